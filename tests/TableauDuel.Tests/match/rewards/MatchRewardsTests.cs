using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Match.Rewards;

public class MatchRewardsTests
{
    /// <summary>Each curve doubles its input, so the value it was evaluated at is visible in the bonus.</summary>
    static RewardSettings Probe() => new()
    {
        wonCoins = 100, defeatCoins = 20, wonXP = 50, defeatXP = 10, wonGems = 3, defeatGems = 1,
        timeBonus = AnimationCurve.Linear(0, 0, 1, 2).ToData(),
        minAverageTime = 10, maxAverageTime = 110, minAverageTimeReward = 3, maxAverageTimeReward = 10,
        comboLengthBonus = AnimationCurve.Linear(0, 0, 1, 2).ToData(),
        minComboLength = 2, maxComboLength = 12, minComboLengthReward = 1, maxComboLengthReward = 10,
        comboCountBonus = AnimationCurve.Linear(0, 0, 1, 2).ToData(),
        minComboCount = 0, maxComboCount = 10, minComboCountReward = 0, maxComboCountReward = 10,
    };

    [Fact]
    public void TimeBonusScalesByTheSpanWithoutSubtractingItsLowerBound()
    {
        // 50 s over a span of 10..110 evaluates the curve at 0.5 (not 0.4): 2 × 0.5 × 10 + 3.
        Assert.Equal(13f, new MatchRewards(Probe()).CalculateTimeBonus(50f), 3);
    }

    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(2, 0, 1f)]
    [InlineData(3, 3, 7f)]
    [InlineData(7, 7, 15f)]
    public void ShortLongestCombosCountAsNoneAndAreClearedForTheScreen(int longest, int shown, float bonus)
    {
        var board = BoardFixture.Empty();
        board.playerComboLength = longest;
        Assert.Equal(bonus, new MatchRewards(Probe()).CalculateComboLengthBonus(board), 3);
        Assert.Equal(shown, board.playerComboLength);
    }

    [Fact]
    public void ComboCountBonusReadsTheBoardCounter()
    {
        var board = BoardFixture.Empty();
        board.playerComboCount = 4;
        Assert.Equal(8f, new MatchRewards(Probe()).CalculateComboCountBonus(board), 3);
    }

    [Theory]
    [InlineData(true, 12.9f, 0.5f, 7.99f, 119, 50, 3)]
    [InlineData(false, 12.9f, 0.5f, 7.99f, 39, 10, 1)]
    [InlineData(true, -3.7f, 2.2f, 0f, 99, 50, 3)]
    public void TotalsAddEachBonusTruncatedTowardZero(bool won, float time, float count, float length, int coins, int xp, int gems)
    {
        Assert.Equal(new RewardTotals(coins, xp, gems), new MatchRewards(Probe()).Totals(won, time, count, length));
    }

    [Fact]
    public void ShippedContentLoadsWithoutRepair()
    {
        var warnings = new List<string>();
        void Capture(string l) { if (l.StartsWith("WARN")) warnings.Add(l); }
        Log.LineWritten += Capture;
        try
        {
            var s = RewardSettings.Load(Path.Combine(AppContext.BaseDirectory, RewardSettings.ContentPath));
            Assert.Empty(warnings);
            var rewards = new MatchRewards(s);
            Assert.True(rewards.CalculateTimeBonus(s.maxAverageTime) > rewards.CalculateTimeBonus(0));
            Assert.True(rewards.Totals(true, 0, 0, 0).coins > rewards.Totals(false, 0, 0, 0).coins);
        }
        finally { Log.LineWritten -= Capture; }
    }

    [Theory]
    [InlineData("""{"minAverageTime": 50, "maxAverageTime": 50}""")]
    [InlineData("""{"minComboCount": 3, "maxComboCount": 3}""")]
    [InlineData("""{"minComboLength": 1, "maxComboLength": 1, "comboLengthBonus": {"keys": []}}""")]
    [InlineData("""{"wonCoins": "many"}""")]
    [InlineData("not json")]
    public void DamagedOrDividingByZeroSettingsFallBackAndStayFinite(string json)
    {
        var rewards = new MatchRewards(RewardSettings.Parse(json));
        int length = 5;
        Assert.True(float.IsFinite(rewards.CalculateTimeBonus(30)));
        Assert.True(float.IsFinite(rewards.CalculateComboCountBonus(3)));
        Assert.True(float.IsFinite(rewards.CalculateComboLengthBonus(ref length)));
    }

    [Fact]
    public void EndOfMatchAnalyticsSendsTheThreeValuesInOrder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "td-analytics-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        Action<string> capture = lines.Add;
        var sink = new AnalyticsFile { directory = dir };
        sink.EventWritten += capture;
        try
        {
            var board = BoardFixture.Empty();
            board.playerComboCount = 2;
            board.playerComboLength = 5;
            MatchRewards.ReportEndMatchAnalytics(sink, board);
            var line = Assert.Single(lines);
            Assert.Equal(line, File.ReadAllText(Path.Combine(dir, Analytics.FileName)).TrimEnd('\n'));
            var tree = (Dictionary<string, object?>)JsonTree.Parse(line)!;
            Assert.Equal("MatchComplete", tree["event"]);
            Assert.Equal("custom", tree["kind"]);
            var values = ((List<object?>)tree["values"]!).Cast<Dictionary<string, object?>>().Select(v => ((string)v["key"]!, v["value"]));
            (string, object?)[] expected = [("totalTurnTime", 0.0), ("comboCount", 2.0), ("comboLength", 5.0)];
            Assert.Equal(expected, values);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

public class MatchCleanupTests
{
    sealed class Panel : IMatchEndPanel
    {
        public string shown = "";
        public void SetGameWon() => shown += "won";
        public void SetGameLost() => shown += "lost";
    }

    [Theory]
    [InlineData(MatchCleanup.Intermediate, 5, MatchCleanup.Advanced)]
    [InlineData(MatchCleanup.Intermediate, 0, MatchCleanup.Advanced)]
    [InlineData(MatchCleanup.Advanced, 5, MatchCleanup.Expert)]
    [InlineData(MatchCleanup.Advanced, 0, MatchCleanup.Advanced)]
    [InlineData(MatchCleanup.Beginner, 9, MatchCleanup.Beginner)]
    [InlineData(MatchCleanup.Expert, 9, MatchCleanup.Expert)]
    public void AtMostOneRankStepPerMatch(int rank, int completed, int after)
    {
        var panel = new Panel();
        MatchCleanup.StartMatchCleanup(panel, opponentWon: false, completed, Transition(() => rank, r => rank = r));
        Assert.Equal(after, rank);
        Assert.Equal("won", panel.shown);
    }

    [Fact]
    public void IntermediateReachesExpertOverTwoMatchEnds()
    {
        int rank = MatchCleanup.Intermediate;
        var panel = new Panel();
        MatchCleanup.StartMatchCleanup(panel, opponentWon: true, 5, Transition(() => rank, r => rank = r));
        Assert.Equal(MatchCleanup.Advanced, rank);
        MatchCleanup.StartMatchCleanup(panel, opponentWon: false, 6, Transition(() => rank, r => rank = r));
        Assert.Equal(MatchCleanup.Expert, rank);
        Assert.Equal("lostwon", panel.shown);
    }

    [Fact]
    public void GuidedModesWithoutAPanelChangeNoRank()
    {
        int rank = MatchCleanup.Intermediate;
        MatchCleanup.StartMatchCleanup(null, opponentWon: false, 5, Transition(() => rank, r => rank = r));
        Assert.Equal(MatchCleanup.Intermediate, rank);
    }

    /// <summary>The application controller's conditional change over a rank held by the test.</summary>
    static Func<int, int, bool> Transition(Func<int> get, Action<int> set) => (from, to) =>
    {
        if (get() != from) return false;
        set(to);
        return true;
    };
}
