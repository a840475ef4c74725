using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>Where a stack sits on the board; the network index depends on the perspective.</summary>
public enum StackRole
{
    Tableau, Foundation,
    LocalDeck, LocalDiscard, LocalHand,
    OpponentDeck, OpponentDiscard, OpponentHand,
}

/// <summary>
/// One stack on screen. The card list and the rule flags belong to the rules model's stack at
/// <see cref="stackId"/>; this component lays the cards out and marks which may be picked up.
/// </summary>
public sealed class CardStack : Component
{
    /// <summary>A move made by the local player landed here.</summary>
    public event Action<CardStack>? cardDraggedToStackByPlayer;
    /// <summary>An animated move made for the other side landed here.</summary>
    public event Action<CardStack>? cardDraggedToStackByOpponent;

    public StackRole role;
    /// <summary>Position among the stacks of the same role (tableau 0-3, hand 0-2...).</summary>
    public int roleIndex;
    public int stackId = -1;
    /// <summary>Offset between successive cards, layout units.</summary>
    public Vector2 positionOffset;
    /// <summary>Fanned stacks squeeze their offset so the whole stack stays within this height.</summary>
    public float maxFanLength = float.PositiveInfinity;
    public readonly List<SceneObject> _uiElementsBeneathCards = new();
    internal GameView? _game;
    StackModel _model = new();

    internal void Bind(GameView game, StackModel model)
    {
        _game = game;
        _model = model;
        stackId = model.stackId;
    }

    public StackModel model => _model;
    /// <summary>Card ids, bottom first.</summary>
    public List<int> cards => _model.cards;
    public int count => _model.count;
    public PlayingCard? topCard => _model.count == 0 || _game == null ? null : _game.playingCards[_model.topCard];

    public bool allCardsCanBeDragged => _model.allCardsCanBeDragged;
    public bool cardsCanBeDragged => _model.cardsCanBeDragged;
    public bool legalDragDestination => _model.legalDragDestination;
    public bool cardsFaceDown => _model.cardsFaceDown;
    public bool aceStack => _model.aceStack;
    public bool openStack => _model.openStack;
    public bool localPlayerDiscardStack => _model.localPlayerDiscardStack;
    public bool opponentDiscardStack => _model.opponentDiscardStack;

    public void AssignCard(int ncard) => _model.AssignCard(ncard);
    public void RemoveCard(int ncard) => _model.RemoveCard(ncard);
    public void Clear() => _model.Clear();
    public bool CanCardBePlacedHere(PlayingCard card, CardStack? sourceStack) => _model.CanCardBePlacedHere(card.cardid, sourceStack?._model);

    /// <summary>The local position (under this stack) of the card at position i of a stack of n cards.</summary>
    public Vector2 SlotPosition(int i, int n)
    {
        var offset = positionOffset;
        float len = offset.Length();
        if (n > 1 && len > 0 && (n - 1) * len > maxFanLength)
            offset *= maxFanLength / ((n - 1) * len);
        return offset * i;
    }

    /// <summary>Lays out this stack's cards (all, or only those listed) and sets who may be picked up.</summary>
    public void PositionCards(bool leaveCardPos, List<int>? only)
    {
        if (_game == null) return;
        var list = _model.cards;
        int beneath = _uiElementsBeneathCards.Count;
        for (int i = 0; i < list.Count; i++)
        {
            if (only != null && !only.Contains(list[i])) continue;
            var card = _game.playingCards[list[i]];
            var o = card.sceneObject;
            o.SetActive(true);
            if (leaveCardPos) MoveUnderKeepingPlace(o, sceneObject);
            else
            {
                o.SetParent(sceneObject);
                card.rectTransform.anchoredPosition = SlotPosition(i, list.Count);
            }
            o.SetSiblingIndex(beneath + i);
            card.visuals.faceDown = _model.cardsFaceDown;
            card.canBeDragged = false;
        }
        if (list.Count > 0 && _game.pickUpAllowed)
        {
            if (_model.allCardsCanBeDragged)
                foreach (int c in list) _game.playingCards[c].canBeDragged = true;
            else if (_model.cardsCanBeDragged)
                _game.playingCards[list[^1]].canBeDragged = true;
        }
        for (int i = 0; i < beneath; i++) _uiElementsBeneathCards[i].SetSiblingIndex(i);
    }

    /// <summary>Puts the card at its slot: its position in the stack, or the next free slot.</summary>
    public void PositionCardOnStack(PlayingCard card)
    {
        int i = _model.cards.IndexOf(card.cardid);
        int n = _model.count;
        if (i < 0) { i = n; n++; }
        card.rectTransform.anchoredPosition = SlotPosition(i, n);
    }

    internal void RaiseLanded(bool byLocalPlayer)
    {
        try
        {
            if (byLocalPlayer) cardDraggedToStackByPlayer?.Invoke(this);
            else cardDraggedToStackByOpponent?.Invoke(this);
        }
        catch (Exception e) { Log.Exception("stack landing handler failed", e); }
    }

    /// <summary>Re-parents an object without moving it on screen.</summary>
    internal static void MoveUnderKeepingPlace(SceneObject o, SceneObject newParent)
    {
        if (o.parent == newParent) return;
        var world = o.rectTransform.position;
        o.SetParent(newParent);
        o.rectTransform.position = world;
    }
}
