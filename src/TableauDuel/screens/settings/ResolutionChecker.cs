using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// The start-up adjustment for tall screens (more than 1930 pixels high): raises its event, moves
/// the objects that would sit under a notch, and can make room for a banner advert.
/// </summary>
public sealed class ResolutionChecker : Component
{
    public const int TallScreen = 1930;
    public const float BannerBottom = 205.2f, BannerTop = 228.8f;

    public event Action? onIphoneX;
    public bool testIPhoneX;
    public SceneObject[] accomodateIOSNook = [];
    public float nookOffset;
    public bool accomodateBannerAd;
    /// <summary>The screen height to judge; the real screen's unless set (tests).</summary>
    public int? screenHeight;

    public bool adjusted { get; private set; }

    protected override void Start()
    {
        if ((screenHeight ?? Screen.height) <= TallScreen && !testIPhoneX) return;
        adjusted = true;
        Log.Info($"tall screen ({screenHeight ?? Screen.height} px): layout adjusted");
        onIphoneX?.Invoke();
        foreach (var o in accomodateIOSNook)
        {
            var p = o.rectTransform.anchoredPosition3D;
            o.rectTransform.anchoredPosition3D = new Vector3(p.X, p.Y + nookOffset, 0);
        }
        if (accomodateBannerAd) SetVerticalInsets(rectTransform, BannerTop, BannerBottom);
    }

    /// <summary>Places the rectangle's top and bottom edges the given distances inside its anchors (horizontal kept).</summary>
    static void SetVerticalInsets(RectTransform rt, float top, float bottom)
    {
        rt.sizeDelta = rt.sizeDelta with { Y = -(top + bottom) };
        rt.anchoredPosition = rt.anchoredPosition with { Y = top * (1 - rt.pivot.Y) - bottom * rt.pivot.Y };
    }
}
