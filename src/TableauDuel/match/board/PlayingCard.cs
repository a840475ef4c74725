using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Match.Board;

/// <summary>
/// One card object of the board's card table. Handles the pointer: drag with the cards above it,
/// drop on the stack it overlaps most that takes it, tap a hand card to a foundation, tap the deck
/// card to draw. The board decides and records the move.
/// </summary>
public sealed class PlayingCard : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public struct DragChild
    {
        public PlayingCard card;
        public Vector2 startPos;
    }

    /// <summary>Pointer drags shorter than this (window pixels) are clicks.</summary>
    public const float DragThresholdPixels = 5f;
    /// <summary>A press held this long before release is a plain click, never a tap to a foundation.</summary>
    public const float TapToFoundationTime = 0.2f;

    public int cardid;
    public CardSuit suit;
    public int value = 1;
    public CardColor color => suit is CardSuit.Clubs or CardSuit.Spades ? CardColor.Black : CardColor.Red;
    public string debugDescription => value + suit.ToString();

    internal GameView? _game;
    public CardVisuals visuals = null!;
    public bool canBeDragged;
    /// <summary>A hint effect on this card: hidden on pick-up, shown again after a refused drop.</summary>
    public SceneObject? _particleEffectDeactivateOnDrag;
    Vector2 _dragStartPos;
    Vector2 _dragAnchor;
    SceneObject? _dragAnchorTransform;
    float _startDragTime = -1f;
    float _pressTime = -1f;
    bool _dragging;
    public float _dragSpeed = 1f;
    readonly List<DragChild> _dragChildren = new();
    /// <summary>Diagnostic: when set, logs "OVERLAP: " with the overlap every frame.</summary>
    public RectTransform? collideTest;
    /// <summary>Set while the card flies; a flying card cannot be picked up.</summary>
    internal bool flying;

    public bool dragging => _dragging;
    public RectTransform imageRectTransform => rectTransform;
    public IReadOnlyList<DragChild> dragChildren => _dragChildren;
    public CardStack? parentStack => _game?.StackOfCard(cardid);

    public void TrackEffect(SceneObject? effect) => _particleEffectDeactivateOnDrag = effect;

    protected override void Update()
    {
        if (collideTest != null)
            Log.Info("OVERLAP: " + RectOverlap(WorldRect(imageRectTransform), WorldRect(collideTest)));
    }

    // Pointer events from the event system (positions in window pixels).
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnPointerDown();
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => OnPointerClick();
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => OnBeginDrag(e.pressPosition);
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag(e.position);
    void IEndDragHandler.OnEndDrag(PointerEventData e) => OnEndDrag();

    protected override void Awake() => EventSystem.pixelDragThreshold = (int)DragThresholdPixels;

    // ---- Drag ----

    public void OnBeginDrag(Vector2 pointer)
    {
        if (_game == null || !canBeDragged || flying || _dragging || !_game.pickUpAllowed || _game.animationsProcessing) return;
        _particleEffectDeactivateOnDrag?.SetActive(false);
        _game.refusalNote?.Hide();
        visuals.PickUpAnim();
        Sound.Play(SoundEffect.CardPickUp);
        _dragging = true;
        _startDragTime = Time.time;
        _dragAnchor = pointer;
        _dragAnchorTransform = sceneObject.parent;
        var layer = _game.stacksTransform;
        CardStack.MoveUnderKeepingPlace(sceneObject, layer);
        sceneObject.SetAsLastSibling();
        _dragStartPos = rectTransform.anchoredPosition;

        _dragChildren.Clear();
        var stack = parentStack;
        if (stack != null && stack.allCardsCanBeDragged)
        {
            int at = stack.cards.IndexOf(cardid);
            for (int i = at + 1; i < stack.cards.Count; i++)
            {
                var child = _game.playingCards[stack.cards[i]];
                CardStack.MoveUnderKeepingPlace(child.sceneObject, layer);
                child.sceneObject.SetAsLastSibling();
                _dragChildren.Add(new DragChild { card = child, startPos = child.rectTransform.anchoredPosition });
            }
        }
    }

    public void OnDrag(Vector2 pointer)
    {
        if (!_dragging || _game == null) return;
        var offset = (pointer - _dragAnchor) * _dragSpeed / _game.canvasScaleFactor;
        rectTransform.anchoredPosition = _dragStartPos + offset;
        foreach (var c in _dragChildren) c.card.rectTransform.anchoredPosition = c.startPos + offset;
    }

    public void OnEndDrag() => DoEndDrag();

    /// <summary>Ends a drag in progress as if the card were released where it is.</summary>
    public void ForceEndDrag() => DoEndDrag();

    /// <summary>Drops a drag without trying any move: the cards go back under their stack.</summary>
    internal void CancelDrag()
    {
        if (!_dragging || _game == null) return;
        _dragging = false;
        var home = _dragAnchorTransform ?? _game.stacksTransform;
        CardStack.MoveUnderKeepingPlace(sceneObject, home);
        foreach (var c in _dragChildren) CardStack.MoveUnderKeepingPlace(c.card.sceneObject, home);
        _dragChildren.Clear();
        visuals.PutDownByPlayerAnim();
    }

    public void DoEndDrag()
    {
        if (!_dragging || _game == null) return;
        _dragging = false;
        var home = _dragAnchorTransform ?? _game.stacksTransform;
        CardStack.MoveUnderKeepingPlace(sceneObject, home);
        foreach (var c in _dragChildren) CardStack.MoveUnderKeepingPlace(c.card.sceneObject, home);

        int source = _game.FindStackWithCard(cardid);
        bool carried = _dragChildren.Count > 0;
        int landed = -1;
        bool triedElsewhere = false;
        int firstRefused = -1;
        foreach (int target in FindStacksOverlapping())
        {
            if (target != source && !triedElsewhere) { triedElsewhere = true; firstRefused = target; }
            if (_game.MoveCardToStack(new MoveRequest(this.cardid, target) { leadsRun = carried }))
            {
                landed = target;
                break;
            }
        }
        if (landed >= 0)
        {
            var moved = new List<PlayingCard> { this };
            foreach (var c in _dragChildren) moved.Add(c.card);
            _game.RecordUndoableMove(moved, source, landed);
            // The run was accepted as a whole, so its later cards follow without a test of their own.
            foreach (var c in _dragChildren)
                _game.MoveCardToStack(new MoveRequest(c.card.cardid, landed, MoveOrigin.RunFollower));
            _game.allStacksNetwork[landed].RaiseLanded(true);
            _game.NextTutorialMove();
        }
        else
        {
            _particleEffectDeactivateOnDrag?.SetActive(true);
            if (triedElsewhere)
            {
                visuals.IllegalMoveOnMe();
                _game.ShowRefusal(this, firstRefused, carried);
            }
            Sound.Play(triedElsewhere ? SoundEffect.RefusedDrop : SoundEffect.CardPutDown);
        }
        _dragChildren.Clear();
        visuals.PutDownByPlayerAnim();
    }

    // ---- Drop candidates ----

    /// <summary>
    /// Network indices of the stacks the card face overlaps, largest overlap first (a stack once for
    /// its own rectangle and once per overlapping card); equal areas keep network order.
    /// </summary>
    public List<int> FindStacksOverlapping()
    {
        var result = new List<int>();
        var areas = new List<float>();
        if (_game == null) return result;
        var r = WorldRect(imageRectTransform);
        var stacks = _game.allStacksNetwork;
        for (int s = 0; s < stacks.Count; s++)
        {
            Consider(s, RectOverlap(r, WorldRect(stacks[s].rectTransform)));
            foreach (int c in stacks[s].cards)
            {
                var other = _game.playingCards[c];
                if (other == this || IsCarried(other)) continue;
                Consider(s, RectOverlap(r, WorldRect(other.imageRectTransform)));
            }
        }
        return result;

        void Consider(int stack, float area)
        {
            if (area <= 0) return;
            int at = areas.Count;
            while (at > 0 && areas[at - 1] < area) at--;
            areas.Insert(at, area);
            result.Insert(at, stack);
        }
    }

    bool IsCarried(PlayingCard c)
    {
        foreach (var d in _dragChildren) if (d.card == c) return true;
        return false;
    }

    /// <summary>The rectangle's size times its world scale, centred on its world position (y down).</summary>
    public static Rect WorldRect(RectTransform rect)
    {
        var size = rect.rect;
        var scale = rect.lossyScale;
        float w = size.width * scale.X, h = size.height * scale.Y;
        var centre = rect.TransformPoint(size.center);
        return new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    public static float RectOverlap(Rect r1, Rect r2)
    {
        if (r1.xMax < r2.x || r1.x > r2.xMax || r1.yMax < r2.y || r1.y > r2.yMax) return 0f;
        return (MathF.Min(r1.xMax, r2.xMax) - MathF.Max(r1.x, r2.x)) * (MathF.Min(r1.yMax, r2.yMax) - MathF.Max(r1.y, r2.y));
    }

    // ---- Tap ----

    public void OnPointerDown() => _pressTime = Time.time;

    public void OnPointerClick()
    {
        if (_game == null) return;
        var stack = parentStack;
        if (canBeDragged && !flying && stack != null && stack.role == StackRole.LocalHand
            && _game.pickUpAllowed && !_game.animationsProcessing)
        {
            bool plainClick = false;
            if (_dragging)
            {
                if (Time.time - _startDragTime >= TapToFoundationTime) plainClick = true;
                else DoEndDrag();
            }
            // A long press is a plain click too, even when the pointer never moved far enough to drag.
            else if (_pressTime >= 0 && Time.time - _pressTime >= TapToFoundationTime) plainClick = true;
            if (!plainClick && _game.FindStackWithCard(cardid) == stack.stackId)
            {
                foreach (var f in _game.foundationStacks)
                {
                    if (!f.CanCardBePlacedHere(this, null)) continue;
                    if (_game.MoveCardToStack(new MoveRequest(this.cardid, f.stackId) { fly = true }))
                    {
                        // A tap that placed the card counts for the tutorial like the drag it stands for.
                        _game.NextTutorialMove();
                        return;
                    }
                    break;
                }
            }
        }
        _game.CardClicked(cardid);
    }
}
