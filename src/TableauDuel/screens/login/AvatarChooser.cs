using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Screens;

/// <summary>A row of avatar pictures; one can be chosen, or none (-1).</summary>
public sealed class AvatarChooser : Component, IAvatarChooser
{
    public int chosenAvatarID { get; private set; } = -1;
    readonly List<(int id, Image ring, RectTransform picture)> _swatches = new();

    static readonly Color RingOff = new(1, 1, 1, 0.18f);
    static readonly Color RingOn = UiTheme.accent;
    const float ChosenScale = 1.12f, OtherScale = 0.92f;

    /// <summary>The colour of an avatar's swatch, for anything drawn without the picture.</summary>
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

    /// <summary>Whether players may pick this id: the computer's picture and the placeholder are not theirs.</summary>
    public static bool IsChoosable(int id) =>
        id is >= 0 and < Avatars.Count && id != Avatars.ComputerAvatarId && id != Avatars.MysteryAvatarId;

    public static AvatarChooser Create(SceneObject parent, string name, IReadOnlyList<int> ids, float size, Vector2 position)
    {
        var offered = ids.Where(IsChoosable).ToList();
        float gap = 14, width = Math.Max(0, offered.Count * size + (offered.Count - 1) * gap);
        var o = Widgets.Object(name, parent, new Vector2(width, size), position);
        var chooser = o.AddComponent<AvatarChooser>();
        for (int i = 0; i < offered.Count; i++)
        {
            int id = offered[i];
            // The ring is the button's face; the picture sits inside it and lets clicks through.
            float ringSize = size + 10;
            var ring = Widgets.CreateImage(o, "Avatar" + id, new Vector2(ringSize, ringSize), RingOff, ringSize / 2,
                new Vector2(-width / 2 + size / 2 + i * (size + gap), 0));
            var picture = Avatars.CreateAvatar(ring.sceneObject, id, size)!;
            var button = ring.sceneObject.AddComponent(new Button { targetGraphic = ring });
            button.onClick.AddListener(() => chooser.Choose(id));
            chooser._swatches.Add((id, ring, picture.rectTransform));
        }
        return chooser;
    }

    /// <summary>Chooses an avatar; choosing the chosen one again clears the choice.</summary>
    public void Choose(int id)
    {
        chosenAvatarID = chosenAvatarID == id ? -1 : id;
        foreach (var (sid, ring, picture) in _swatches)
        {
            bool on = sid == chosenAvatarID;
            ring.color = on ? RingOn : RingOff;
            float scale = chosenAvatarID == -1 ? 1f : on ? ChosenScale : OtherScale;
            ring.rectTransform.localScale = new Vector3(scale, scale, 1);
            // The others fade a little so the choice reads at a glance.
            if (picture.sceneObject.GetComponent<Image>() is { } img)
                img.color = chosenAvatarID == -1 || on ? Color.white : new Color(1, 1, 1, 0.55f);
        }
    }
}
