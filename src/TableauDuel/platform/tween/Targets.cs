namespace TableauDuel.Platform;

// Small seams between the animation code and the widgets that draw: the UI's graphics implement them.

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

/// <summary>An image whose sprite can be swapped. Sprites are whatever the UI uses for pictures.</summary>
public interface ISpriteTarget
{
    object? sprite { get; set; }
}

/// <summary>Plays an authored animation clip.</summary>
public interface IAnimationClipPlayer
{
    bool isPlaying { get; }
    void Play();
    void Stop();
}
