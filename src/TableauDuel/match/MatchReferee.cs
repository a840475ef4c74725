using TableauDuel.Platform;

namespace TableauDuel.Match;

/// <summary>What the referee found in a match record.</summary>
public sealed record RefereeVerdict(bool valid, int moveIndex, string rule)
{
    public static readonly RefereeVerdict Fair = new(true, -1, "");

    /// <summary>The log's wording: which move broke which rule.</summary>
    public override string ToString() => valid ? "fair" : moveIndex >= 0 ? $"move {moveIndex}: {rule}" : rule;
}

/// <summary>
/// Replays a match record with the rules model and checks it as a referee would: every move is one the
/// side to move could make (a drag, a draw, a take-back of that turn's drags, a timed-out discard), and a
/// recorded finish is the one the moves reach. Both clients judge the same record the same way.
/// </summary>
public static class MatchReferee
{
    /// <summary>More moves than any real match makes; a longer record is refused unread.</summary>
    public const int MaxMoves = 10_000;

    sealed class Drag
    {
        public readonly List<int> cards = new();
        public int source, target, position;
        /// <summary>Cards already taken back; a take-back returns them in the order they went.</summary>
        public int returned;
    }

    enum Kind { Trusted, Draw, Drag, Carried, TakeBack }

    public static RefereeVerdict Judge(GameState record)
    {
        var moves = record.updates.moves;
        if (moves.Count > MaxMoves) return new RefereeVerdict(false, -1, $"the record holds {moves.Count} moves, more than {MaxMoves}");

        // A copy with an empty result and no moves yet, so the replay cannot lean on the claimed outcome.
        var copy = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(record));
        copy.updates = new GameUpdates();
        var board = new MatchBoard(copy, isPlayerOne: true, localUserId: copy.firstPlayer.id) { logMoves = false };
        // In a match against the computer its side is played by the search, which the rules already hold to.
        int trustedSide = record.againstBot && record.secondPlayer.id.Length == 0 ? 1 : -1;

        var drags = new List<Drag>();
        bool drawing = false;
        int carryLeft = 0, winner = -1;
        for (int i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            if (winner >= 0) return new RefereeVerdict(false, i, "a move after the match was won");
            int side = board.sideToMove;
            int source = board.FindCard(m.cardNum, out int at);
            if (source < 0 || !board.IsValidStack(m.destStack) || source == m.destStack)
                return new RefereeVerdict(false, i, $"card {m.cardNum} cannot move to stack {m.destStack}");

            Kind kind;
            string? broken = null;
            if (side == trustedSide) kind = Kind.Trusted;
            else if (carryLeft > 0)
            {
                kind = Kind.Carried;
                var drag = drags[^1];
                if (!m.stackMove || source != drag.source || at != drag.position || m.destStack != drag.target)
                    broken = $"the cards above card {drag.cards[0]} stayed behind when it moved";
            }
            else if (IsDraw(board, side, source, at, m, drawing)) kind = Kind.Draw;
            else if (TakesBack(drags, source, m)) kind = Kind.TakeBack;
            else if (m.stackMove) { kind = Kind.Carried; broken = $"card {m.cardNum} is carried to stack {m.destStack} without the card it lay on"; }
            else { kind = Kind.Drag; broken = DragBreaks(board, side, source, at, m); }
            if (broken != null) return new RefereeVerdict(false, i, broken);

            switch (kind)
            {
                case Kind.Draw: drags.Clear(); break;
                case Kind.Drag:
                    drags.Add(new Drag { source = source, target = m.destStack, position = at, cards = { m.cardNum } });
                    carryLeft = board.Stack(source).count - 1 - at;
                    break;
                case Kind.Carried:
                    drags[^1].cards.Add(m.cardNum);
                    carryLeft--;
                    break;
            }
            drawing = kind == Kind.Draw;

            int turn = board.nturn;
            copy.updates.moves.Add(m);
            board.ExecuteMoveInternal(m, i);
            if (board.IsSideEmpty(0)) winner = 0;
            else if (board.IsSideEmpty(1)) winner = 1;
            if (board.nturn != turn) drags.Clear();
        }

        var u = record.updates;
        if (!u.gameFinished) return RefereeVerdict.Fair;
        // A forfeit ends the match wherever it stands; the rules let a player give up only for the other.
        if (u.gameDeleted) return RefereeVerdict.Fair;
        if (winner < 0) return new RefereeVerdict(false, -1, $"the match is declared won by '{u.winnerId}' but the moves finish no side");
        string expected = winner == 0 ? record.firstPlayer.id : record.secondPlayer.id;
        if (u.winnerId != expected)
            return new RefereeVerdict(false, -1, $"the match is declared won by '{u.winnerId}' but the moves make '{expected}' the winner");
        return RefereeVerdict.Fair;
    }

    // A draw fills the empty hand stacks of the side to move from the top of its deck (or, when the deck
    // runs short, from the bottom of its discard pile), starting on an empty hand.
    static bool IsDraw(MatchBoard board, int side, int source, int at, GameMove m, bool drawing)
    {
        if (m.stackMove || !board.IsHandStack(side, m.destStack) || board.Stack(m.destStack).count != 0) return false;
        if (!drawing && board.CountHandCards(side) != 0) return false;
        if (source == board.DeckIndex(side)) return at == board.Stack(source).count - 1;
        return source == board.DiscardIndex(side) && at == 0 && !board.haveDiscarded;
    }

    // Taking back the last drag of the turn: its cards go back where they came from, in the order they went.
    static bool TakesBack(List<Drag> drags, int source, GameMove m)
    {
        if (drags.Count == 0) return false;
        var last = drags[^1];
        if (last.cards[last.returned] != m.cardNum || source != last.target || m.destStack != last.source
            || m.stackMove != (last.returned > 0)) return false;
        if (++last.returned == last.cards.Count) drags.RemoveAt(drags.Count - 1);
        return true;
    }

    static string? DragBreaks(MatchBoard board, int side, int source, int at, GameMove m)
    {
        if (!MatchBoard.IsTableau(source) && !board.IsHandStack(side, source))
            return $"card {m.cardNum} on stack {source} is not the {(side == 0 ? "first" : "second")} player's to move";
        bool carriesMore = at < board.Stack(source).count - 1;
        if (!board.IsLegalMoveForSide(side, m.cardNum, m.destStack, carriesMore))
            return $"card {m.cardNum} may not go from stack {source} to stack {m.destStack}";
        return null;
    }
}
