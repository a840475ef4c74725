using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using Rank = TableauDuel.Cloud.PlayerAccount.Rank;

namespace TableauDuel.Tests.App.Client;

/// <summary>Rank steps, the experience curve, avatars and the tutorial flag, without a cloud.</summary>
public sealed class ProgressionTests : IDisposable
{
    readonly TestHost _host = new();
    readonly GameClient _client;
    readonly PlayerAccount _account;

    public ProgressionTests()
    {
        var root = _host.NewObject("client", active: false);
        _client = root.AddComponent(new GameClient());
        _account = _client._playerAccount = new SceneObject("PlayerAccount", root, active: false).AddComponent(new PlayerAccount());
    }

    public void Dispose() => Engine.ResetForTests();

    [Theory]
    [InlineData(Rank.Beginner, Rank.Beginner, Rank.Intermediate, true, Rank.Intermediate)]
    [InlineData(Rank.Advanced, Rank.Beginner, Rank.Intermediate, false, Rank.Advanced)]
    [InlineData(Rank.Intermediate, Rank.Intermediate, Rank.Advanced, true, Rank.Advanced)]
    [InlineData(Rank.Expert, Rank.Advanced, Rank.Expert, false, Rank.Expert)]
    public void RankChangesOnlyFromTheNamedRank(Rank held, Rank from, Rank to, bool applies, Rank after)
    {
        _account.playerRank = held;
        Assert.Equal(applies, _client.TransitionPlayerRank(from, to));
        Assert.Equal(after, _account.playerRank);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 500f)]
    [InlineData(10, 1000f)]
    [InlineData(25, 1000f)]
    public void ExperienceIsTheCurveAtLevelOverMaxLevelTimesMaxXP(int level, float xp)
    {
        var curve = new ExperienceCurve { globalXPCurve = AnimationCurve.Linear(0, 0, 1, 1), maxXP = 1000, maxLevel = 10 };
        Assert.Equal(xp, curve.XPForLevel(level), 3);
    }

    [Fact]
    public void TheShippedCurveGrowsWithTheLevelAndADamagedOneFallsBackToALine()
    {
        var shipped = ExperienceCurve.Default;
        var needs = Enumerable.Range(1, 100).Select(shipped.XPForLevel).ToList();
        Assert.All(needs.Zip(needs.Skip(1)), p => Assert.True(p.Second >= p.First, $"{p.Second} < {p.First}"));
        Assert.True(needs[0] > 0 && needs[^1] == shipped.maxXP);

        var damaged = ExperienceCurve.Parse("{\"maxXP\": -3, \"points\": [}");
        Assert.Equal(damaged.maxXP / 2, damaged.XPForLevel((int)damaged.maxLevel / 2), 3);
    }

    [Fact]
    public void RandomAvatarsAvoidTheComputersAndTheReservedOne()
    {
        var drawn = Enumerable.Range(0, 600).Select(_ => _client.GenerateRandomAvatarIcon()).ToHashSet();
        Assert.All(drawn, id => Assert.InRange(id, 0, 24));
        Assert.True(drawn.Count > 20);
        Assert.NotNull(_client.GetAvatarSprite(25));
        Assert.Null(_client.GetAvatarSprite(27));
    }

    [Fact]
    public void TheTutorialFlagIsStoredOnlyWhenItChanges()
    {
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            _client.tutorialComplete = false;
            Assert.Empty(lines.Where(l => l.Contains("Set tutorialComplete")));
            _client.tutorialComplete = true;
            Assert.Equal(1, _account.GetIntInternal(PlayerAccount.Fields.tutorialComplete));
            _client.tutorialComplete = true;
            Assert.Single(lines, l => l.Contains("Set tutorialComplete: True"));

            _account.SetInt(PlayerAccount.Fields.tutorialComplete, 0);
            _client.clientBot = _client;
            Assert.True(_client.tutorialComplete);
        }
        finally { Log.LineWritten -= lines.Add; }
    }
}
