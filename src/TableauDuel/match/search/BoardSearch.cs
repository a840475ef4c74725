namespace TableauDuel.Match;

/// <summary>
/// The model's questions that the strongest search answers: the best hint move and the cards a
/// bonus-level draw should bring. They live with the search so that the rules model never calls it.
/// </summary>
public static class BoardSearch
{
    /// <summary>
    /// The best hint move of the local player (the strongest search over the local hand's top cards):
    /// false when the only move is a discard.
    /// </summary>
    public static bool GetBestHintMove(this MatchBoard board, BotConfig hardestConfig, Random rng, out int card, out int sourceStack, out int targetStack)
    {
        var available = new List<int>(board.numCardsInPlayerHand);
        foreach (var h in board.localPlayerHandStacks)
            if (h.count > 0) available.Add(h.topCard);
        sourceStack = -1;
        if (available.Count == 0
            || !SolBot.CalculateBestMove(board, hardestConfig, rng, available, out card, out targetStack, null, true)
            || card < 0 || targetStack < 0)
        {
            card = targetStack = -1;
            return false;
        }
        sourceStack = board.FindStackWithCard(card);
        return true;
    }

    /// <summary>
    /// Bonus level: the deck cards the next draw should bring, one per hand stack, each one the
    /// strongest search can play usefully. The board is restored afterwards.
    /// </summary>
    public static List<int> FudgeBonusLevelCardDraw(this MatchBoard board, BotConfig hardestConfig, Random rng)
    {
        var result = new List<int>();
        var undoLog = new List<GameMove>();
        var candidates = new List<int>(board.localPlayerDeckStack.cards);
        var deck = board.localPlayerDeckStack;
        var available = new List<int>(1);
        for (int h = 0; h < board.numCardsInPlayerHand; h++)
        {
            for (int ci = 0; ci < candidates.Count; ci++)
            {
                int cand = candidates[ci];
                if (!deck.Contains(cand) || result.Contains(cand)) continue;
                bool chosen = false, rejected = false;
                for (int attempt = 0; attempt < 5 && !chosen && !rejected; attempt++)
                {
                    available.Clear();
                    available.Add(cand);
                    if (!SolBot.CalculateBestMove(board, hardestConfig, rng, available, out int card, out int target, null, true)
                        || card < 0 || target < 0)
                    {
                        MatchLog.Debug("REJECT: " + CardTable.Get(cand).debugDescription);
                        rejected = true;
                        break;
                    }
                    var undo = board.SimulateMove(new GameMove(card, target));
                    if (undo != null) undoLog.Add(undo);
                    if (card == cand)
                    {
                        result.Add(cand);
                        MatchLog.Debug($"FUDGE SEARCH DEPTH: {ci}/{candidates.Count}");
                        chosen = true;
                    }
                }
                if (chosen) break;
                if (!rejected) MatchLog.Debug("TOO MANY MOVE TRIES: " + CardTable.Get(cand).debugDescription);
            }
        }
        for (int i = undoLog.Count - 1; i >= 0; i--) board.SimulateMove(undoLog[i]);
        return result;
    }
}
