using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

/// <summary>Failed match uploads are retried at once, then with growing delays, and the delays reset on success.</summary>
public sealed class UploadRetryCloudTests : IDisposable
{
    readonly CloudHarness _h = new(persistent: true);
    readonly List<float> _failures = new();
    string _gid = "";

    public UploadRetryCloudTests() => Log.LineWritten += OnLine;

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        _h.Dispose();
    }

    void OnLine(string line)
    {
        if (_gid.Length > 0 && line.Contains("Error in write") && line.Contains("/games/" + _gid + "/updates")) _failures.Add(Time.unscaledTime);
    }

    [Fact]
    public void AnOutageIsRetriedWithGrowingDelaysAndTheUploadLandsWhenTheCloudIsBack()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.ChallengePlayerToGameCo(a.store, a.profile,
            new ActivePlayerInfo { id = b.uid, displayName = "Bob" }, result), "the challenge");
        _gid = result.gameId;
        _h.Wait(() => b.games.GetActiveGameInfo(_gid) != null, "Bob to hold the match");

        _h.TakeCloudDown();
        var updates = new GameUpdates { nturn = 0 };
        updates.moves.Add(new GameMove(3, 9));
        b.games.PushGameUpdates(_gid, updates, force: false);
        _h.Wait(() => _failures.Count >= 6, "six failed tries", 20);

        // The second try follows the first failure at once; after that each wait at least doubles.
        for (int k = 2; k < _failures.Count; k++)
            Assert.True(_failures[k] - _failures[k - 1] >= GamesManager.RetryDelay(k) - 1e-4f,
                $"try {k + 1} came {_failures[k] - _failures[k - 1]:0.000} s after the last failure");
        Assert.Equal(GamesManager.UploadRetryMaxDelay, GamesManager.RetryDelay(30));

        _h.BringCloudBack();
        var status = b.games.GetPushedGameUpdate(_gid)!;
        _h.Wait(() => status.upToDate, "the retried upload to be stored", 20);
        Assert.Equal((0, 0f), (status.failures, status.retryAt));
        Assert.Contains("\"cardNum\":3", _h.Read(b, "/games/" + _gid + "/updates/moves").Replace(" ", ""));
    }
}
