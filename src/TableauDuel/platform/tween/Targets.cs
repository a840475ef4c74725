using System.Runtime.CompilerServices;

namespace TableauDuel.Platform;

// Small seams between the animation code and what draws. UI graphics are adapted to them here;
// anything else (card visuals, custom drawables) can implement them directly.

/// <summary>Anything with a colour (images, texts, sprite-like graphics).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>A text whose string can be set (count-up tweens write numbers into it).</summary>
public interface ITextTarget
{
    string text { get; set; }
}

/// <summary>
/// A drawn graphic with a colour and named float values of its material. <c>isActiveAndEnabled</c>
/// is the component's own flag, so a widget component satisfies it without extra code.
/// </summary>
public interface ISpriteRenderer : IColorTarget
{
    bool isActiveAndEnabled { get; }
    /// <summary>Material float properties by name; an absent name reads as 0.</summary>
    IDictionary<string, float> materialFloats { get; }
}

/// <summary>Plays an authored animation clip.</summary>
public interface IAnimationClipPlayer
{
    bool isPlaying { get; }
    void Play();
    void Stop();
}

/// <summary>Finds the sprite renderers of a subtree: UI graphics (adapted) and components implementing the interface.</summary>
public static class SpriteRenderers
{
    static readonly ConditionalWeakTable<Graphic, Dictionary<string, float>> Materials = new();

    public static List<ISpriteRenderer> InChildren(SceneObject root, bool includeInactive = false)
    {
        var list = new List<ISpriteRenderer>();
        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive))
            list.Add(g as ISpriteRenderer ?? new GraphicRenderer(g));
        foreach (var r in root.GetComponentsInChildren<ISpriteRenderer>(includeInactive))
            if (r is not Graphic) list.Add(r);
        return list;
    }

    /// <summary>The material float values kept for a graphic (the UI's graphics have no material of their own).</summary>
    public static Dictionary<string, float> MaterialFloats(Graphic g) => Materials.GetValue(g, _ => new Dictionary<string, float>());

    sealed class GraphicRenderer(Graphic g) : ISpriteRenderer
    {
        public Color color { get => g.color; set => g.color = value; }
        public bool isActiveAndEnabled => g.isActiveAndEnabled;
        public IDictionary<string, float> materialFloats => MaterialFloats(g);
    }
}
