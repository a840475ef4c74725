using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Tests.App;

namespace TableauDuel.Tests.Screens.MainMenu;

/// <summary>The friend search against the local cloud's search index and accounts, over loopback.</summary>
public sealed class FriendSearchCloudTests : IDisposable
{
    readonly CloudHarness _cloud = new();
    readonly CloudUser _me;
    readonly VsFriendPopup _popup;
    readonly List<ActivePlayerInfo> _challenged = new();

    public FriendSearchCloudTests()
    {
        _me = _cloud.SignIn("Me", startGames: false);
        var canvas = Widgets.CreateCanvas("Friends").sceneObject;
        _popup = VsFriendPopup.Build(canvas);
        _popup.dataStore = _me.store;
        _popup.userIdOverride = _me.uid;
        _popup.onChallenge = _challenged.Add;
        _popup.Open();
        _cloud.host.Step();
    }

    public void Dispose() => _cloud.Dispose();

    /// <summary>A player with an account and the index entries a sign-in writes.</summary>
    CloudUser Player(string name, string? email = null, int lvlNum = 0, int wins = 0)
    {
        var u = _cloud.SignIn(name, startGames: false);
        var info = new PlayerAccountInfo { displayName = name, avatarID = 6 };
        info.SetIntField(PlayerAccount.Fields.lvlNum, lvlNum);
        info.SetIntField(PlayerAccount.Fields.wins, wins);
        bool done = false;
        u.store.PutData(DbPaths.Account(u.uid), RecordSerializer.ToJson(info), "", _ => Assert.Fail("account write refused"), () => done = true);
        _cloud.Wait(() => done, "the account write");
        Index(u, "/search/user/" + name.ToLowerInvariant());
        if (email != null) Index(u, "/search/email/" + Utils.HashEmail(email));
        return u;
    }

    void Index(CloudUser u, string path)
    {
        bool done = false;
        u.store.PushData(path, JsonTree.Quote(u.uid), _ => done = true);
        _cloud.Wait(() => done, "the index entry " + path);
    }

    void Search(string text)
    {
        _popup.input!.text = text;
        _popup.SearchForFriend();
        _cloud.Wait(() => !_popup.searching, "the search to end");
        _cloud.host.Step();
    }

    string[] Names() => _popup.friendInfoPanels.OrderBy(p => p.sceneObject.GetSiblingIndex()).Select(p => p.nickname!.text).ToArray();

    [Fact]
    public void MixedCaseFindsByLowerCaseNameAndByTheHashOfTheAddressThenChallenges()
    {
        var anna = Player("Anna", "anna@example.test", lvlNum: 4, wins: 7);
        Search("ANNA");
        var panel = Assert.Single(_popup.friendInfoPanels);
        Assert.Equal(("Anna", "#" + PlayerAccount.FirebaseIdToPlayerTag(anna.uid), "Level 5", "7 wins"),
            (panel.nickname!.text, panel.userID!.text, panel.levelNum!.text, panel.winCount!.text));
        Assert.True(_popup.searchButton!.sceneObject.activeSelf);
        Assert.False(_popup.searchingText!.sceneObject.activeSelf);

        Search("Anna@Example.TEST");
        Assert.Equal(anna.uid, Assert.Single(_popup.friendInfoPanels).firebaseid);

        _popup.friendInfoPanels[0].sceneObject.FindChild("Challenge")!.GetComponent<Button>()!.onClick.Invoke();
        var challenged = Assert.Single(_challenged);
        Assert.Equal((anna.uid, "Anna", 4, 6), (challenged.id, challenged.displayName, challenged.level, challenged.avatarID));
        Assert.False(_popup.sceneObject.activeSelf);

        // Reopening starts clean.
        _popup.Open();
        _cloud.host.Step();
        Assert.Empty(_popup.friendInfoPanels);
        Assert.False(_popup.notFoundText!.sceneObject.activeSelf);
    }

    [Fact]
    public void APrefixFindsTheNamesInOrderAndLeavesOutOthersAndMe()
    {
        Player("Annabel");
        Player("Ann");
        Player("Anna");
        Player("Bob");
        Index(_me, "/search/user/annie");
        Search("ann");
        // The exact name first, then the others by name; the searcher is never offered.
        Assert.Equal(["Ann", "Anna", "Annabel"], Names());
        Assert.True(_popup.foundText!.sceneObject.activeSelf);
    }

    [Fact]
    public void NobodyFoundShowsNotFoundAndBadInputSendsNothing()
    {
        Search("zed");
        Assert.Empty(_popup.friendInfoPanels);
        Assert.True(_popup.notFoundText!.sceneObject.activeSelf);
        Assert.True(_popup.searchButton!.sceneObject.activeSelf);

        foreach (var (text, message) in new[] { ("   ", VsFriendPopup.EmptyText), ("a.b", VsFriendPopup.BadNameText) })
        {
            _popup.input!.text = text;
            _popup.SearchForFriend();
            Assert.False(_popup.searching);
            Assert.Equal(message, _popup.messageText!.text);
            Assert.True(_popup.messageText.sceneObject.activeSelf);
        }
    }

    [Fact]
    public void AnswersThatDoNotParseOrAccountsThatFailStillEndTheSearch()
    {
        _popup.input!.text = "x";
        _popup.SearchForFriend();
        // Damaged answers: each counts as an answer with no hits.
        _popup.FindFriendResults("{not json");
        _popup.FindPrefixResults("[1,2]");
        _popup.FindFriendResults("null");
        Assert.False(_popup.searching);
        Assert.True(_popup.notFoundText!.sceneObject.activeSelf);

        // A player found by name and by a longer name of theirs is offered once.
        Index(Player("Ghost"), "/search/user/ghostly");
        Search("ghost");
        Assert.Single(_popup.friendInfoPanels);

        // A hit whose account cannot be read: no panel, and the search still ends.
        var orphan = _cloud.SignIn("Orphan", startGames: false);
        Index(orphan, "/search/user/orphan");
        Search("orphan");
        Assert.Empty(_popup.friendInfoPanels);
        Assert.False(_popup.searching);
        Assert.False(_popup.notFoundText.sceneObject.activeSelf);
        Assert.True(_popup.searchButton!.sceneObject.activeSelf);
    }

    [Fact]
    public void TheIndexAnswersOnlyShortKeyOrderedQueries()
    {
        var http = new HttpClient();
        string Url(string q) => _cloud.config.databaseUrl.TrimEnd('/') + "/search/user.json" + _me.store.authstring + q;
        var ok = http.GetAsync(Url("&orderBy=%22%24key%22&limitToFirst=10")).GetAwaiter().GetResult();
        var whole = http.GetAsync(Url("")).GetAwaiter().GetResult();
        var many = http.GetAsync(Url("&orderBy=%22%24key%22&limitToFirst=500")).GetAwaiter().GetResult();
        Assert.Equal((200, 401, 401), ((int)ok.StatusCode, (int)whole.StatusCode, (int)many.StatusCode));
    }
}
