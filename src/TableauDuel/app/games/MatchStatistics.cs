namespace TableauDuel.App;

/// <summary>Wins and losses against one computer level (1 easy to 4 expert).</summary>
public readonly record struct LevelResults(int level, int wins, int losses)
{
    public int played => wins + losses;
    public float winRate => played > 0 ? (float)wins / played : 0f;
}

/// <summary>
/// A player's statistics, worked out from the match history and the account's counters: the
/// counters give the overall wins and losses (they count matches from before the history too);
/// everything else comes from the history.
/// </summary>
public sealed class MatchStatistics
{
    public const int ChartDays = 30;

    public int wins, losses;
    public LevelResults[] perLevel = [];
    /// <summary>Wins in a row up to the newest match (0 when it was lost), and the longest such run.</summary>
    public int currentStreak, bestStreak;
    public int longestCombo;
    /// <summary>Seconds per own turn over every recorded match; 0 without any.</summary>
    public float averageTurnTime;
    /// <summary>Matches finished on each of the last 30 days, oldest first; the last is today.</summary>
    public int[] matchesPerDay = new int[ChartDays];
    /// <summary>The day of the chart's last bar.</summary>
    public DateOnly today;

    public int played => wins + losses;
    public float winRate => played > 0 ? (float)wins / played : 0f;

    /// <param name="accountWins">The account's "wins" counter, or null to count the history's.</param>
    /// <param name="zone">Whose calendar the days are counted in (the player's own by default).</param>
    public static MatchStatistics From(IEnumerable<MatchHistoryEntry> history, int? accountWins, int? accountLosses,
        DateTime nowUtc, TimeZoneInfo? zone = null)
    {
        zone ??= TimeZoneInfo.Local;
        var entries = history.OrderBy(e => e.date).ThenBy(e => e.matchId, StringComparer.Ordinal).ToList();
        var s = new MatchStatistics { today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(nowUtc, zone)) };
        int historyWins = entries.Count(e => e.won);
        s.wins = Math.Max(accountWins ?? historyWins, 0);
        s.losses = Math.Max(accountLosses ?? entries.Count - historyWins, 0);

        s.perLevel = Enumerable.Range(1, 4).Select(level =>
        {
            var atLevel = entries.Where(e => e.againstBot && e.botDifficulty == level).ToList();
            int w = atLevel.Count(e => e.won);
            return new LevelResults(level, w, atLevel.Count - w);
        }).ToArray();

        int run = 0;
        foreach (var e in entries)
        {
            run = e.won ? run + 1 : 0;
            s.bestStreak = Math.Max(s.bestStreak, run);
        }
        s.currentStreak = run;
        s.longestCombo = entries.Count > 0 ? entries.Max(e => e.longestCombo) : 0;

        float time = 0;
        int turns = 0;
        foreach (var e in entries)
        {
            if (e.turns <= 0 || e.turnTime < 0 || float.IsNaN(e.turnTime)) continue;
            time += e.turnTime;
            turns += e.turns;
        }
        s.averageTurnTime = turns > 0 ? time / turns : 0f;

        foreach (var e in entries)
        {
            var day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(e.dateUtc, zone));
            int back = s.today.DayNumber - day.DayNumber;
            if (back >= 0 && back < ChartDays) s.matchesPerDay[ChartDays - 1 - back]++;
        }
        return s;
    }
}
