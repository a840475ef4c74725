using TableauDuel.Platform;

namespace TableauDuel.Match;

/// <summary>What a finished match pays into the account.</summary>
public readonly record struct RewardTotals(int coins, int xp, int gems);

/// <summary>
/// The end-of-match rewards computed from the local player's own play: the base amounts for a win or
/// a loss plus three coin bonuses (time on own turns, number of combos, longest combo).
/// </summary>
/// <remarks>
/// In each bonus the span's lower bound only narrows the divisor: the counter is not reduced by it,
/// and the offset is added unscaled.
/// </remarks>
public sealed class MatchRewards
{
    /// <summary>A longest run of this many combo moves or fewer counts (and shows) as none.</summary>
    public const int ShortestCountedCombo = 3;

    public readonly RewardSettings settings;

    public MatchRewards(RewardSettings? settings = null) => this.settings = settings ?? RewardSettings.Default;

    public float CalculateTimeBonus(float playerTurnTimeTaken)
    {
        var s = settings;
        float t = playerTurnTimeTaken / (s.maxAverageTime - s.minAverageTime);
        return s.timeBonusCurve.Evaluate(t) * s.maxAverageTimeReward + s.minAverageTimeReward;
    }

    public float CalculateComboCountBonus(int playerComboCount)
    {
        var s = settings;
        float c = playerComboCount / (s.maxComboCount - s.minComboCount);
        return s.comboCountBonusCurve.Evaluate(c) * s.maxComboCountReward + s.minComboCountReward;
    }

    /// <summary>The combo-length bonus; a longest combo of 2 or less is cleared to 0 first, also for the screen.</summary>
    public float CalculateComboLengthBonus(ref int playerComboLength)
    {
        if (playerComboLength < ShortestCountedCombo) playerComboLength = 0;
        var s = settings;
        float l = playerComboLength / (s.maxComboLength - s.minComboLength);
        return s.comboLengthBonusCurve.Evaluate(l) * s.maxComboLengthReward + s.minComboLengthReward;
    }

    // The board's counters.
    public float CalculateTimeBonus(MatchBoard board) => CalculateTimeBonus(board.playerTurnTimeTaken);
    public float CalculateComboCountBonus(MatchBoard board) => CalculateComboCountBonus(board.playerComboCount);
    public float CalculateComboLengthBonus(MatchBoard board) => CalculateComboLengthBonus(ref board.playerComboLength);

    /// <summary>The base amounts plus the three bonuses, each truncated toward zero, in coins.</summary>
    public RewardTotals Totals(bool won, float timeBonus, float comboCountBonus, float comboLengthBonus)
    {
        var s = settings;
        int coins = (won ? s.wonCoins : s.defeatCoins) + (int)timeBonus + (int)comboCountBonus + (int)comboLengthBonus;
        return new RewardTotals(coins, won ? s.wonXP : s.defeatXP, won ? s.wonGems : s.defeatGems);
    }

    public RewardTotals Totals(bool won, MatchBoard board) =>
        Totals(won, CalculateTimeBonus(board), CalculateComboCountBonus(board), CalculateComboLengthBonus(board));

    public const string MatchCompleteEvent = "MatchComplete";

    /// <summary>The end-of-match analytics event: turn time, combo count and longest combo, in that order.</summary>
    public static void ReportEndMatchAnalytics(IAnalyticsSink sink, float playerTurnTimeTaken, int playerComboCount, int playerComboLength) =>
        sink.CustomEvent(MatchCompleteEvent,
            ("totalTurnTime", playerTurnTimeTaken), ("comboCount", playerComboCount), ("comboLength", playerComboLength));

    public static void ReportEndMatchAnalytics(IAnalyticsSink sink, MatchBoard board) =>
        ReportEndMatchAnalytics(sink, board.playerTurnTimeTaken, board.playerComboCount, board.playerComboLength);
}

/// <summary>The match's entry in the games list, which plays the won or lost sequence when the player leaves.</summary>
public interface IMatchEndPanel
{
    void SetGameWon();
    void SetGameLost();
}

/// <summary>The leaving steps of a match: at most one rank step, then the games-list panel's sequence.</summary>
public static class MatchCleanup
{
    /// <summary>The account's rank values (the stored "rank" counter).</summary>
    public const int Beginner = 0, Intermediate = 1, Advanced = 2, Expert = 3;

    /// <summary>
    /// The rank step at the end of a match: Intermediate to Advanced once the player has any
    /// completed-games count, else Advanced to Expert from the first completed game. At most one step.
    /// <paramref name="transitionPlayerRank"/> is the application controller's conditional change
    /// (from, to) → applied. Returns whether a step was taken.
    /// </summary>
    public static bool StepRank(int completedGames, Func<int, int, bool> transitionPlayerRank)
    {
        if (completedGames >= 0 && transitionPlayerRank(Intermediate, Advanced)) return true;
        return completedGames >= 1 && transitionPlayerRank(Advanced, Expert);
    }

    /// <summary>
    /// After the board was left: a match without a games-list panel (tutorial, bonus level, single
    /// player) changes nothing; otherwise the rank may step and the panel plays its sequence.
    /// </summary>
    public static void StartMatchCleanup(IMatchEndPanel? gameInfoPanel, bool opponentWon, int completedGames,
        Func<int, int, bool> transitionPlayerRank)
    {
        if (gameInfoPanel == null) return;
        StepRank(completedGames, transitionPlayerRank);
        if (opponentWon) gameInfoPanel.SetGameLost();
        else gameInfoPanel.SetGameWon();
    }
}
