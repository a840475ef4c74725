using System.Numerics;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Talents;

/// <summary>A short look at a few card faces beside a deck; it fades away by itself and changes nothing on the board.</summary>
public sealed class PeekView : Component
{
    public float timeToLive;
    CanvasGroup _group = null!;

    /// <summary>Shows the cards in a row beside the deck (towards the middle of the board).</summary>
    public static PeekView Show(GameView game, CardStack deck, IReadOnlyList<int> cards, string caption, float seconds)
    {
        foreach (var old in game.sceneObject.GetComponentsInChildren<PeekView>()) SceneObject.Destroy(old.sceneObject);
        var cardSize = CardArt.cardSize * 0.8f;
        float width = cards.Count * (cardSize.X + 10) + 30;
        var deckCentre = deck.rectTransform.anchoredPosition;
        bool below = deckCentre.Y < BoardLayout.size.Y / 2;
        var centre = new Vector2(deckCentre.X + width / 2 - cardSize.X / 2 - 15, deckCentre.Y + (below ? 1 : -1) * (BoardLayout.card.Y / 2 + cardSize.Y / 2 + 40));
        var o = new SceneObject("TalentPeek", game.sceneObject);
        GameView.Place(o, centre, new Vector2(width, cardSize.Y + 50));
        o.AddComponent(new Image { color = new Color(0.03f, 0.12f, 0.07f, 0.94f), cornerRadius = 14, outlineColor = Color.FromHex("#D9883D"), outlineWidth = 2, raycastTarget = false });
        var title = new SceneObject("Caption", o);
        GameView.Place(title, new Vector2(width / 2, 18), new Vector2(width - 16, 24));
        title.AddComponent(new Text { text = caption, fontSize = 16, bold = true, alignment = TextAlignment.MiddleCenter, color = UiTheme.accent, wrap = false, raycastTarget = false });
        var style = CardStyleChoice.For(game.sceneObject);
        for (int i = 0; i < cards.Count; i++)
        {
            var face = new SceneObject("Card" + i, o);
            GameView.Place(face, new Vector2(15 + cardSize.X / 2 + i * (cardSize.X + 10), 34 + cardSize.Y / 2), cardSize);
            face.AddComponent(new Image { sprite = CardArt.Face(cards[i], style), raycastTarget = false });
        }
        var view = o.AddComponent(new PeekView { timeToLive = seconds });
        view._group = o.AddComponent(new CanvasGroup { blocksRaycasts = false, alpha = 0f });
        Tween.To(() => view._group.alpha, v => view._group.alpha = v, 1f, 0.2f).SetTarget(o);
        return view;
    }

    protected override void Update()
    {
        timeToLive -= Time.deltaTime;
        if (timeToLive > 0.3f || _group == null) return;
        _group.alpha = Math.Clamp(timeToLive / 0.3f, 0f, 1f);
        if (timeToLive <= 0) SceneObject.Destroy(sceneObject);
    }
}
