using TableauDuel.Match;

namespace TableauDuel.Match;

/// <summary>
/// Expert's settings, from content/bot_difficulty.json ("expertConfig"). Scores are in points; a card
/// of difference between the two sides' remaining cards is worth <see cref="cardsLeft"/>.
/// </summary>
public class ExpertConfig
{
    public string name = "expert";
    /// <summary>Positions one decision may visit; the search stops there with the best turn found so far.</summary>
    public int maxNodes = 20000;
    /// <summary>Tableau-to-tableau moves in one planned turn (they can undo each other forever).</summary>
    public int maxTableauMoves = 3;
    public float cardsLeft = 100f;
    /// <summary>Emptying the hand without a discard: the side draws another hand this turn.</summary>
    public float redraw = 200f;
    /// <summary>Per tableau card the opponent could then put onto our discard pile.</summary>
    public float tableauOntoOwnPile = 120f;
    /// <summary>Per card of the opponent's next hand that could go onto our discard pile.</summary>
    public float opponentCardOntoOwnPile = 150f;
    /// <summary>Per card of the opponent's next hand that has a place on the tableau or a foundation.</summary>
    public float opponentCardPlayable = 60f;
    /// <summary>Per empty tableau stack handed over (it takes any card of the opponent's hand).</summary>
    public float emptyTableau = 40f;
    /// <summary>Per tableau-to-tableau move: among equal turns, the one with fewer rearrangements.</summary>
    public float tableauMove = 1f;
    /// <summary>
    /// Read the opponent's next hand off the top of its deck, as hard's discard choice does. Off, the
    /// search weighs every face-down card as equally likely to be drawn, and sees nothing hidden.
    /// </summary>
    public bool lookAtOpponentDeck;
}

/// <summary>
/// The expert's turn planner: a depth-first search over the moves of its own turn (hand cards to the
/// tableau, the foundations and either discard pile, tableau cards to the foundations and the opponent's
/// pile, runs between tableau stacks), on a compact copy of the position with do and undo, that scores
/// the position each complete turn leaves. Everything is allocated once per instance, so a decision
/// allocates nothing; the search is deterministic and needs no random numbers.
/// </summary>
public sealed class ExpertSearch
{
    const int MaxHand = 8;
    const int MaxDepth = 64;
    const int MovesPerDepth = 64;
    const int TableSize = 1 << 15;
    const float Win = 1_000_000f;

    enum Kind : byte { HandToFoundation, HandToOppPile, HandToTableau, TabToFoundation, TabToOppPile, TabToTab, HandToOwnPile }

    struct Move
    {
        public Kind kind;
        public sbyte from;   // hand slot or tableau stack
        public sbyte to;     // tableau stack or foundation (0-3)
        public byte at;      // run start on the source tableau stack
        public int card;
        public int prevTop;  // for undo: the destination pile's or foundation's former top; a run's length
    }

    readonly ExpertConfig _cfg;
    readonly int[][] _tab = new int[MatchBoard.NumTableau][];
    readonly int[] _tabN = new int[MatchBoard.NumTableau];
    readonly int[] _fTop = new int[MatchBoard.NumFoundations];
    readonly int[][] _hand = new int[MaxHand][];
    readonly int[] _handN = new int[MaxHand];
    int _hands;
    int _handCards;
    int _ownTop, _ownN, _oppTop, _oppN;
    int _mine, _theirs;
    bool _discarded;
    int _tabMoves;
    readonly int[] _next = new int[3];
    int _nextN;
    // Without looking at the opponent's deck: the cards it may draw (both decks, face down) and how many it draws.
    readonly int[] _unknown = new int[CardTable.NumCards];
    int _unknownN;
    int _draws;

    readonly Move[] _moves = new Move[MaxDepth * MovesPerDepth];
    int _addLimit;
    ulong _hash;
    static readonly ulong[] Keys = BuildKeys();
    readonly ulong[] _seen = new ulong[TableSize];
    readonly int[] _seenGen = new int[TableSize];
    int _gen;

    int _nodes;
    float _best;
    readonly Move[] _path = new Move[MaxDepth];
    readonly Move[] _bestLine = new Move[MaxDepth];
    int _bestLen;

    // The planned turn is played out move by move while the board is where the plan left it; planning
    // afresh after every move would let equal rearrangements of the tableau undo each other forever.
    int _planPos;
    MatchBoard? _planBoard;
    int _planSide = -1;
    int _planTurn = -1;
    int _planExpectedMoves = -1;

    /// <summary>Positions visited by the last decision.</summary>
    public int lastNodes => _nodes;

    public ExpertSearch(ExpertConfig config)
    {
        _cfg = config;
        for (int i = 0; i < _tab.Length; i++) _tab[i] = new int[CardTable.NumCards];
        for (int i = 0; i < _hand.Length; i++) _hand[i] = new int[CardTable.NumCards];
    }

    // Location codes for the position key: tableau 0-3, foundation 4-7, opponent's pile 8, own pile 9, hand 10+.
    const int LocOpp = 8, LocOwn = 9, LocHand = 10, Locs = LocHand + MaxHand;
    const int TopKeys = Locs * CardTable.NumCards;

    static ulong[] BuildKeys()
    {
        var keys = new ulong[TopKeys + 2 * (CardTable.NumCards + 1) + 1];
        ulong x = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < keys.Length; i++)
        {
            // splitmix64: fixed keys, so the search visits the same positions on every machine.
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            keys[i] = z ^ (z >> 31);
        }
        return keys;
    }

    static ulong Key(int card, int loc) => Keys[loc * CardTable.NumCards + card];

    /// <summary>
    /// The first move of the best turn found for <paramref name="side"/> on its own turn: a card, its
    /// target (network index) and, for a run between tableau stacks, the cards above it in order.
    /// False when the side has no hand card (nothing to plan).
    /// </summary>
    public bool FindMove(MatchBoard board, int side, out int card, out int target, List<int> additionalCards)
    {
        int recorded = board.state.updates.moves.Count;
        bool onPlan = _planPos < _bestLen && ReferenceEquals(_planBoard, board) && _planSide == side
                      && _planTurn == board.nturn && _planExpectedMoves == recorded;
        _nodes = 0;
        if (!(onPlan && Emit(board, side, _bestLine[_planPos], out card, out target, additionalCards)))
        {
            if (!Plan(board, side) || !Emit(board, side, _bestLine[0], out card, out target, additionalCards))
            {
                _bestLen = 0;
                card = target = -1;
                return false;
            }
            _planPos = 0;
            _planBoard = board;
            _planSide = side;
            _planTurn = board.nturn;
        }
        _planPos++;
        _planExpectedMoves = recorded + 1 + additionalCards.Count;
        return true;
    }

    /// <summary>Drops the planned turn: the board it was made for starts another match.</summary>
    public void Forget()
    {
        _bestLen = _planPos = 0;
        _planBoard = null;
    }

    bool Plan(MatchBoard board, int side)
    {
        Load(board, side);
        _bestLen = 0;
        if (_handCards == 0) return false;
        _best = float.NegativeInfinity;
        if (++_gen == int.MaxValue) { Array.Clear(_seenGen); _gen = 1; }
        Search(0);
        return _bestLen > 0;
    }

    /// <summary>A planned move as a card and a network index, checked against the board it is for.</summary>
    static bool Emit(MatchBoard board, int side, in Move m, out int card, out int target, List<int> additionalCards)
    {
        additionalCards.Clear();
        card = m.card;
        switch (m.kind)
        {
            case Kind.HandToFoundation: case Kind.TabToFoundation: target = MatchBoard.FoundationStart + m.to; break;
            case Kind.HandToOppPile: case Kind.TabToOppPile: target = board.DiscardIndex(1 - side); break;
            case Kind.HandToOwnPile: target = board.DiscardIndex(side); break;
            default: target = m.to; break;
        }
        if (m.kind == Kind.TabToTab)
        {
            var s = board.Stack(m.from).cards;
            if (m.at >= s.Count || s[m.at] != m.card) return false;
            for (int i = m.at + 1; i < s.Count; i++) additionalCards.Add(s[i]);
        }
        return board.FindStackWithCard(card) >= 0;
    }

    void Load(MatchBoard board, int side)
    {
        _hash = 0;
        for (int t = 0; t < MatchBoard.NumTableau; t++)
        {
            var s = board.Stack(t).cards;
            _tabN[t] = s.Count;
            for (int i = 0; i < s.Count; i++) { _tab[t][i] = s[i]; _hash ^= Key(s[i], t); }
        }
        for (int f = 0; f < MatchBoard.NumFoundations; f++)
        {
            var s = board.Stack(MatchBoard.FoundationStart + f);
            _fTop[f] = s.topCard;
            foreach (int c in s.cards) _hash ^= Key(c, MatchBoard.NumTableau + f);
        }
        _hands = Math.Min(board.numCardsInPlayerHand, MaxHand);
        _handCards = 0;
        for (int k = 0; k < _hands; k++)
        {
            var s = board.Stack(board.HandIndex(side, k)).cards;
            _handN[k] = s.Count;
            _handCards += s.Count;
            for (int i = 0; i < s.Count; i++) { _hand[k][i] = s[i]; _hash ^= Key(s[i], LocHand + k); }
        }
        var own = board.Stack(board.DiscardIndex(side));
        var opp = board.Stack(board.DiscardIndex(1 - side));
        (_ownTop, _ownN, _oppTop, _oppN) = (own.topCard, own.count, opp.topCard, opp.count);
        _mine = board.CountCards(side);
        _theirs = board.CountCards(1 - side);
        _discarded = board.haveDiscarded;
        _tabMoves = 0;

        // The opponent's next hand, drawn as a draw does: the deck from the top, then the pile from the bottom.
        _nextN = 0;
        if (_cfg.lookAtOpponentDeck)
        {
            var deck = board.Stack(board.DeckIndex(1 - side)).cards;
            for (int i = 0; i < _next.Length && i < board.numCardsInPlayerHand; i++)
            {
                if (i < deck.Count) _next[_nextN++] = deck[deck.Count - 1 - i];
                else if (i - deck.Count < opp.count) _next[_nextN++] = opp.cards[i - deck.Count];
                else break;
            }
        }
        else
        {
            _unknownN = 0;
            for (int s = 0; s < 2; s++)
                foreach (int c in board.Stack(board.DeckIndex(s)).cards) _unknown[_unknownN++] = c;
            var theirDeck = board.Stack(board.DeckIndex(1 - side));
            _draws = Math.Min(board.numCardsInPlayerHand, theirDeck.count + opp.count);
        }
    }

    ulong PositionKey() =>
        _hash ^ Keys[TopKeys + _ownTop + 1] ^ Keys[TopKeys + CardTable.NumCards + 1 + _oppTop + 1]
        ^ (_discarded ? Keys[^1] : 0UL);

    /// <summary>Marks the position seen; false when it was already seen in this decision.</summary>
    bool FirstVisit()
    {
        ulong key = PositionKey();
        int i = (int)(key & (TableSize - 1));
        for (int probe = 0; probe < 4; probe++, i = (i + 1) & (TableSize - 1))
        {
            if (_seenGen[i] != _gen) { _seenGen[i] = _gen; _seen[i] = key; return true; }
            if (_seen[i] == key) return false;
        }
        return true;
    }

    void Leaf(float score, int depth)
    {
        if (score <= _best) return;
        _best = score;
        Array.Copy(_path, _bestLine, depth);
        _bestLen = depth;
    }

    void Search(int depth)
    {
        _nodes++;
        if (depth > 0)
        {
            if (_mine == 0) { Leaf(Win - depth, depth); return; }
            if (_handCards == 0) { Leaf(Evaluate(turnEnds: _discarded) - _tabMoves * _cfg.tableauMove, depth); return; }
            // Out of nodes or depth: what is left in the hand would be discarded.
            if (_nodes >= _cfg.maxNodes || depth >= MaxDepth - 1) { Leaf(Evaluate(turnEnds: true) - _tabMoves * _cfg.tableauMove, depth); return; }
        }
        if (!FirstVisit()) return;

        int start = depth * MovesPerDepth;
        int n = Generate(start);
        for (int i = start; i < start + n; i++)
        {
            if (depth > 0 && _nodes >= _cfg.maxNodes) return;
            ref var m = ref _moves[i];
            Apply(ref m);
            _path[depth] = m;
            Search(depth + 1);
            Undo(ref m);
        }
    }

    // ---- Moves ----

    int Generate(int start)
    {
        int n = start;
        // Room is kept for the discards, generated last: every line must be able to end the turn.
        _addLimit = start + MovesPerDepth - MaxHand;
        int firstEmptyFoundation = -1;
        for (int f = 0; f < _fTop.Length; f++) if (_fTop[f] < 0) { firstEmptyFoundation = f; break; }

        // Productive moves first, so a capped search has seen the likely best turn; discards last.
        for (int k = 0; k < _hands; k++)
        {
            if (_handN[k] == 0) continue;
            int c = _hand[k][_handN[k] - 1];
            int f = FoundationFor(c, firstEmptyFoundation);
            if (f >= 0) Add(ref n, Kind.HandToFoundation, k, f, 0, c);
            // An ace the foundations take may not be loaded onto the opponent's pile.
            if (_oppN > 0 && CardTable.FitsOnDiscard(c, _oppTop) && !(CardTable.ValueOf(c) == 1 && firstEmptyFoundation >= 0))
                Add(ref n, Kind.HandToOppPile, k, 0, 0, c);
        }
        for (int t = 0; t < MatchBoard.NumTableau; t++)
        {
            if (_tabN[t] == 0) continue;
            int c = _tab[t][_tabN[t] - 1];
            if (_oppN > 0 && CardTable.FitsOnDiscard(c, _oppTop)) Add(ref n, Kind.TabToOppPile, t, 0, 0, c);
            int f = FoundationFor(c, firstEmptyFoundation);
            if (f >= 0) Add(ref n, Kind.TabToFoundation, t, f, 0, c);
        }
        for (int k = 0; k < _hands; k++)
        {
            if (_handN[k] == 0) continue;
            int c = _hand[k][_handN[k] - 1];
            bool triedEmpty = false;
            for (int t = 0; t < MatchBoard.NumTableau; t++)
            {
                if (_tabN[t] == 0)
                {
                    // Every empty tableau stack is the same place.
                    if (triedEmpty) continue;
                    triedEmpty = true;
                    Add(ref n, Kind.HandToTableau, k, t, 0, c);
                }
                else if (CardTable.FitsOnTableau(c, _tab[t][_tabN[t] - 1])) Add(ref n, Kind.HandToTableau, k, t, 0, c);
            }
        }
        if (_tabMoves < _cfg.maxTableauMoves)
        {
            for (int a = 0; a < MatchBoard.NumTableau; a++)
            {
                for (int b = 0; b < MatchBoard.NumTableau; b++)
                {
                    // Never onto an empty stack: a tableau card may not start one.
                    if (a == b || _tabN[b] == 0) continue;
                    int top = _tab[b][_tabN[b] - 1];
                    for (int i = 0; i < _tabN[a]; i++)
                        if (CardTable.FitsOnTableau(_tab[a][i], top)) Add(ref n, Kind.TabToTab, a, b, i, _tab[a][i]);
                }
            }
        }
        _addLimit = start + MovesPerDepth;
        for (int k = 0; k < _hands; k++)
            if (_handN[k] > 0) Add(ref n, Kind.HandToOwnPile, k, 0, 0, _hand[k][_handN[k] - 1]);
        return n - start;
    }

    int FoundationFor(int card, int firstEmpty)
    {
        if (CardTable.ValueOf(card) == 1) return firstEmpty;
        for (int f = 0; f < _fTop.Length; f++)
            if (_fTop[f] >= 0 && CardTable.FitsOnFoundation(card, _fTop[f])) return f;
        return -1;
    }

    void Add(ref int n, Kind kind, int from, int to, int at, int card)
    {
        if (n >= _addLimit) return;
        ref var m = ref _moves[n++];
        m.kind = kind;
        m.from = (sbyte)from;
        m.to = (sbyte)to;
        m.at = (byte)at;
        m.card = card;
    }

    int TakeFromHand(int k)
    {
        int c = _hand[k][--_handN[k]];
        _handCards--;
        _hash ^= Key(c, LocHand + k);
        return c;
    }

    void ReturnToHand(int k, int c)
    {
        _hand[k][_handN[k]++] = c;
        _handCards++;
        _hash ^= Key(c, LocHand + k);
    }

    void PushTableau(int t, int c)
    {
        _tab[t][_tabN[t]++] = c;
        _hash ^= Key(c, t);
    }

    int PopTableau(int t)
    {
        int c = _tab[t][--_tabN[t]];
        _hash ^= Key(c, t);
        return c;
    }

    void Apply(ref Move m)
    {
        int c;
        switch (m.kind)
        {
            case Kind.HandToFoundation:
                c = TakeFromHand(m.from);
                m.prevTop = _fTop[m.to];
                _fTop[m.to] = c;
                _hash ^= Key(c, MatchBoard.NumTableau + m.to);
                _mine--;
                break;
            case Kind.HandToOppPile:
                c = TakeFromHand(m.from);
                m.prevTop = _oppTop;
                _oppTop = c;
                _oppN++;
                _hash ^= Key(c, LocOpp);
                _mine--;
                _theirs++;
                break;
            case Kind.HandToTableau:
                c = TakeFromHand(m.from);
                PushTableau(m.to, c);
                _mine--;
                break;
            case Kind.HandToOwnPile:
                c = TakeFromHand(m.from);
                m.prevTop = _ownTop;
                _ownTop = c;
                _ownN++;
                _hash ^= Key(c, LocOwn);
                m.at = (byte)(_discarded ? 1 : 0);
                _discarded = true;
                break;
            case Kind.TabToFoundation:
                c = PopTableau(m.from);
                m.prevTop = _fTop[m.to];
                _fTop[m.to] = c;
                _hash ^= Key(c, MatchBoard.NumTableau + m.to);
                break;
            case Kind.TabToOppPile:
                c = PopTableau(m.from);
                m.prevTop = _oppTop;
                _oppTop = c;
                _oppN++;
                _hash ^= Key(c, LocOpp);
                _theirs++;
                break;
            case Kind.TabToTab:
            {
                var a = _tab[m.from];
                m.prevTop = _tabN[m.from] - m.at; // the run's length
                for (int i = m.at; i < _tabN[m.from]; i++) { PushTableau(m.to, a[i]); _hash ^= Key(a[i], m.from); }
                _tabN[m.from] = m.at;
                _tabMoves++;
                break;
            }
        }
    }

    void Undo(ref Move m)
    {
        switch (m.kind)
        {
            case Kind.HandToFoundation:
                _hash ^= Key(m.card, MatchBoard.NumTableau + m.to);
                _fTop[m.to] = m.prevTop;
                ReturnToHand(m.from, m.card);
                _mine++;
                break;
            case Kind.HandToOppPile:
                _hash ^= Key(m.card, LocOpp);
                _oppTop = m.prevTop;
                _oppN--;
                ReturnToHand(m.from, m.card);
                _mine++;
                _theirs--;
                break;
            case Kind.HandToTableau:
                PopTableau(m.to);
                ReturnToHand(m.from, m.card);
                _mine++;
                break;
            case Kind.HandToOwnPile:
                _hash ^= Key(m.card, LocOwn);
                _ownTop = m.prevTop;
                _ownN--;
                _discarded = m.at == 1;
                ReturnToHand(m.from, m.card);
                break;
            case Kind.TabToFoundation:
                _hash ^= Key(m.card, MatchBoard.NumTableau + m.to);
                _fTop[m.to] = m.prevTop;
                PushTableau(m.from, m.card);
                break;
            case Kind.TabToOppPile:
                _hash ^= Key(m.card, LocOpp);
                _oppTop = m.prevTop;
                _oppN--;
                PushTableau(m.from, m.card);
                _theirs--;
                break;
            case Kind.TabToTab:
            {
                int end = _tabN[m.to];
                int start = end - m.prevTop;
                for (int i = start; i < end; i++)
                {
                    int c = _tab[m.to][i];
                    _hash ^= Key(c, m.to) ^ Key(c, m.from);
                    _tab[m.from][_tabN[m.from]++] = c;
                }
                _tabN[m.to] = start;
                _tabMoves--;
                break;
            }
        }
    }

    // ---- Scoring ----

    /// <summary>
    /// The position a turn leaves, for the side that planned it: the cards each side has left, then what
    /// the opponent could do on its next turn with our discard pile, the tableau and its next hand.
    /// </summary>
    /// <summary>
    /// The opponent's next hand unseen: each face-down card is as likely as any other, so the penalties
    /// for a card onto our pile or with a place to go are weighted by the share of cards that would be.
    /// </summary>
    float ExpectedFromUnseenHand(bool emptyFoundation, bool emptyTableau)
    {
        int top = _ownN > 0 ? _ownTop : -1;
        int ontoPile = 0, placeable = 0;
        for (int i = 0; i < _unknownN; i++)
        {
            int c = _unknown[i];
            bool ace = CardTable.ValueOf(c) == 1;
            if (top >= 0 && CardTable.FitsOnDiscard(c, top) && !(ace && emptyFoundation)) { ontoPile++; continue; }
            bool fits = emptyTableau || (ace && emptyFoundation);
            for (int t = 0; t < MatchBoard.NumTableau && !fits; t++)
                fits = _tabN[t] > 0 && CardTable.FitsOnTableau(c, _tab[t][_tabN[t] - 1]);
            for (int f = 0; f < _fTop.Length && !fits; f++)
                fits = _fTop[f] >= 0 && CardTable.FitsOnFoundation(c, _fTop[f]);
            if (fits) placeable++;
        }
        float share = (float)_draws / _unknownN;
        return share * (ontoPile * _cfg.opponentCardOntoOwnPile + placeable * _cfg.opponentCardPlayable);
    }

    float Evaluate(bool turnEnds)
    {
        float score = _cfg.cardsLeft * (_theirs - _mine);
        if (!turnEnds) score += _cfg.redraw;

        int usedTab = 0, usedNext = 0;
        int loadsFromTableau = 0, loadsFromHand = 0;
        int top = _ownN > 0 ? _ownTop : -1;
        bool emptyFoundation = false;
        for (int f = 0; f < _fTop.Length; f++) emptyFoundation |= _fTop[f] < 0;
        // A greedy opponent chains cards onto our pile: each new top may take the next.
        while (top >= 0)
        {
            int found = -1;
            for (int i = 0; i < _nextN && found < 0; i++)
            {
                int c = _next[i];
                if ((usedNext & (1 << i)) == 0 && CardTable.FitsOnDiscard(c, top) && !(CardTable.ValueOf(c) == 1 && emptyFoundation))
                {
                    usedNext |= 1 << i;
                    loadsFromHand++;
                    found = c;
                }
            }
            for (int t = 0; t < MatchBoard.NumTableau && found < 0; t++)
            {
                if ((usedTab & (1 << t)) != 0 || _tabN[t] == 0) continue;
                int c = _tab[t][_tabN[t] - 1];
                if (!CardTable.FitsOnDiscard(c, top)) continue;
                usedTab |= 1 << t;
                loadsFromTableau++;
                found = c;
            }
            top = found;
        }

        int playable = 0, empty = 0;
        for (int t = 0; t < MatchBoard.NumTableau; t++) if (_tabN[t] == 0) empty++;
        for (int i = 0; i < _nextN; i++)
        {
            if ((usedNext & (1 << i)) != 0) continue;
            int c = _next[i];
            bool fits = empty > 0 || (CardTable.ValueOf(c) == 1 && emptyFoundation);
            for (int t = 0; t < MatchBoard.NumTableau && !fits; t++)
                fits = _tabN[t] > 0 && CardTable.FitsOnTableau(c, _tab[t][_tabN[t] - 1]);
            for (int f = 0; f < _fTop.Length && !fits; f++)
                fits = _fTop[f] >= 0 && CardTable.FitsOnFoundation(c, _fTop[f]);
            if (fits) playable++;
        }

        score -= loadsFromTableau * _cfg.tableauOntoOwnPile + loadsFromHand * _cfg.opponentCardOntoOwnPile
                 + playable * _cfg.opponentCardPlayable + empty * _cfg.emptyTableau;
        if (!_cfg.lookAtOpponentDeck && _unknownN > 0) score -= ExpectedFromUnseenHand(emptyFoundation, empty > 0);
        return score;
    }
}
