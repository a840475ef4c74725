using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Talents;

/// <summary>
/// A talent's effect on the board. Effects help the local player only and act through the board's
/// ordinary operations (a hint, an undo, a move, the clock, what is shown), so the match record
/// holds nothing a talent-less board could not have written and the other board replays it as is.
/// </summary>
public class TalentBehavior
{
    /// <summary>Why the effect cannot act on this board now, or null when it can.</summary>
    public virtual string? Unavailable(GameView gameView) => null;

    /// <summary>Runs the effect; true when it did something (only then does the cooldown start).</summary>
    public virtual bool DoTalent(GameView gameView) => false;

    /// <summary>The effect for a catalogue key; an unknown key has none.</summary>
    public static TalentBehavior? ForKey(string key) => key switch
    {
        "insight" => new HintTalentBehavior(),
        "secondThoughts" => new SecondThoughtsTalentBehavior(),
        "breather" => new BreatherTalentBehavior(),
        "foresight" => new PeekTalentBehavior { opponentDeck = false },
        "spyglass" => new PeekTalentBehavior { opponentDeck = true },
        "gather" => new GatherTalentBehavior(),
        _ => null,
    };

    public static readonly string[] keys = ["insight", "secondThoughts", "breather", "foresight", "spyglass", "gather"];
}

/// <summary>Insight: the best move shown as the hint button shows it, without spending a hint.</summary>
public sealed class HintTalentBehavior : TalentBehavior
{
    public override bool DoTalent(GameView gameView)
    {
        gameView.GetHint(true);
        // No useful move: the board says so, and the talent is not spent.
        return gameView.hintShowing;
    }
}

/// <summary>Second thoughts: the last drag of this hand taken back as undo does, without spending an undo.</summary>
public sealed class SecondThoughtsTalentBehavior : TalentBehavior
{
    public override string? Unavailable(GameView gameView) => gameView.undoMoves.Count == 0 ? "Nothing to take back" : null;

    public override bool DoTalent(GameView gameView) => gameView.TakeBack(free: true);
}

/// <summary>Breather: more seconds on the running clock of a timed turn.</summary>
public sealed class BreatherTalentBehavior : TalentBehavior
{
    public const float ExtraSeconds = 10f;

    public override string? Unavailable(GameView gameView) => gameView.gameTimed ? null : "Timed turns only";

    public override bool DoTalent(GameView gameView) => gameView.AddTurnTime(ExtraSeconds);
}

/// <summary>
/// Foresight and Spyglass: a few seconds' look at the cards a deck gives next (the local player's
/// next draw, or the top of the opponent's deck). Nothing on the board changes.
/// </summary>
public sealed class PeekTalentBehavior : TalentBehavior
{
    public bool opponentDeck;
    public float showSeconds = 4f;

    public override string? Unavailable(GameView gameView)
    {
        if (gameView.model is not { } m) return "No match";
        // The bonus level picks its draws when they happen.
        if (!opponentDeck && m.mode == MatchMode.BonusLevel) return "Draws are dealt at random here";
        return NextCards(m, opponentDeck).Count == 0 ? "The deck is empty" : null;
    }

    public override bool DoTalent(GameView gameView)
    {
        if (gameView.model is not { } m) return false;
        var cards = NextCards(m, opponentDeck);
        if (cards.Count == 0) return false;
        var deck = opponentDeck ? gameView.opponentDeckStack : gameView.localPlayerDeckStack;
        PeekView.Show(gameView, deck, cards, opponentDeck ? "Their next cards" : "Your next draw", showSeconds);
        Log.Info($"Talent peek ({(opponentDeck ? "opponent" : "own")} deck): {MatchBoard.CardsText(cards)}");
        return true;
    }

    /// <summary>
    /// The local player's next draw as the board deals it (deck from the top, then the discard pile
    /// from the bottom), or the opponent deck's top cards.
    /// </summary>
    public static List<int> NextCards(MatchBoard m, bool opponentDeck)
    {
        var result = new List<int>();
        int n = m.numCardsInPlayerHand;
        var deck = opponentDeck ? m.opponentDeckStack : m.localPlayerDeckStack;
        for (int i = 0; i < n && i < deck.count; i++) result.Add(deck.cards[deck.count - 1 - i]);
        if (!opponentDeck)
        {
            var discard = m.localPlayerDiscardStack;
            for (int i = 0; result.Count < n && i < discard.count; i++) result.Add(discard.cards[i]);
        }
        return result;
    }
}

/// <summary>Gather: every card of the hand and the tableau that a foundation takes goes there, one ordinary move each.</summary>
public sealed class GatherTalentBehavior : TalentBehavior
{
    public override string? Unavailable(GameView gameView) =>
        gameView.model is { } m && NextFoundationMove(m) is null ? "No card fits a foundation" : null;

    public override bool DoTalent(GameView gameView)
    {
        int moved = 0;
        // Each move can free the next card (a hand card under it, or a tableau card below); a move that passes the turn ends it.
        while (moved < CardTable.NumCards && gameView.model is { } m && m.localPlayerTurn && !m.matchOver
               && NextFoundationMove(m) is var (card, target))
        {
            if (!gameView.MoveCardToStack(new MoveRequest(card, target) { fly = true }))
                break;
            moved++;
        }
        if (moved > 0) Log.Info($"Talent gather: {moved} card(s) to the foundations");
        return moved > 0;
    }

    /// <summary>The first top card of the local hand or the tableau that a foundation accepts, with that foundation.</summary>
    public static (int card, int target)? NextFoundationMove(MatchBoard m)
    {
        if (!m.localPlayerTurn || m.matchOver) return null;
        foreach (var source in m.localPlayerHandStacks.Concat(m.tableauStacks))
        {
            if (source.count == 0) continue;
            for (int f = MatchBoard.FoundationStart; f < MatchBoard.PlayerOneStart; f++)
                if (m.IsLegalMove(source.topCard, f, false)) return (source.topCard, f);
        }
        return null;
    }
}
