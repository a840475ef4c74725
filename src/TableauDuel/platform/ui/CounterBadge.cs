using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>A number in a rounded box with an optional caption under it (coins, gems, a level).</summary>
public sealed class CounterBadge : Component
{
    public Text value = null!;
    public Text? caption;

    public static readonly Color BoxColor = new(0, 0, 0, 0.3f);

    /// <summary>Builds the badge "<paramref name="name"/>" with its "Value" (and "Label" when a caption is given).</summary>
    public static CounterBadge Create(SceneObject parent, string name, Vector2 size, string? captionText, float valueSize = 44)
    {
        var box = Widgets.CreateImage(parent, name, size, BoxColor, 20);
        box.raycastTarget = false;
        var o = box.sceneObject;
        var badge = o.AddComponent(new CounterBadge());
        if (captionText == null)
        {
            badge.value = Widgets.CreateText(o, "Value", "", valueSize, size - new Vector2(10, 16), bold: true);
            badge.value.color = UiTheme.text;
            return badge;
        }
        badge.value = Widgets.CreateText(o, "Value", "0", valueSize, new Vector2(size.X - 10, 56), position: new Vector2(0, -12), bold: true);
        badge.value.color = UiTheme.accent;
        badge.caption = Widgets.CreateText(o, "Label", captionText, 24, new Vector2(size.X - 10, 30), position: new Vector2(0, 30));
        badge.caption.color = UiTheme.text with { a = 0.75f };
        return badge;
    }
}
