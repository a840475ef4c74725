using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>The padlock on an entry a higher rank opens, and the crown an Expert wears on the menu.</summary>
public static class RankIcons
{
    public static readonly Sprite lockSprite = Sprite.Render(64, 64, r =>
    {
        var m = Matrix3x2.Identity;
        var metal = Color.FromHex("#D9DEE4");
        // The shackle: two legs and an arch of short segments.
        r.DrawLine(m, new Vector2(19, 32), new Vector2(19, 20), 6, metal);
        r.DrawLine(m, new Vector2(45, 32), new Vector2(45, 20), 6, metal);
        var last = new Vector2(19, 20);
        for (int i = 1; i <= 8; i++)
        {
            float a = MathF.PI - MathF.PI * i / 8;
            var p = new Vector2(32 + 13 * MathF.Cos(a), 20 - 13 * MathF.Sin(a));
            r.DrawLine(m, last, p, 6, metal);
            last = p;
        }
        r.FillRect(m, new Rect(10, 28, 44, 32), Color.FromHex("#F2C14E"), 6, Color.FromHex("#8A6A1E"), 2);
        r.DrawCircle(m, new Vector2(32, 41), 5, Color.FromHex("#5A4612"), 16);
        r.FillRect(m, new Rect(30, 43, 4, 10), Color.FromHex("#5A4612"));
    });

    public static readonly Sprite crownSprite = Sprite.Render(64, 48, r =>
    {
        var m = Matrix3x2.Identity;
        var gold = Color.FromHex("#FFD54A");
        Vector2[] spikes =
        [
            new(6, 40), new(10, 10), new(22, 28),
            new(18, 40), new(32, 4), new(46, 40),
            new(42, 28), new(54, 10), new(58, 40),
        ];
        r.DrawTriangles(m, null, spikes, new Vector2[spikes.Length], gold);
        r.FillRect(m, new Rect(6, 30, 52, 14), gold, 3, Color.FromHex("#A67C12"), 2);
        foreach (var tip in new[] { new Vector2(10, 10), new Vector2(32, 5), new Vector2(54, 10) })
            r.DrawCircle(m, tip, 4, Color.FromHex("#FFF3C4"), 12);
        r.DrawCircle(m, new Vector2(32, 37), 4, Color.FromHex("#C0392B"), 12);
    });

    /// <summary>A padlock image at the top-right corner of <paramref name="parent"/>, not taking taps.</summary>
    public static Image CreateLock(SceneObject parent, float size)
    {
        var o = new SceneObject("Locked", parent);
        // On top of the entry, out of any layout the entry gives its children.
        o.AddComponent(new LayoutElement { ignoreLayout = true });
        var rt = o.rectTransform;
        // Anchors count y from the top.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
        rt.sizeDelta = new Vector2(size, size);
        rt.anchoredPosition = new Vector2(-4, 4);
        return o.AddComponent(new Image { sprite = lockSprite, raycastTarget = false, preserveAspect = true });
    }
}
