using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>The clock that marks a timed match wherever it is listed or played.</summary>
public static class TimedIcon
{
    public const string Label = "Timed";

    public static readonly Sprite sprite = Sprite.Render(64, 64, r =>
    {
        var m = Matrix3x2.Identity;
        var rim = Color.FromHex("#F2C14E");
        r.DrawCircle(m, new Vector2(32, 34), 27, rim, 40);
        r.DrawCircle(m, new Vector2(32, 34), 21, Color.FromHex("#FFF8E6"), 40);
        r.FillRect(m, new Rect(27, 2, 10, 6), rim, 2);
        r.DrawLine(m, new Vector2(32, 34), new Vector2(32, 19), 4, Color.FromHex("#2B2B2B"));
        r.DrawLine(m, new Vector2(32, 34), new Vector2(43, 34), 4, Color.FromHex("#2B2B2B"));
    });

    /// <summary>An icon image of the given size under <paramref name="parent"/>.</summary>
    public static Image Create(SceneObject parent, float size, Vector2 position)
    {
        var o = new SceneObject("TimedIcon", parent);
        o.rectTransform.sizeDelta = new Vector2(size, size);
        o.rectTransform.anchoredPosition = position;
        return o.AddComponent(new Image { sprite = sprite, raycastTarget = false, preserveAspect = true });
    }
}
