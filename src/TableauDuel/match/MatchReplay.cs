using TableauDuel.Platform;

namespace TableauDuel.Match;

/// <summary>
/// A finished or running match record watched again, move by move. Every position is rebuilt the
/// way a board opens a match: deal from the record, then execute the first moves of the list; so a
/// replay reaches exactly what both players saw. A replay never changes the record it was given.
/// </summary>
public sealed class MatchReplay
{
    readonly GameState _record;
    readonly List<int> _turnStarts = new();
    readonly List<int> _stepStarts = new();

    public MatchReplay(GameState record)
    {
        _record = Copy(record);
        // The result fields are derived again by the replay, as when a board replays from scratch.
        ClearResult(_record);
        var moves = _record.updates.moves;
        for (int i = 0; i < moves.Count; i++)
            if (!moves[i].stackMove || i == 0) _stepStarts.Add(i);
        var board = new MatchBoard(Copy(_record), true, MatchMode.Standard, _record.firstPlayer.id) { logMoves = false };
        board.state.updates.moves.Clear();
        int turn = -1;
        for (int i = 0; i < moves.Count; i++)
        {
            if (board.nturn != turn) { turn = board.nturn; _turnStarts.Add(i); }
            board.state.updates.moves.Add(moves[i]);
            board.ExecuteMoveInternal(moves[i], i);
        }
        if (_turnStarts.Count == 0) _turnStarts.Add(0);
        finalNturn = board.nturn;
    }

    /// <summary>The watched record (result fields cleared); do not change it.</summary>
    public GameState record => _record;
    public int moveCount => _record.updates.moves.Count;
    /// <summary>Number of turns, counted the way the board counts them.</summary>
    public int turnCount => _turnStarts.Count;
    public int finalNturn { get; }

    /// <summary>Position (moves executed) at which turn <paramref name="turn"/> (0-based) begins.</summary>
    public int TurnStart(int turn) => _turnStarts[Math.Clamp(turn, 0, _turnStarts.Count - 1)];

    /// <summary>The turn under way once <paramref name="position"/> moves are executed.</summary>
    public int TurnAt(int position)
    {
        int t = 0;
        while (t + 1 < _turnStarts.Count && _turnStarts[t + 1] <= position) t++;
        return t;
    }

    /// <summary>The position after one step forward: a move with the cards carried on top of it.</summary>
    public int NextStep(int position)
    {
        foreach (int s in _stepStarts)
            if (s > position) return s;
        return moveCount;
    }

    /// <summary>The position one step back (a multi-card move counts as one step).</summary>
    public int PreviousStep(int position)
    {
        int best = 0;
        foreach (int s in _stepStarts)
            if (s < position) best = s;
        return best;
    }

    /// <summary>A fresh record holding the first <paramref name="position"/> moves, watched up to there by the chosen side.</summary>
    public GameState StateAt(int position, bool isPlayerOne)
    {
        var s = Copy(_record);
        int n = Math.Clamp(position, 0, moveCount);
        s.updates.moves.RemoveRange(n, s.updates.moves.Count - n);
        (isPlayerOne ? s.firstPlayer : s.secondPlayer).animationsPlayed = n;
        return s;
    }

    /// <summary>The rules model as it stood after <paramref name="position"/> moves, seen from one side.</summary>
    public MatchBoard BoardAt(int position, bool isPlayerOne)
    {
        var s = StateAt(position, isPlayerOne);
        var board = new MatchBoard(s, isPlayerOne, MatchMode.Standard, (isPlayerOne ? s.firstPlayer : s.secondPlayer).id) { logMoves = false };
        board.ExecuteStartingMoves(s.updates.moves.Count);
        return board;
    }

    /// <summary>The record as a replay file.</summary>
    public static string ToFile(GameState record) => RecordSerializer.ToJson(record);

    /// <summary>Reads a replay file; false and a reason when it is not a usable match record.</summary>
    public static bool TryParse(string? json, out GameState record, out string error)
    {
        if (!RecordSerializer.TryFromJson(json, out record, out error)) return false;
        return Validate(record, out error);
    }

    /// <summary>A record can be watched when its deck is the 52 cards once each and every move names a card and a stack.</summary>
    public static bool Validate(GameState record, out string error)
    {
        error = "";
        var deck = record.startingDeck;
        if (deck == null || deck.Count != CardTable.NumCards || deck.Distinct().Count() != CardTable.NumCards
            || deck.Any(c => c < 0 || c >= CardTable.NumCards))
        {
            error = "the starting deck is not the 52 cards";
            return false;
        }
        var moves = record.updates?.moves;
        if (moves == null) { error = "the record has no move list"; return false; }
        int stacks = new MatchBoard(record) { logMoves = false }.numStacks;
        for (int i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            if (m == null || m.cardNum < 0 || m.cardNum >= CardTable.NumCards || m.destStack < 0 || m.destStack >= stacks)
            {
                error = $"move {i + 1} names no card or stack";
                return false;
            }
        }
        return true;
    }

    static GameState Copy(GameState s) => RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(s));

    static void ClearResult(GameState s)
    {
        s.updates.nturn = 0;
        s.updates.gameFinished = false;
        s.updates.winnerId = "";
    }
}
