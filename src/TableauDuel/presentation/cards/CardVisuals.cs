using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Presentation;

/// <summary>
/// Draws one card (its pre-rendered face or the back) and plays its small motions: lift on pick-up,
/// settle on put-down, flight to a new place and a shake on an illegal drop. Motion runs through the
/// tween engine.
/// </summary>
public sealed class CardVisuals : Graphic
{
    public const float PickUpScale = 0.6f;
    public const float ScaleTime = 0.2f;

    public int cardid;
    bool _showBack;
    /// <summary>Draw-time offset of the shakes, so the board's layout never fights them.</summary>
    Vector3 _shake;
    float _flash;
    ValueTweener<Vector2>? _flight;
    /// <summary>Set by the board while a hint points at this card.</summary>
    public bool highlighted;

    public bool faceDown
    {
        get => _showBack;
        set
        {
            if (value == _showBack) return;
            _showBack = value;
        }
    }

    public bool flying => _flight is { isActive: true };
    public Vector2 shakeOffset => new(_shake.X, _shake.Y);

    /// <summary>Shrinks the card while it is held or flying.</summary>
    public void PickUpAnim()
    {
        Tween.Kill(_scaleKey);
        rectTransform.TweenScale(PickUpScale, ScaleTime).SetEase(Ease.InOutBounce).SetId(_scaleKey);
    }

    /// <summary>Back to full size, then a small settle.</summary>
    public void PutDownByPlayerAnim()
    {
        Tween.Kill(_scaleKey);
        rectTransform.TweenScale(1f, ScaleTime).SetId(_scaleKey).OnComplete(SnapDownAnim);
    }

    public void SnapDownAnim() => Shake(0.3f, 1f, 10, 90f);

    /// <summary>Flies the card to a position of its parent; onComplete runs before the settle.</summary>
    public void MoveCardAnim(Vector2 destination, float duration, Action? onComplete)
    {
        _flight?.Kill();
        _flight = rectTransform.TweenAnchorPos(destination, duration).SetEase(Ease.OutQuint)
            .OnStart(PickUpAnim)
            .OnComplete(() =>
            {
                _flight = null;
                try { onComplete?.Invoke(); }
                catch (Exception e) { Log.Exception("card flight completion failed", e); }
                PutDownByPlayerAnim();
            });
    }

    /// <summary>Lands a flight at once (the board is being torn down or re-dealt).</summary>
    public void CompleteFlight()
    {
        if (_flight is { isActive: true } f) f.Complete();
    }

    public void IllegalMoveOnMe()
    {
        _flash = 1f;
        Tween.To(() => _flash, v => _flash = v, 0f, 0.45f).SetEase(Ease.InQuad).SetTarget(this);
        Shake(0.3f, 25f, 13, 27f);
    }

    void Shake(float duration, float strength, int vibrato, float randomness)
    {
        Tween.Kill(_shakeKey);
        _shake = Vector3.Zero;
        Tween.Shake(() => _shake, v => _shake = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), 0), duration,
            new Vector3(strength, strength, 0), vibrato, randomness, fadeOut: false, this).SetId(_shakeKey)
            .OnComplete(() => _shake = Vector3.Zero).OnKill(() => _shake = Vector3.Zero);
    }

    CardStyleChoice? _styleChoice;

    // Per-card keys, so one motion can replace another of its kind without touching the flight.
    readonly object _shakeKey = new();
    readonly object _scaleKey = new();

    CardStyle style => (_styleChoice ??= FromClient<CardStyleChoice>())?.style ?? default;

    // The deck joins the picture atlas when a card wakes, before the frame that shows it is drawn, so
    // the page is not painted for the board's avatars and then again for its cards.
    protected override void Awake() => CardArt.Back(style);

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var local = rectTransform.rect;
        var m = Matrix3x2.CreateTranslation(_shake.X, _shake.Y) * rectTransform.WorldMatrix;
        var tint = FinalColor(groupAlpha);
        // The resting shadow is part of the art; a lifted card casts a longer one of its own.
        if (rectTransform.localScale.X < 0.99f)
            r.FillRect(m, new Rect(local.x + 5, local.y + 8, local.width, local.height), new Color(0, 0, 0, 0.2f * tint.a), 7);
        // The client's choice is found once; reading its style each frame costs nothing.
        var look = style;
        var sprite = _showBack ? CardArt.Back(look) : CardArt.Face(cardid, look);
        r.DrawSprite(m, sprite, new Rect(local.x, local.y, local.width + CardArt.ShadowMargin, local.height + CardArt.ShadowMargin), tint);
        if (highlighted)
            r.FillRect(m, new Rect(local.x - 3, local.y - 3, local.width + 6, local.height + 6), Color.clear, 9,
                new Color(1f, 0.85f, 0.25f, 0.95f * tint.a), 3);
        if (_flash > 0.01f)
            r.FillRect(m, local, new Color(0.9f, 0.1f, 0.1f, 0.35f * _flash * tint.a), 7,
                new Color(0.95f, 0.15f, 0.1f, _flash * tint.a), 3);
    }
}
