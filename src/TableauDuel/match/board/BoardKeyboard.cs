using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>
/// Playing the board with the keyboard. Arrow keys move the selection between stacks (Left/Right
/// along a row, Up/Down between the rows); number keys jump: 1-4 the tableau, 5-7 your hand,
/// 8 your discard pile, 9 the opponent's discard pile, 0 a foundation. Space or Enter picks up the
/// top card and drops it on the selected stack (on a tableau stack, Up/Down before moving away
/// take more or fewer cards of the run); on your deck it draws. D draws, H asks for a hint,
/// Ctrl+Z takes the last move back, Esc puts a held card back. The selection is drawn only once
/// a key has been used, so pointer players never see it.
/// </summary>
public sealed class BoardKeyboard : Component
{
    public GameView game = null!;
    /// <summary>The key handling is on (a screen over the board turns it off while it shows).</summary>
    public bool listening = true;

    int _selected = -1;
    int _heldCard = -1;
    bool _used;
    SelectionMark? _mark;

    /// <summary>Network index of the selected stack, or -1.</summary>
    public int selectedStack => _selected;
    /// <summary>The lowest held card (the others above it come along), or -1.</summary>
    public int heldCard => _heldCard;
    public bool active => _used;

    List<List<CardStack>> Rows()
    {
        var bottom = new List<CardStack> { game.localPlayerDeckStack, game.localPlayerDiscardStack };
        bottom.AddRange(game.localPlayerHandStacks);
        var middle = new List<CardStack>(game.tableauStacks);
        middle.AddRange(game.foundationStacks);
        return [bottom, middle, [game.opponentDiscardStack]];
    }

    protected override void Update()
    {
        if (game == null || !game.isShowingMatch || game.watchOnly || !listening || EventSystem.typing)
        {
            ShowMark();
            return;
        }
        if (_heldCard >= 0 && (!game.pickUpAllowed || game.FindStackWithCard(_heldCard) < 0)) Release();
        HandleKeys();
        ShowMark();
    }

    void HandleKeys()
    {
        if (Input.control && Input.GetKeyDown(Key.Z)) { Use(); Release(); game.TakeBack(); return; }
        if (Input.GetKeyDown(Key.D)) { Use(); Release(); game.DrawIfAllowed(); }
        if (Input.GetKeyDown(Key.H)) { Use(); game.RequestHint(); }
        if (Input.GetKeyDown(Key.Escape) && _heldCard >= 0) { Use(); Release(); }

        if (Input.GetKeyDownOrRepeat(Key.Left)) Step(0, -1);
        if (Input.GetKeyDownOrRepeat(Key.Right)) Step(0, 1);
        if (Input.GetKeyDownOrRepeat(Key.Up)) { if (!GrowRun(1)) Step(1, 0); }
        if (Input.GetKeyDownOrRepeat(Key.Down)) { if (!GrowRun(-1)) Step(-1, 0); }

        Key[] digits = [Key.Alpha0, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9];
        for (int d = 0; d < digits.Length; d++)
            if (Input.GetKeyDown(digits[d]) && StackForDigit(d) is { } s) { Use(); _selected = s.stackId; }

        if (!EventSystem.buttonFocused && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Return))) { Use(); Activate(); }
    }

    void Use()
    {
        _used = true;
        // Choosing a stack takes the keys back from a focused button, so Space then plays.
        if (EventSystem.buttonFocused) EventSystem.SetFocus(null);
        if (_selected < 0) _selected = game.localPlayerHandStacks.Count > 0 ? game.localPlayerHandStacks[0].stackId : game.localPlayerDeckStack.stackId;
    }

    /// <summary>The stack a number key selects (0: a foundation the held card fits, else the first).</summary>
    public CardStack? StackForDigit(int d)
    {
        switch (d)
        {
            case >= 1 and <= 4: return game.tableauStacks[d - 1];
            case >= 5 and <= 7: return d - 5 < game.localPlayerHandStacks.Count ? game.localPlayerHandStacks[d - 5] : null;
            case 8: return game.localPlayerDiscardStack;
            case 9: return game.opponentDiscardStack;
            default:
                if (_heldCard >= 0)
                    foreach (var f in game.foundationStacks)
                        if (f.CanCardBePlacedHere(game.playingCards[_heldCard], game.StackOfCard(_heldCard))) return f;
                return game.foundationStacks[0];
        }
    }

    void Step(int rowDelta, int columnDelta)
    {
        Use();
        var rows = Rows();
        int row = 0, col = 0;
        for (int r = 0; r < rows.Count; r++)
        {
            int c = rows[r].FindIndex(s => s.stackId == _selected);
            if (c >= 0) { row = r; col = c; break; }
        }
        if (rowDelta != 0)
        {
            // Keep the horizontal place: the stack of the next row nearest in x.
            float x = rows[row][col].rectTransform.anchoredPosition.X;
            row = Math.Clamp(row + rowDelta, 0, rows.Count - 1);
            col = 0;
            for (int c = 1; c < rows[row].Count; c++)
                if (MathF.Abs(rows[row][c].rectTransform.anchoredPosition.X - x) < MathF.Abs(rows[row][col].rectTransform.anchoredPosition.X - x)) col = c;
        }
        else col = (col + columnDelta + rows[row].Count) % rows[row].Count;
        _selected = rows[row][col].stackId;
    }

    /// <summary>On the held card's own tableau stack, Up takes one card more of the run and Down one fewer.</summary>
    bool GrowRun(int delta)
    {
        if (_heldCard < 0) return false;
        var stack = game.StackOfCard(_heldCard);
        if (stack == null || stack.stackId != _selected || !stack.allCardsCanBeDragged) return false;
        Use();
        int at = stack.cards.IndexOf(_heldCard);
        int next = Math.Clamp(at - delta, 0, stack.cards.Count - 1);
        if (next != at) Hold(stack.cards[next]);
        return true;
    }

    void Activate()
    {
        var stack = _selected >= 0 && _selected < game.allStacksNetwork.Count ? game.allStacksNetwork[_selected] : null;
        if (stack == null) return;
        if (_heldCard < 0)
        {
            if (stack.role == StackRole.LocalDeck) { game.DrawIfAllowed(); return; }
            if (!game.pickUpAllowed || game.animationsProcessing || stack.count == 0) return;
            if (stack.cardsCanBeDragged || stack.allCardsCanBeDragged) Hold(stack.cards[^1]);
            return;
        }
        var source = game.StackOfCard(_heldCard);
        if (source == stack) { Release(); return; }
        int card = _heldCard;
        Release();
        if (!game.PlayCard(card, stack.stackId))
        {
            game.playingCards[card].visuals.IllegalMoveOnMe();
            Log.Info($"Keyboard move refused: {CardTable.Get(card).debugDescription} -> {stack.stackId}");
        }
    }

    void Hold(int cardid)
    {
        foreach (var c in HeldCards()) c.visuals.highlighted = false;
        _heldCard = cardid;
        foreach (var c in HeldCards()) c.visuals.highlighted = true;
    }

    /// <summary>Puts the held cards back down (nothing moves).</summary>
    public void Release()
    {
        foreach (var c in HeldCards()) c.visuals.highlighted = false;
        _heldCard = -1;
    }

    IEnumerable<PlayingCard> HeldCards()
    {
        if (_heldCard < 0) yield break;
        var stack = game.StackOfCard(_heldCard);
        if (stack == null) { yield return game.playingCards[_heldCard]; yield break; }
        int at = stack.cards.IndexOf(_heldCard);
        for (int i = Math.Max(0, at); i < stack.count; i++) yield return game.playingCards[stack.cards[i]];
    }

    void ShowMark()
    {
        bool show = _used && _selected >= 0 && game.isShowingMatch && !game.watchOnly && _selected < game.allStacksNetwork.Count;
        if (!show)
        {
            _mark?.sceneObject.SetActive(false);
            return;
        }
        if (_mark == null)
        {
            var o = new SceneObject("KeyboardSelection", game.stacksTransform);
            _mark = o.AddComponent(new SelectionMark());
        }
        var stack = game.allStacksNetwork[_selected];
        var rt = _mark.rectTransform;
        var srt = stack.rectTransform;
        _mark.sceneObject.SetActive(true);
        _mark.sceneObject.SetAsLastSibling();
        // Around the stack's slot and its fanned cards.
        var size = BoardLayout.card;
        var top = stack.count > 0 ? stack.SlotPosition(stack.count - 1, stack.count) : Vector2.Zero;
        rt.anchorMin = rt.anchorMax = srt.anchorMin;
        rt.pivot = new Vector2(0.5f, 0.5f);
        var lo = Vector2.Min(Vector2.Zero, top);
        var hi = Vector2.Max(Vector2.Zero, top);
        rt.sizeDelta = hi - lo + size + new Vector2(14, 14);
        rt.anchoredPosition = srt.anchoredPosition + (lo + hi) / 2;
        _mark.holding = _heldCard >= 0;
    }
}

/// <summary>The keyboard selection: a bright outline around a stack (thicker while a card is held).</summary>
public sealed class SelectionMark : Graphic
{
    public bool holding;

    public SelectionMark() { raycastTarget = false; }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        float pulse = 0.75f + 0.25f * MathF.Sin(Time.unscaledTime * 6f);
        var colour = (holding ? Color.FromHex("#7FE0FF") : Color.FromHex("#FFD54A")) with { a = pulse * groupAlpha };
        r.FillRect(m, rect, Color.clear, 10, colour, holding ? 6 : 4);
    }
}
