using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>A number in a rounded box with an optional caption under it (coins, gems, a level).</summary>
public sealed class CounterBadge : Component
{
    public Text value = null!;
    public Text? caption;

    public static readonly Color BoxColor = new(0, 0, 0, 0.3f);

    /// <summary>Builds the badge "<paramref name="name"/>" with its "Value" (and "Label" when a caption is given), as one centred column.</summary>
    public static CounterBadge Create(SceneObject parent, string name, Vector2 size, string? captionText, float valueSize = 44, float captionSize = 24)
    {
        var box = Widgets.CreateImage(parent, name, size, BoxColor, 20);
        box.raycastTarget = false;
        var o = box.sceneObject;
        var badge = o.AddComponent(new CounterBadge());
        var column = o.AddComponent(new VerticalStack { padding = new Padding(5, 0), spacing = 2, childAlignment = Align.Stretch, justify = Align.Center });
        if (captionText == null)
        {
            badge.value = Widgets.CreateText(o, "Value", "", valueSize, new Vector2(0, size.Y - 16), bold: true);
            badge.value.color = UiTheme.text;
            column.Layout();
            return badge;
        }
        badge.value = Widgets.CreateText(o, "Value", "0", valueSize, new Vector2(0, 56), bold: true);
        badge.value.color = UiTheme.accent;
        badge.caption = Widgets.CreateText(o, "Label", captionText, captionSize, new Vector2(0, 30));
        badge.caption.color = UiTheme.text with { a = 0.75f };
        column.Layout();
        return badge;
    }
}
