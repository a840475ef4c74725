using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>A pulsing ring over a card or an empty stack: blue-white on the card to move, green where it goes.</summary>
public sealed class HintEffect : Graphic
{
    public bool source;
    float _started;

    public HintEffect() { raycastTarget = false; }

    protected override void Awake() => _started = Time.unscaledTime;

    /// <summary>An effect filling its parent, started at once.</summary>
    public static SceneObject Create(SceneObject parent, bool source)
    {
        var o = new SceneObject(source ? "HintSourceFX" : "HintDestFX", parent);
        o.rectTransform.Stretch();
        o.AddComponent(new HintEffect { source = source, color = source ? Color.FromHex("#8FD3FF") : Color.FromHex("#7CF29A") });
        o.SetAsLastSibling();
        return o;
    }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        float t = Time.unscaledTime - _started;
        float pulse = 0.5f + 0.5f * MathF.Sin(t * 6f + (source ? 0f : MathF.PI));
        var rect = rectTransform.rect;
        float grow = 3 + 5 * pulse;
        var outer = new Rect(rect.x - grow, rect.y - grow, rect.width + 2 * grow, rect.height + 2 * grow);
        var c = FinalColor(groupAlpha);
        r.FillRect(rectTransform.WorldMatrix, outer, c with { a = 0.16f * c.a }, 12, c with { a = (0.6f + 0.4f * pulse) * c.a }, 4);
    }
}

/// <summary>The "no useful move" message: shown for a few seconds, then hidden again.</summary>
public sealed class NoHintsFoundController : Component
{
    public const float ShowSeconds = 3f;
    public SceneObject message = null!;
    public float _timeToLive;

    public bool showing => message.activeSelf;

    public void Activate()
    {
        _timeToLive = ShowSeconds;
        message.SetActive(true);
        message.SetAsLastSibling();
        Log.Info("No hint found");
    }

    public void Hide()
    {
        _timeToLive = 0;
        if (message.activeSelf) message.SetActive(false);
    }

    protected override void Update()
    {
        if (_timeToLive <= 0) return;
        _timeToLive -= Time.deltaTime;
        if (_timeToLive <= 0) Hide();
    }
}

/// <summary>Painted icons of the board's help buttons.</summary>
public static class HelpIcons
{
    /// <summary>A light bulb.</summary>
    public static readonly Sprite hint = Sprite.Render(64, 64, r =>
    {
        var m = Matrix3x2.Identity;
        var glass = Color.FromHex("#FFE066");
        r.DrawCircle(m, new Vector2(32, 26), 19, glass, 40);
        r.DrawPolygon(m, [new(20, 36), new(44, 36), new(40, 47), new(24, 47)], glass);
        r.FillRect(m, new Rect(23, 48, 18, 5), Color.FromHex("#C9D1D6"), 2);
        r.FillRect(m, new Rect(25, 55, 14, 5), Color.FromHex("#AAB3B8"), 2);
        r.DrawEllipse(m, new Vector2(26, 20), new Vector2(5, 7), new Color(1, 1, 1, 0.6f));
    });

    /// <summary>An arrow curving back to the left.</summary>
    public static readonly Sprite undo = Sprite.Render(64, 64, r =>
    {
        var m = Matrix3x2.Identity;
        var ink = Color.FromHex("#8FD3FF");
        var c = new Vector2(34, 36);
        Vector2 prev = default;
        for (int i = 0; i <= 16; i++)
        {
            float a = (-160 + 250 * i / 16f) * MathF.PI / 180f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18;
            if (i > 0) r.DrawLine(m, prev, p, 7, ink);
            r.DrawCircle(m, p, 3.5f, ink, 10);
            prev = p;
        }
        var start = c + new Vector2(MathF.Cos(-160 * MathF.PI / 180f), MathF.Sin(-160 * MathF.PI / 180f)) * 18;
        r.DrawTriangle(m, start + new Vector2(-11, 6), start + new Vector2(10, 7), start + new Vector2(-1, -14), ink);
    });
}
