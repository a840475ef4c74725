using TableauDuel.App;

namespace TableauDuel.Tests.App;

public class MatchStatisticsTests
{
    static readonly DateTime Now = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>(days ago, hour, won, computer level or 0, longest combo, turn seconds, turns)</summary>
    static readonly (int daysAgo, int hour, bool won, int level, int combo, float time, int turns)[] Fixture =
    [
        (40, 10, true, 1, 3, 60, 10),   // outside the chart
        (29, 9, true, 1, 5, 40, 10),
        (10, 9, false, 2, 2, 50, 10),
        (10, 12, true, 0, 7, 30, 10),
        (3, 8, true, 2, 4, 20, 5),
        (3, 9, true, 3, 1, 20, 5),
        (0, 7, true, 4, 9, 0, 0),       // no turn time recorded: left out of the average
    ];

    static List<MatchHistoryEntry> History() => Fixture.Select((f, i) => new MatchHistoryEntry
    {
        matchId = $"m{i}",
        date = new DateTimeOffset(Now.Date.AddDays(-f.daysAgo).AddHours(f.hour)).ToUnixTimeMilliseconds(),
        result = f.won ? MatchHistoryEntry.Won : MatchHistoryEntry.Lost,
        againstBot = f.level > 0, botDifficulty = f.level,
        longestCombo = f.combo, turnTime = f.time, turns = f.turns,
    }).ToList();

    [Fact]
    public void FiguresFromAFixtureHistory()
    {
        // Shuffled: the order the cloud answers in does not matter.
        var history = History().OrderBy(e => e.matchId.GetHashCode()).ToList();
        var s = MatchStatistics.From(history, null, null, Now, TimeZoneInfo.Utc);

        Assert.Equal((6, 1), (s.wins, s.losses));
        Assert.Equal(6f / 7, s.winRate, 4);
        Assert.Equal(new[] { (1, 2, 0), (2, 1, 1), (3, 1, 0), (4, 1, 0) }, s.perLevel.Select(l => (l.level, l.wins, l.losses)));
        Assert.Equal((4, 4), (s.currentStreak, s.bestStreak));
        Assert.Equal(9, s.longestCombo);
        Assert.Equal(220f / 50, s.averageTurnTime, 4);

        var expected = new int[30];
        expected[0] = 1;      // 29 days ago
        expected[19] = 2;     // 10 days ago
        expected[26] = 2;     // 3 days ago
        expected[29] = 1;     // today
        Assert.Equal(expected, s.matchesPerDay);
        Assert.Equal(new DateOnly(2026, 12, 24), s.today);
    }

    [Theory]
    // The account's counters win over the history (they count older matches too).
    [InlineData(20, 5, 20, 5, 0.8f)]
    [InlineData(null, null, 6, 1, 0.857142f)]
    [InlineData(0, 0, 0, 0, 0f)]
    public void OverallResultsComeFromTheAccountWhenItHasThem(int? accountWins, int? accountLosses, int wins, int losses, float rate)
    {
        var s = MatchStatistics.From(History(), accountWins, accountLosses, Now, TimeZoneInfo.Utc);
        Assert.Equal((wins, losses), (s.wins, s.losses));
        Assert.Equal(rate, s.winRate, 4);
    }

    [Fact]
    public void AnEmptyHistoryGivesZerosAndALossEndsTheCurrentStreak()
    {
        var empty = MatchStatistics.From([], null, null, Now, TimeZoneInfo.Utc);
        Assert.Equal((0, 0, 0, 0, 0f), (empty.played, empty.currentStreak, empty.bestStreak, empty.longestCombo, empty.averageTurnTime));
        Assert.All(empty.perLevel, l => Assert.Equal(0f, l.winRate));
        Assert.Equal(30, empty.matchesPerDay.Length);

        var history = History();
        history.Add(new MatchHistoryEntry { matchId = "last", result = MatchHistoryEntry.Lost, date = new DateTimeOffset(Now).ToUnixTimeMilliseconds() });
        var s = MatchStatistics.From(history, null, null, Now, TimeZoneInfo.Utc);
        Assert.Equal((0, 4), (s.currentStreak, s.bestStreak));
    }
}
