using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

/// <summary>Token upload, message box and challengers list against the local cloud over HTTP.</summary>
public sealed class MessagingCloudTests : IDisposable
{
    readonly CloudHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void TokenFromBeforeSignInIsUploadedOnceForEachUser()
    {
        var pm = new PushMessaging();
        pm.Register(new LocalPushMessagingClient());
        _h.host.Step();
        Assert.NotEqual("", pm.fcmToken);

        var a = _h.SignIn("Alice", startGames: false);
        pm.UpdateTokenUpload(a.store, "");
        Assert.Equal(0, pm.tokenUploads);

        pm.UpdateTokenUpload(a.store, a.uid);
        pm.UpdateTokenUpload(a.store, a.uid);
        Assert.Equal(1, pm.tokenUploads);
        _h.Wait(() => _h.Read(a, DbPaths.Tokens(a.uid)).Contains(pm.fcmToken), "the token to be stored");

        // Another account signing in on this device gets the token too.
        var b = _h.SignIn("Bob", startGames: false);
        pm.UpdateTokenUpload(b.store, b.uid);
        Assert.Equal(2, pm.tokenUploads);
    }

    [Fact]
    public void AFailedTokenUploadIsTriedAgainUntilItLands()
    {
        // The cloud keeps its data on disk, so the signed-in user is still known when it comes back.
        using var h = new CloudHarness(persistent: true);
        var pm = new PushMessaging { tokenBackoff = new Backoff(0.05f, 0.2f, firstRetryAtOnce: true) };
        pm.Register(new LocalPushMessagingClient());
        h.host.Step();
        var a = h.SignIn("Alice", startGames: false);

        h.TakeCloudDown();
        h.Wait(() => { pm.UpdateTokenUpload(a.store, a.uid); return pm.tokenUploads >= 3; }, "two more tries while the cloud is down");
        Assert.True(pm.tokenBackoff.failures >= 2);

        h.BringCloudBack();
        h.Wait(() => { pm.UpdateTokenUpload(a.store, a.uid); return pm.tokenBackoff.failures == 0; }, "a try to land", 20);
        Assert.Contains(pm.fcmToken, h.Read(a, DbPaths.Tokens(a.uid)));
        int uploads = pm.tokenUploads;
        h.Settle();
        pm.UpdateTokenUpload(a.store, a.uid);
        Assert.Equal(uploads, pm.tokenUploads);
    }

    [Fact]
    public void EntriesInTheOwnMessageBoxAreDeletedAndANewerEntryReplacesTheOlder()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.ChallengePlayerToGameCo(a.store, a.profile,
            new ActivePlayerInfo { id = b.uid, displayName = "Bob" }, result), "the challenge");
        var gid = result.gameId;
        var box = DbPaths.Messaging(b.uid);

        PushMessaging.WriteGameUpdateMessage(a.store, b.uid, gid, "Alice", 1.5f);
        _h.Wait(() => _h.Read(b, box) != "null", "the first entry");
        PushMessaging.WriteGameUpdateMessage(a.store, b.uid, gid, "Alice", 2.5f);
        _h.Wait(() => _h.Read(b, box).Contains("2.5"), "the second entry");
        var stored = JsonTree.Parse(_h.Read(b, box)) as Dictionary<string, object?>;
        Assert.Equal(new[] { gid }, stored!.Keys);
        Assert.Equal("{\"gameid\":\"" + gid + "\",\"opponent\":\"Alice\",\"timestamp\":\"2.5\"}", JsonTree.Write(stored[gid]));

        var pm = new PushMessaging();
        pm.OpenMessageBox(b.store, b.uid);
        _h.Wait(() => _h.Read(b, box) == "null", "the waiting entry to be cleared");

        PushMessaging.WriteGameUpdateMessage(a.store, b.uid, gid, "Alice", 3f);
        _h.Wait(() => _h.Read(b, box) == "null" && pm.messageBoxOpen, "a later entry to be cleared");
    }

    [Fact]
    public void ChallengersListIsPublishedWithItsTagAndAGuestOnlyCleansIt()
    {
        var a = _h.SignIn("Alice", startGames: false);
        ActivePlayers? shown = null;
        _h.Run(a, ChallengersList.UpdateChallengersCo(a.store, a.profile, automatedClient: false, l => shown = l), "the challengers step");
        Assert.Equal(a.uid, Assert.Single(shown!.players).id);
        _h.Wait(() => _h.Read(a, DbPaths.Challengers).Contains(a.uid), "the list to be written");

        var guest = _h.SignIn("Guest", startGames: false);
        guest.profile.guestAccount = true;
        _h.Run(guest, ChallengersList.UpdateChallengersCo(guest.store, guest.profile, automatedClient: false, l => shown = l), "the guest's step");
        Assert.DoesNotContain(shown!.players, p => p.id == guest.uid);
        _h.Settle();
        var stored = ChallengersList.Parse(_h.Read(a, DbPaths.Challengers));
        Assert.Equal(new[] { a.uid }, stored.players.Select(p => p.id));
    }

    [Fact]
    public void AGuestFirstOnAnEmptyListWritesNothingAndIsNotRefused()
    {
        var guest = _h.SignIn("Guest", startGames: false);
        guest.profile.guestAccount = true;
        ActivePlayers? shown = null;
        var refusals = new List<string>();
        Action<string> watch = line => { if (line.Contains("challengers list: still refused")) lock (refusals) refusals.Add(line); };
        Log.LineWritten += watch;
        try
        {
            _h.Run(guest, ChallengersList.UpdateChallengersCo(guest.store, guest.profile, automatedClient: false, l => shown = l), "the guest's step");
        }
        finally { Log.LineWritten -= watch; }
        Assert.Empty(shown!.players);
        Assert.Empty(refusals);
        Assert.Equal("null", _h.Read(guest, DbPaths.Challengers));
    }

    [Fact]
    public void ChallengersSeeAPlayerWhoSignsInLaterAndPlayersArrivingTogetherAllGetListed()
    {
        var a = _h.SignIn("Alice", startGames: false);
        ActivePlayers? shown = null;
        _h.Run(a, ChallengersList.UpdateChallengersCo(a.store, a.profile, automatedClient: false, l => shown = l), "Alice's step");
        Assert.Equal([a.uid], shown!.players.Select(p => p.id));

        // Bob arrives later; Alice's next refresh shows him.
        var b = _h.SignIn("Bob", startGames: false);
        _h.Run(b, ChallengersList.UpdateChallengersCo(b.store, b.profile, automatedClient: false), "Bob's step");
        _h.Run(a, ChallengersList.UpdateChallengersCo(a.store, a.profile, automatedClient: false, l => shown = l), "Alice's refresh");
        Assert.Contains(shown!.players, p => p.id == b.uid);

        // Carol and Dave read the same tag; the loser of the conditional write reads again and retries.
        var c = _h.SignIn("Carol", startGames: false);
        var d = _h.SignIn("Dave", startGames: false);
        var cc = c.store.StartCoroutine(ChallengersList.UpdateChallengersCo(c.store, c.profile, automatedClient: false));
        var dc = d.store.StartCoroutine(ChallengersList.UpdateChallengersCo(d.store, d.profile, automatedClient: false));
        _h.Wait(() => cc.finished && dc.finished, "both steps");
        var stored = ChallengersList.Parse(_h.Read(a, DbPaths.Challengers));
        Assert.Equal(new[] { a.uid, b.uid, c.uid, d.uid }.Order(), stored.players.Select(p => p.id).Order());
    }

    [Fact]
    public void PlayersNotSeenRecentlyAreNeitherShownNorKept()
    {
        var a = _h.SignIn("Alice", startGames: false);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long old = now - (long)ChallengersList.RecentlySeen.TotalMilliseconds - 1000;
        var seeded = new ActivePlayers
        {
            players =
            [
                new ActivePlayerInfo { id = "gone", displayName = "Gone", lastSeen = old },
                new ActivePlayerInfo { id = "here", displayName = "Here", lastSeen = now - 1000 },
            ],
        };
        bool written = false;
        a.store.PutData(DbPaths.Challengers, RecordSerializer.ToJson(seeded), "", null, () => written = true);
        _h.Wait(() => written, "the seeded list");
        ActivePlayers? shown = null;
        _h.Run(a, ChallengersList.UpdateChallengersCo(a.store, a.profile, automatedClient: false, l => shown = l), "Alice's step");
        Assert.Equal(new[] { "here", a.uid }, shown!.players.Select(p => p.id));
        Assert.DoesNotContain("gone", _h.Read(a, DbPaths.Challengers));
    }
}
