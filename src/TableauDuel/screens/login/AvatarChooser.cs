using System.Globalization;
using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>A row of avatar swatches; one can be chosen, or none (-1).</summary>
public sealed class AvatarChooser : Component, IAvatarChooser
{
    public int chosenAvatarID { get; private set; } = -1;
    readonly List<(int id, Image swatch)> _swatches = new();

    /// <summary>The colour of an avatar's swatch, the same wherever an avatar is drawn.</summary>
    public static Color AvatarColor(int id)
    {
        float hue = (id * 47 % 360) / 360f;
        return Hsv(hue, 0.55f, 0.85f);
    }

    static Color Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6), f = h * 6 - i, p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    public static AvatarChooser Create(SceneObject parent, string name, IReadOnlyList<int> ids, float size, Vector2 position)
    {
        float gap = 14, width = ids.Count * size + (ids.Count - 1) * gap;
        var o = Widgets.Object(name, parent, new Vector2(width, size), position);
        var chooser = o.AddComponent<AvatarChooser>();
        for (int i = 0; i < ids.Count; i++)
        {
            int id = ids[i];
            var swatch = Widgets.CreateImage(o, "Avatar" + id, new Vector2(size, size), AvatarColor(id), size / 2,
                new Vector2(-width / 2 + size / 2 + i * (size + gap), 0));
            swatch.outlineColor = new Color(1, 1, 1, 0.25f);
            swatch.outlineWidth = 2;
            var label = Widgets.CreateText(swatch.sceneObject, "Id", (id + 1).ToString(CultureInfo.InvariantCulture), size * 0.42f, new Vector2(size, size), bold: true);
            label.color = UiTheme.textDark with { a = 0.75f };
            var button = swatch.sceneObject.AddComponent(new Button { targetGraphic = swatch });
            button.onClick.AddListener(() => chooser.Choose(id));
            chooser._swatches.Add((id, swatch));
        }
        return chooser;
    }

    /// <summary>Chooses an avatar; choosing the chosen one again clears the choice.</summary>
    public void Choose(int id)
    {
        chosenAvatarID = chosenAvatarID == id ? -1 : id;
        foreach (var (sid, swatch) in _swatches)
        {
            bool on = sid == chosenAvatarID;
            swatch.outlineColor = on ? UiTheme.accent : new Color(1, 1, 1, 0.25f);
            swatch.outlineWidth = on ? 6 : 2;
        }
    }
}
