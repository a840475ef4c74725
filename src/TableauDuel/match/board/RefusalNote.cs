using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>
/// One short line above a card whose drop the rules refused, saying why; it fades after a few seconds
/// or when the next card is picked up.
/// </summary>
public sealed class RefusalNote : Component
{
    public const float ShowSeconds = 3f;
    public static readonly Vector2 size = new(560, 40);
    public SceneObject panel = null!;
    public Text line = null!;
    float _timeToLive;

    public bool showing => panel.activeSelf;
    public string text => line.text;

    /// <summary>Shows the line centred above <paramref name="cardCentre"/> (board units), kept inside the middle of the board.</summary>
    public void Show(string message, Vector2 cardCentre)
    {
        line.text = message;
        var rt = panel.rectTransform;
        // The stacks' columns lie between these, in the landscape and the portrait arrangement alike.
        float x = Math.Clamp(cardCentre.X, 400 + size.X / 2, 1120 - size.X / 2);
        float y = cardCentre.Y - BoardLayout.card.Y / 2 - size.Y / 2 - 6;
        rt.anchoredPosition = new Vector2(x, Math.Max(size.Y / 2, y));
        panel.SetActive(true);
        panel.SetAsLastSibling();
        _timeToLive = ShowSeconds;
    }

    public void Hide()
    {
        _timeToLive = 0;
        if (panel.activeSelf) panel.SetActive(false);
    }

    protected override void Update()
    {
        if (_timeToLive <= 0) return;
        _timeToLive -= Time.deltaTime;
        if (_timeToLive <= 0) Hide();
    }

    internal static RefusalNote Build(SceneObject root)
    {
        var holder = new SceneObject("RefusalNote", root);
        holder.rectTransform.Stretch();
        var panel = new SceneObject("Note", holder, active: false);
        GameView.Place(panel, new Vector2(640, 360), size);
        panel.AddComponent(new Image { color = new Color(0.03f, 0.12f, 0.07f, 0.92f), cornerRadius = 12, raycastTarget = false, outlineColor = Color.FromHex("#F2C14E"), outlineWidth = 2 });
        var text = new SceneObject("Text", panel);
        text.rectTransform.Stretch(10, 2, 10, 2);
        var line = text.AddComponent(new Text
        {
            fontSize = 18, alignment = TextAlignment.MiddleCenter, wrap = false, color = Color.FromHex("#F4F1E8"),
            overflow = TextOverflow.Ellipsis, raycastTarget = false,
        });
        return holder.AddComponent(new RefusalNote { panel = panel, line = line });
    }
}
