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

/// <summary>
/// Two arrangements of the same children: one container for windows wider than tall, another for
/// portrait. Only the one for the window's orientation runs; the other is switched off.
/// </summary>
public sealed class OrientedLayout : Component
{
    public LayoutContainer landscape = null!, portrait = null!;

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    /// <summary>Switches to the container for the window's orientation (and lays it out) when it changed.</summary>
    public void Apply()
    {
        if (landscape == null || portrait == null) return;
        bool tall = OrientedPlace.portraitNow;
        if (landscape.enabled == !tall && portrait.enabled == tall) return;
        landscape.enabled = !tall;
        portrait.enabled = tall;
        (tall ? portrait : landscape).Layout();
    }

    /// <summary>Lays the children out now with the container for the window's orientation.</summary>
    public void Layout()
    {
        Apply();
        (OrientedPlace.portraitNow ? portrait : landscape).Layout();
    }

    /// <summary>Adds <paramref name="wide"/> and <paramref name="tall"/> to <paramref name="o"/> and the switch between them.</summary>
    public static OrientedLayout Add(SceneObject o, LayoutContainer wide, LayoutContainer tall)
    {
        o.AddComponent(wide);
        o.AddComponent(tall);
        return o.AddComponent(new OrientedLayout { landscape = wide, portrait = tall });
    }
}
