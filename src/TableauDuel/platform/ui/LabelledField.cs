using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>A caption above an input field, as one column; the field keeps its own name for lookups.</summary>
public sealed class LabelledField : Component
{
    public Text label = null!;
    public InputField field = null!;

    public static readonly Color CaptionColor = UiTheme.text with { a = 0.75f };

    /// <summary>
    /// Builds "<paramref name="name"/>Row" under <paramref name="parent"/>: the caption ("<paramref name="name"/>Label")
    /// over the field ("<paramref name="name"/>"), both <paramref name="width"/> wide.
    /// </summary>
    public static LabelledField Create(SceneObject parent, string name, string caption, string placeholder, float width,
        float fieldHeight = 72, float captionHeight = 36, bool password = false)
    {
        var row = Widgets.Object(name + "Row", parent, new Vector2(width, 0));
        var label = Widgets.CreateText(row, name + "Label", caption, 28, new Vector2(width, captionHeight), TextAlignment.MiddleLeft);
        label.color = CaptionColor;
        var field = Widgets.CreateInputField(row, name, placeholder, new Vector2(width, fieldHeight), password);
        row.AddComponent(new VerticalStack { spacing = 2, childAlignment = Align.Stretch, fitHeight = true }).Layout();
        return row.AddComponent(new LabelledField { label = label, field = field });
    }
}
