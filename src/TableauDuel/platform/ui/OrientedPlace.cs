using System.Numerics;

namespace TableauDuel.Platform;

/// <summary>
/// Where an object sits while the window is taller than wide. The landscape place (and size) is
/// whatever the object had when the window first turned portrait, and comes back when it turns
/// landscape again.
/// </summary>
public sealed class OrientedPlace : Component
{
    public Vector2 portrait;
    /// <summary>The size in portrait; null keeps the landscape size.</summary>
    public Vector2? portraitSize;
    Vector2 _landscape, _landscapeSize;
    bool _inPortrait;

    /// <summary>Whether the screens use their portrait arrangement: the window is taller than wide.</summary>
    public static bool IsPortrait(int width, int height) => width > 0 && height > width;
    public static bool portraitNow => IsPortrait(Screen.width, Screen.height);

    /// <summary>Gives the object a portrait place (its anchored position in portrait) and optionally a size.</summary>
    public static OrientedPlace Set(SceneObject o, Vector2 portrait, Vector2? size = null)
    {
        var place = o.GetComponent<OrientedPlace>() ?? o.AddComponent(new OrientedPlace { portrait = portrait, portraitSize = size });
        place.portrait = portrait;
        place.portraitSize = size;
        if (place._inPortrait)
        {
            o.rectTransform.anchoredPosition = portrait;
            if (size is { } s) o.rectTransform.sizeDelta = s;
        }
        return place;
    }

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    /// <summary>Moves the object if the window's orientation changed since the last call.</summary>
    public void Apply()
    {
        bool portraitWanted = portraitNow;
        if (portraitWanted == _inPortrait) return;
        var rt = rectTransform;
        if (portraitWanted)
        {
            _landscape = rt.anchoredPosition;
            _landscapeSize = rt.sizeDelta;
        }
        rt.anchoredPosition = portraitWanted ? portrait : _landscape;
        if (portraitSize is { } size) rt.sizeDelta = portraitWanted ? size : _landscapeSize;
        _inPortrait = portraitWanted;
    }
}

/// <summary>Gives a root canvas a second reference resolution for windows taller than wide.</summary>
public sealed class OrientedCanvas : Component
{
    public Vector2 landscape = new(1920, 1080), portrait = new(1080, 1920);

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    void Apply()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.referenceResolution = OrientedPlace.portraitNow ? portrait : landscape;
    }
}
