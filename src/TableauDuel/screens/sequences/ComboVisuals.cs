using System.Globalization;
using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The combo banner: spins in twice while growing from nothing, holds, slides out to the left, and
/// ends hidden with its tweens rewound, ready to be shown again (about 4.2 s in all).
/// </summary>
public sealed class ComboVisuals : Component
{
    public const float SpinTime = 0.7f, SpinDegrees = 720f, HoldTime = 3f, SlideTime = 0.5f;

    public int cardStreakLength;
    public Text numTxt = null!;
    public Vector3 slideOutTo = new(-782, 0, 0);

    Vector3 _authoredPosition, _authoredScale;
    float _authoredAngle;

    protected override void Awake()
    {
        _authoredPosition = rectTransform.anchoredPosition3D;
        _authoredScale = rectTransform.localScale;
        _authoredAngle = rectTransform.localAngle;
    }

    /// <summary>Shows the banner with a streak length, from the start even when it is already up.</summary>
    public void Show(int combo)
    {
        cardStreakLength = combo;
        if (sceneObject.activeSelf) Deactivate();
        sceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        sceneObject.SetAsLastSibling();
        numTxt.text = cardStreakLength.ToString(CultureInfo.InvariantCulture);
        rectTransform.TweenLocalRotate(_authoredAngle + SpinDegrees, SpinTime).SetEase(Ease.OutCubic);
        rectTransform.TweenScale(_authoredScale, SpinTime).From(Vector3.Zero).SetEase(Ease.OutBack).OnComplete(SlideOut);
    }

    public void SlideOut()
    {
        rectTransform.TweenAnchorPos3D(slideOutTo, SlideTime).SetDelay(HoldTime).SetEase(Ease.InQuad).OnComplete(Deactivate);
    }

    /// <summary>Rewinds every tween of the banner and hides it.</summary>
    public void Deactivate()
    {
        foreach (var t in Tween.TweensOf(rectTransform)) { t.Rewind(); t.Kill(); }
        rectTransform.anchoredPosition3D = _authoredPosition;
        rectTransform.localScale = _authoredScale;
        rectTransform.localAngle = _authoredAngle;
        sceneObject.SetActive(false);
    }

    /// <summary>Builds the hidden banner: a gold badge with the streak and "COMBO!".</summary>
    public static ComboVisuals Create(SceneObject parent, Vector2 position)
    {
        var o = new SceneObject("ComboBanner", parent, active: false);
        o.rectTransform.sizeDelta = new Vector2(310, 120);
        o.rectTransform.anchoredPosition = position;
        o.AddComponent(new Image { color = Color.FromHex("#C0262D"), cornerRadius = 22, outlineColor = SequenceLook.gold, outlineWidth = 4, raycastTarget = false });
        var badge = new SceneObject("Badge", o);
        badge.rectTransform.sizeDelta = new Vector2(110, 110);
        badge.rectTransform.anchoredPosition = new Vector2(-96, 0);
        badge.AddComponent(new StarGraphic());
        var num = Widgets.CreateText(badge, "Number", "3", 44, new Vector2(100, 60), bold: true);
        num.color = Color.FromHex("#5A0C10");
        var word = Widgets.CreateText(o, "Word", "COMBO!", 38, new Vector2(190, 60), position: new Vector2(52, 0), bold: true);
        word.color = Color.FromHex("#FFE08A");
        word.shadowColor = new Color(0, 0, 0, 0.45f);
        word.shadowOffset = new Vector2(2, 3);
        return o.AddComponent(new ComboVisuals { numTxt = num });
    }
}

/// <summary>
/// Flashes a card-count label: red-ish when cards were loaded onto that player (with a shake of the
/// avatar beside it), green-ish when the player got rid of some, fading back to the label's colour.
/// </summary>
public sealed class CardCountFX : Component
{
    public const float DescendTime = 1f, AscendTime = 0.5f, ShakeTime = 0.3f;

    public SceneObject? playerAvatar;
    public Color addsCardDamageColor = Color.FromHex("#FF5A4E");
    public Color removesCardColor = Color.FromHex("#7CFF9B");
    public Color originalTxtColor;

    Text _text = null!;
    RectTransform? _avatarRect;
    Vector3 _avatarPosition;

    protected override void Awake()
    {
        _text = GetComponent<Text>()!;
        _avatarRect = playerAvatar?.rectTransform;
        if (_avatarRect != null) _avatarPosition = _avatarRect.anchoredPosition3D;
        originalTxtColor = _text.color;
    }

    public void CardNumberDescends() => Flash(removesCardColor, DescendTime);

    public void CardNumberAscends()
    {
        Flash(addsCardDamageColor, AscendTime);
        if (_avatarRect == null) return;
        Tween.Kill(_avatarRect);
        _avatarRect.anchoredPosition3D = _avatarPosition;
        _avatarRect.ShakePosition(ShakeTime, 10f, 10, 90f, fadeOut: false)
            .OnUpdate(Snap).OnComplete(() => _avatarRect.anchoredPosition3D = _avatarPosition);
    }

    // Snapping: the avatar moves by whole layout units only.
    void Snap()
    {
        if (_avatarRect == null) return;
        var p = _avatarRect.anchoredPosition3D;
        _avatarRect.anchoredPosition3D = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z);
    }

    void Flash(Color from, float time)
    {
        Tween.Kill(_text);
        _text.color = originalTxtColor;
        _text.TweenColor(originalTxtColor, time).From(from).SetEase(Ease.Linear).OnComplete(ResetColor);
    }

    public void ResetColor() => _text.color = originalTxtColor;
}
