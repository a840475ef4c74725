using System.Numerics;
using TableauDuel.Animation;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;
using TableauDuel.Tests.App;

namespace TableauDuel.Tests.Screens.GamesList;

/// <summary>A main menu with its games list on a test host; matches are made-up records.</summary>
sealed class MenuRig
{
    public const string Me = "me-uid";
    public readonly TestHost host;
    public readonly ClientContext client = new("menu rig");
    public readonly MainMenuCanvas menu;
    public readonly GameInfoMenu list;
    public readonly List<GameInfoSummary> opened = new();
    public readonly List<ActivePlayerInfo> challenged = new();
    public readonly List<ComputerMatchRequest> computerMatches = new();
    public readonly Dictionary<string, GameInfoSummary> summaries = new();
    public readonly Dictionary<string, GameState> records = new();

    public MenuRig(TestHost? sharedHost = null)
    {
        host = sharedHost ?? new TestHost();
        var canvas = Widgets.CreateCanvas("Screens");
        canvas.sceneObject.AddComponent(new ClientRoot { context = client });
        menu = MainMenuCanvas.Build(canvas.sceneObject, null, new MainMenuCallbacks
        {
            onOpenGame = opened.Add,
            onChallenge = challenged.Add,
            onPlayComputer = computerMatches.Add,
        });
        menu.displayNameOverride = "Robin";
        list = menu.gamesList!;
        list.localUserId = Me;
        menu.sceneObject.SetActive(true);
        host.Step();
    }

    public static GameState Record(bool meFirst, int nturn, bool deleted = false)
    {
        var s = new GameState();
        s.GenerateGame(new Random(3));
        s.firstPlayer.id = meFirst ? Me : "them";
        s.secondPlayer.id = meFirst ? "them" : Me;
        s.updates.nturn = nturn;
        s.updates.gameDeleted = deleted;
        s.updates.gameFinished = deleted;
        return s;
    }

    public void Add(string gameId, GameState? record, bool isNew = false, int level = 4)
    {
        summaries[gameId] = new GameInfoSummary
        {
            gameId = gameId, newGame = isNew,
            opponentInfo = new PlayerInfo { id = "them", displayName = "Opponent " + gameId, avatarID = 3, level = level },
        };
        if (record != null) records[gameId] = record;
    }

    public void Redraw(bool haveAllGames = true) => list.UpdateMenu(summaries, records, haveAllGames);

    public GameInfoPanel Panel(string gameId) => list.GetGameInfoPanel(gameId) ?? throw new Xunit.Sdk.XunitException($"no panel for {gameId}");

    public int Row(string gameId) => Panel(gameId).sceneObject.GetSiblingIndex();
}

public sealed class GamesListTests
{
    [Fact]
    public void MatchesWhereItIsOurTurnSitAboveTheOthers()
    {
        var rig = new MenuRig();
        rig.Add("-wait1", MenuRig.Record(meFirst: true, nturn: 1));
        rig.Add("-mine1", MenuRig.Record(meFirst: true, nturn: 2));
        rig.Add("-wait2", MenuRig.Record(meFirst: false, nturn: 2));
        rig.Add("-mine2", MenuRig.Record(meFirst: false, nturn: 3));
        rig.Redraw();

        int lowestOurs = Math.Max(rig.Row("-mine1"), rig.Row("-mine2"));
        int highestTheirs = Math.Min(rig.Row("-wait1"), rig.Row("-wait2"));
        Assert.True(lowestOurs < highestTheirs, $"our turn rows {rig.Row("-mine1")},{rig.Row("-mine2")} vs theirs {rig.Row("-wait1")},{rig.Row("-wait2")}");

        rig.host.Step(10);
        Assert.True(rig.Panel("-mine1").bobTarget!.anchoredPosition.Y > 0, "our turn bobs");
        Assert.Equal(0, rig.Panel("-wait1").bobTarget!.anchoredPosition.Y);

        // The turn passes: the next rebuild moves the panel down and stops the bobbing.
        rig.records["-mine1"].updates.nturn = 3;
        rig.Redraw();
        Assert.True(rig.Row("-mine1") > rig.Row("-mine2"));
        Assert.False(rig.Panel("-mine1").ourTurn);
        rig.host.Step(3);
        Assert.Equal(0, rig.Panel("-mine1").bobTarget!.anchoredPosition.Y);
    }

    [Fact]
    public void TheScrollbarShowsOnlyWhenTheMatchesOverflowTheList()
    {
        var rig = new MenuRig();
        var bar = rig.list.scrollbar!.sceneObject;
        rig.Redraw();
        rig.host.Step(2);
        Assert.False(bar.activeSelf);

        for (int i = 0; i < 12; i++) rig.Add("-m" + i, MenuRig.Record(meFirst: true, nturn: 1));
        rig.Redraw();
        rig.host.Step(2);
        Assert.True(bar.activeSelf);

        rig.summaries.Clear();
        rig.records.Clear();
        rig.Redraw();
        rig.host.Step(2);
        Assert.False(bar.activeSelf);
    }

    [Fact]
    public void OurTurnRowRestsAfterAFewBobsAndBobsAgainOnTheNextUpdate()
    {
        var rig = new MenuRig();
        rig.Add("-mine", MenuRig.Record(meFirst: true, nturn: 2));
        rig.Redraw();
        var body = rig.Panel("-mine").bobTarget!;
        rig.host.Step(10);
        Assert.True(body.anchoredPosition.Y > 0);

        // An idle menu must stop redrawing: the row comes back to rest and stays there.
        rig.host.StepSeconds(GameInfoPanel.YourTurnBobs * 0.6f + 0.5f);
        Assert.Equal(0, body.anchoredPosition.Y);
        Assert.False(rig.Panel("-mine").yourTurnAnim!.isPlaying);

        rig.Redraw();
        rig.host.Step(10);
        Assert.True(body.anchoredPosition.Y > 0, "an update on our turn bobs the row again");
    }

    [Fact]
    public void PlaceholdersStandForRecordsStillOnTheirWay()
    {
        var rig = new MenuRig();
        for (int i = 0; i < 5; i++) rig.Add("-g" + i, i < 3 ? MenuRig.Record(true, i) : null);
        rig.Redraw(haveAllGames: false);
        Assert.True(rig.list.loadingGamesCount >= 2);
        Assert.Null(rig.list.GetGameInfoPanel("-g4"));
        Assert.Equal(3, rig.list.panels.Count);

        rig.Redraw(haveAllGames: true);
        Assert.Equal(0, rig.list.loadingGamesCount);
        Assert.Equal(3, rig.list.targetTransform!.sceneObject.children.Count(c => c.alive));

        // A summary that went away takes its panel with it.
        rig.summaries.Remove("-g0");
        rig.Redraw();
        Assert.Null(rig.list.GetGameInfoPanel("-g0"));
    }

    public static TheoryData<string, bool, int, bool, string[]> Markers => new()
    {
        // what, I move first, turn number, opponent gave up, markers shown
        { "second player at turn 1", false, 1, false, ["YourTurn", "Info"] },
        { "second player at turn 2", false, 2, false, ["Continue", "Info"] },
        { "challenged player, nobody moved", true, 0, false, ["YourTurn", "Info"] },
        { "challenger, nobody moved", false, 0, false, ["Continue", "Info", "Invited"] },
        { "opponent gave up", true, 6, true, ["Dismiss", "DeletedGame"] },
        { "opponent gave up before anyone moved", false, 0, true, ["Dismiss", "DeletedGame"] },
    };

    static readonly string[] AllMarkers = ["YourTurn", "Continue", "Info", "Invited", "Dismiss", "DeletedGame", "NewGame", "NotLoadable", "LoadingWheel"];

    [Theory]
    [MemberData(nameof(Markers))]
    public void MarkersFollowTheMatch(string what, bool meFirst, int nturn, bool deleted, string[] shown)
    {
        var rig = new MenuRig();
        rig.Add("-m", MenuRig.Record(meFirst, nturn, deleted));
        rig.Redraw();
        var body = rig.Panel("-m").sceneObject.FindChild("Body")!;
        foreach (var marker in AllMarkers)
            Assert.True(body.FindDeep(marker)!.activeSelf == shown.Contains(marker), $"{what}: {marker} should be {(shown.Contains(marker) ? "shown" : "hidden")}");
    }

    [Theory]
    [InlineData(false, 1, false, false)]  // our turn: the "Your turn!" badge
    [InlineData(true, 1, false, false)]   // their turn
    [InlineData(false, 0, false, false)]  // invited: the status line instead of the details
    [InlineData(true, 6, true, false)]    // given up: "Dismiss" and the status line, no information button
    [InlineData(false, 1, false, true)]   // timed: the clock before the details
    [InlineData(false, 0, false, true)]   // timed and invited: the clock and "Timed · waiting for them"
    public void NoPieceOfAMatchPanelTouchesAnother(bool meFirst, int nturn, bool deleted, bool timed)
    {
        var rig = new MenuRig();
        var record = MenuRig.Record(meFirst, nturn, deleted);
        (record.againstBot, record.botDifficulty, record.timed) = (true, 4, timed);
        // A generated key, so the details also say when the match started.
        const string id = "-OAbCdEfGhIjKlMnOpQr";
        rig.Add(id, record);
        rig.summaries[id].opponentInfo.displayName = "Alessandra Villanueva-Smythe of the Long Name";
        rig.Redraw();
        var panel = rig.Panel(id);
        // At full size rather than mid-way through its grow-in.
        Tween.Kill(panel.rectTransform);
        panel.rectTransform.localScale = Vector3.One;
        rig.host.Step();
        Assert.Contains(timed && nturn == 0 ? "waiting for them" : "Expert", panel.detailsText!.text);
        static Rect Inset(Rect r) => new(r.x + 0.5f, r.y + 0.5f, r.width - 1, r.height - 1);

        var body = panel.sceneObject.FindChild("Body")!;
        var bodyRect = body.rectTransform.WorldRect;
        var shown = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            foreach (var c in o.children)
            {
                if (!c.activeSelf) continue;
                if (c.GetComponent<Text>() != null || c.name is "YourTurn" or "Continue" or "Dismiss" or "Info" or "TimedIcon" or "AvatarRing") shown.Add(c);
                else Walk(c);
            }
        }
        Walk(body);
        Assert.Contains(shown, o => o.name == (deleted ? "Dismiss" : nturn % 2 == 1 == meFirst ? "Continue" : "YourTurn"));
        foreach (var a in shown)
        {
            var ra = Inset(a.rectTransform.WorldRect);
            if (a.name != "NewGame") Assert.True(ra.x >= bodyRect.x && ra.xMax <= bodyRect.xMax && ra.y >= bodyRect.y && ra.yMax <= bodyRect.yMax, $"{a.name} leaves the panel");
            foreach (var b in shown)
                if (a != b && string.CompareOrdinal(a.name, b.name) < 0)
                    Assert.False(ra.Overlaps(b.rectTransform.WorldRect), $"{a.name} overlaps {b.name}");
        }
    }

    [Fact]
    public void NewMarkerAndLevelFollowTheSummary()
    {
        var rig = new MenuRig();
        rig.Add("-m", MenuRig.Record(true, 1), isNew: true, level: 7);  // stored level 7 reads "Level 8"
        rig.Redraw();
        var panel = rig.Panel("-m");
        Assert.True(panel.newGameNotificationObj!.activeSelf);
        Assert.Equal("Level 8", panel.lvlText!.text);

        rig.Add("-m", MenuRig.Record(true, 1), isNew: false, level: -1);
        rig.Redraw();
        Assert.False(panel.newGameNotificationObj.activeSelf);
        Assert.Equal("Level 8", panel.lvlText.text);
    }

    [Theory]
    // Waiting for the opponent's first turn, then playing: "Timed" shows beside the clock throughout.
    [InlineData(false, 0, true, "", "Timed · waiting for them")]
    [InlineData(false, 0, false, "Waiting for them", null)]
    [InlineData(false, 1, true, "Waiting for them", "Timed")]
    public void ATimedMatchSaysSoWhileItWaitsForTheFirstTurn(bool meFirst, int nturn, bool timed, string invitedLine, string? details)
    {
        var rig = new MenuRig();
        var record = MenuRig.Record(meFirst, nturn);
        record.timed = timed;
        rig.Add("-m", record);
        rig.Redraw();
        var panel = rig.Panel("-m");
        Assert.Equal(nturn == 0, panel.invitedGameNotificationObj!.activeSelf);
        if (nturn == 0) Assert.Equal(invitedLine, panel.invitedGameNotificationObj.GetComponent<Text>()!.text);
        Assert.Equal(details != null, panel.detailsText!.sceneObject.activeSelf);
        if (details != null) Assert.StartsWith(details, panel.detailsText.text);
        Assert.Equal(timed, panel.timedIconObj!.activeSelf);
    }

    [Fact]
    public void TheMatchPopupCoversButtonsAddedToTheMenuLater()
    {
        var rig = new MenuRig();
        rig.Add("-m", MenuRig.Record(true, 1));
        rig.Redraw();
        // As the menu's wiring adds History, Talents and Card faces after the menu is built.
        var later = Widgets.CreateButton(rig.menu.sceneObject, "History", "History", new System.Numerics.Vector2(200, 60), () => { });
        rig.Panel("-m").ShowMatchSettings();
        rig.host.Step();
        var popup = rig.menu.gameInfoPopup!;
        Assert.True(popup.visuals!.activeInHierarchy);
        Assert.True(popup.sceneObject.GetSiblingIndex() > later.sceneObject.GetSiblingIndex(), "a button drawn over the popup takes its clicks");
    }

    [Fact]
    public void TapOpensAMatchButNotOneTheOpponentGaveUp()
    {
        var rig = new MenuRig();
        rig.Add("-open", MenuRig.Record(true, 0));
        rig.Add("-gone", MenuRig.Record(true, 4, deleted: true));
        rig.Redraw();

        rig.Panel("-gone").Clicked();
        Assert.Empty(rig.opened);
        rig.Panel("-open").Clicked();
        Assert.Equal("-open", Assert.Single(rig.opened).gameId);
    }

    [Fact]
    public void AvatarIdWithoutTemplateLeavesNoPicture()
    {
        var rig = new MenuRig();
        rig.Add("-m", MenuRig.Record(true, 0));
        rig.Redraw();
        var panel = rig.Panel("-m");
        Assert.Equal(3, panel._currentOpponentAvatar!.GetComponent<PlayerAvatar>()!.avatarID);
        panel.SetAvatarID(99);
        rig.host.Step();
        Assert.Null(panel._currentOpponentAvatar);
        Assert.DoesNotContain(panel.opponentAvatarLocation!.children, c => c.alive);
    }
}

/// <summary>A match whose record cannot be read, through the games manager's own handlers.</summary>
public sealed class NotLoadableMatchTests
{
    [Fact]
    public void DamagedRecordShowsAsNotLoadableAndRecovers()
    {
        var rig = new MenuRig();
        var gm = rig.host.NewObject("games").AddComponent<GamesManager>();
        gm.BeginDetached(MenuRig.Me, countResults: false);
        rig.list.Bind(gm);
        rig.host.Step();

        var summary = new GameInfoSummary { gameId = "-bad", opponentInfo = new PlayerInfo { id = "them", displayName = "Them", avatarID = 2 } };
        gm.OnGamesListData(new Dictionary<string, object?> { ["k1"] = JsonTree.Parse(RecordSerializer.ToJson(summary)) });
        gm.OnGameData("-bad", JsonTree.Parse("{\"startingDeck\":[1,2,3]}"));
        rig.host.Step();

        var panel = rig.Panel("-bad");
        Assert.True(panel.notLoadable);
        Assert.True(panel.notLoadableObj!.activeSelf);
        Assert.True(panel.deleteObj!.activeSelf, "the match can still be given up");
        Assert.False(panel.yourTurnButtonObj!.activeSelf);
        panel.Clicked();
        Assert.DoesNotContain(rig.opened, s => s.gameId == "-bad");

        var good = MenuRig.Record(meFirst: true, nturn: 0);
        gm.OnGameData("-bad", JsonTree.Parse(RecordSerializer.ToJson(good)));
        rig.host.Step();
        Assert.False(panel.notLoadable);
        Assert.False(panel.notLoadableObj.activeSelf);
        Assert.True(panel.yourTurnButtonObj.activeSelf);
    }
}

/// <summary>A dropped connection against the real local cloud: panels show loading, then recover.</summary>
public sealed class LoadingStateCloudTests : IDisposable
{
    readonly CloudHarness _h = new(persistent: true);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void DroppedConnectionShowsLoadingAndRecovers()
    {
        var rig = new MenuRig(_h.host);
        var a = _h.SignIn("Alice", startGames: false);
        var b = _h.SignIn("Bob");
        rig.list.Bind(a.games);
        a.games.Begin(a.uid, a.store, countResults: false);

        var result = new MatchCreationResult();
        _h.Run(b, Matchmaking.ChallengePlayerToGameCo(b.store, b.profile, new ActivePlayerInfo { id = a.uid, displayName = "Alice" }, result), "the challenge");
        var gid = result.gameId;
        _h.Wait(() => rig.list.GetGameInfoPanel(gid)?.gameDetails != null, "Alice's panel for the challenge");
        var panel = rig.list.GetGameInfoPanel(gid)!;
        Assert.True(panel.yourTurnButtonObj!.activeSelf, "the challenged player moves first");

        _h.TakeCloudDown();
        _h.Wait(() => panel.loading, "the panel to show loading", 20);
        Assert.True(panel.loadingWheel!.activeSelf);
        Assert.False(panel.yourTurnButtonObj.activeSelf);

        _h.BringCloudBack();
        _h.Wait(() => !panel.loading, "the panel to recover", 30);
        Assert.False(panel.loadingWheel.activeSelf);
        Assert.True(panel.yourTurnButtonObj.activeSelf);
        Assert.Same(panel, rig.list.GetGameInfoPanel(gid));
    }
}

/// <summary>Finish sequences of several panels take turns through the animation queue.</summary>
public sealed class FinishSequenceTests
{
    readonly MenuRig _rig = new();
    readonly AnimationScheduler _scheduler;

    public FinishSequenceTests()
    {
        _scheduler = _rig.client.Provide(_rig.host.NewObject("AnimationScheduler").AddComponent<AnimationScheduler>());
        foreach (var id in new[] { "-a", "-b", "-c" }) _rig.Add(id, MenuRig.Record(true, 1));
        _rig.Redraw();
        _rig.host.Step();
    }

    GameInfoPanel A => _rig.Panel("-a");
    GameInfoPanel B => _rig.Panel("-b");
    GameInfoPanel C => _rig.Panel("-c");

    [Fact]
    public void SequencesRunOneAfterAnother()
    {
        A.SetGameWon();
        B.SetGameLost();
        C.SetGameWon();
        var started = new List<string>();
        var startTime = new Dictionary<string, float>();
        bool sawOverlap = false;
        for (int frame = 0; frame < 60 * 12 && started.Count < 3; frame++)
        {
            _rig.host.Step();
            var running = new[] { ("A", A), ("B", B), ("C", C) }.Where(p => p.Item2.isRunningCleanupSequence).ToArray();
            if (running.Length > 1) sawOverlap = true;
            foreach (var (name, _) in running)
                if (!started.Contains(name)) { started.Add(name); startTime[name] = Time.time; }
        }
        Assert.False(sawOverlap, "two finish sequences ran at once");
        Assert.Equal(["A", "B", "C"], started);
        // Each waits 2.25 s in all before giving the turn on.
        Assert.InRange(startTime["B"] - startTime["A"], 2.2f, 2.4f);
        Assert.InRange(startTime["C"] - startTime["B"], 2.2f, 2.4f);
        Assert.True(_rig.host.StepUntil(() => _scheduler.queueLength == 0, 60 * 4), "the last sequence gave its turn back");
        Assert.All(_rig.menu.allButtons, b => Assert.True(b.interactable));
    }

    [Fact]
    public void ButtonsWaitWhileASequenceRuns()
    {
        A.SetGameWon();
        _rig.host.Step(3);
        Assert.True(A.isRunningCleanupSequence);
        Assert.All(_rig.menu.allButtons, b => Assert.False(b.interactable));
        Assert.True(A.gameWonObj!.activeSelf);
        Assert.False(A.continueObj!.activeSelf);
    }

    [Fact]
    public void PanelsTakenAwayMidSequenceReleaseTheQueue()
    {
        A.SetGameWon();
        B.SetGameWon();
        C.SetGameWon();
        _rig.host.StepSeconds(0.5f);
        Assert.True(A.isRunningCleanupSequence);

        // The running one and one still queued go away; the third must still get its turn.
        A.sceneObject.SetActive(false);
        Assert.All(_rig.menu.allButtons, b => Assert.True(b.interactable));
        SceneObject.Destroy(B.sceneObject);
        Assert.True(_rig.host.StepUntil(() => C.isRunningCleanupSequence, 60 * 2), "C never started after A and B went away");
        Assert.True(_rig.host.StepUntil(() => _scheduler.queueLength == 0, 60 * 4), "queue did not empty");
    }

    [Fact]
    public void APanelHiddenMidSequenceReleasesTheCountersItHeld()
    {
        var animator = _rig.client.Provide(_rig.host.NewObject("ValueAnimator").AddComponent<ValueAnimator>());
        _rig.client.Provide(_rig.host.NewObject("PlayerAccount").AddComponent(new PlayerAccount { valueAnimator = animator }));
        // The board froze both counters when it paid out; the sequence is to let them count up.
        animator.FreezeEntry(PlayerAccount.Fields.coins);
        animator.FreezeEntry(PlayerAccount.Fields.gems);
        A.SetGameWon();
        Assert.True(_rig.host.StepUntil(() => A.isRunningCleanupSequence, 60), "the sequence to start");
        Assert.True(animator.IsFrozen(PlayerAccount.Fields.coins));

        A.sceneObject.SetActive(false);
        Assert.False(animator.IsFrozen(PlayerAccount.Fields.coins));
        Assert.False(animator.IsFrozen(PlayerAccount.Fields.gems));
    }

    [Fact]
    public void OtherPanelsWaitUntilTheSequenceIsDone()
    {
        A.SetGameWon();
        Assert.True(_rig.host.StepUntil(() => A.isRunningCleanupSequence, 60), "the sequence to start");
        B.Clicked();
        B.ShowMatchSettings();
        Assert.Empty(_rig.opened);

        Assert.True(_rig.host.StepUntil(() => !A.isRunningCleanupSequence, 60 * 4), "the sequence to end");
        B.Clicked();
        Assert.Equal(["-b"], _rig.opened.Select(s => s.gameId));
    }

    [Fact]
    public void HidingTheMenuMidSequenceEndsItAtOnce()
    {
        A.SetGameWon();
        _rig.host.StepSeconds(0.6f);
        _rig.menu.sceneObject.SetActive(false);
        Assert.False(A.finishSequenceRunning);
        Assert.False(A.isRunningCleanupSequence);
        Assert.Equal(0, _scheduler.queueLength);
        Assert.All(_rig.menu.allButtons, b => Assert.True(b.interactable));
    }
}

public sealed class AvatarTableTests
{
    [Fact]
    public void TwentySevenAvatarsAndTheComputersIsTwentyFive()
    {
        Assert.Equal(27, Avatars.templates.Count);
        Assert.Equal(Enumerable.Range(0, 27), Avatars.templates.Select(t => t.avatarID));
        Assert.Equal(25, Matchmaking.BotAvatarId);
        Assert.Equal([25], Avatars.templates.Where(t => t.robot).Select(t => t.avatarID));
        Assert.Equal(27, Avatars.templates.Select(t => t.name).Distinct().Count());
        foreach (var id in new[] { 0, 25, 26 }) Assert.NotNull(Avatars.GetAvatarSprite(id));
        foreach (var id in new[] { -1, 27 }) Assert.Null(Avatars.GetAvatarSprite(id));
    }
}

public class MatchDetailsTests
{
    [Theory]
    // "-P9eTcsF…": a key the local cloud generated; its first 8 characters are the creation time.
    [InlineData(true, 2, false, "Computer · Medium")]
    [InlineData(true, 4, false, "Computer · Expert")]
    [InlineData(false, 1, true, "Timed")]
    [InlineData(false, 1, false, "")]
    public void A_panel_tells_apart_the_kind_of_match_and_when_it_started(bool bot, int difficulty, bool timed, string kind)
    {
        var match = new TableauDuel.Match.GameState { againstBot = bot, botDifficulty = difficulty, timed = timed };
        var made = new DateTimeOffset(2026, 12, 24, 14, 32, 0, TimeSpan.Zero);
        string key = PushKey(made.ToUnixTimeMilliseconds());
        Assert.Equal(made, TableauDuel.Cloud.DbKeys.PushKeyTime(key));
        string sameDay = TableauDuel.Screens.GameInfoPanel.DetailsText(match, key, made.AddHours(2));
        Assert.Equal(string.Join(" · ", new[] { kind, "started 14:32" }.Where(p => p != "")), sameDay);
        Assert.EndsWith("started Dec 24", TableauDuel.Screens.GameInfoPanel.DetailsText(match, key, made.AddDays(3)));
        Assert.Null(TableauDuel.Cloud.DbKeys.PushKeyTime("not-a-generated-key"));
    }

    static string PushKey(long ms)
    {
        const string alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
        var id = new char[20];
        for (int i = 7; i >= 0; i--) { id[i] = alphabet[(int)(ms % 64)]; ms /= 64; }
        for (int i = 8; i < 20; i++) id[i] = 'a';
        return new string(id);
    }
}

/// <summary>A match the referee refused: its panel says why, opens nothing and is dismissed.</summary>
public sealed class DisputedMatchPanelTests
{
    [Fact]
    public void ADisputedMatchSaysWhyAndOpensNothing()
    {
        var rig = new MenuRig();
        var gm = rig.host.NewObject("games").AddComponent<GamesManager>();
        gm.BeginDetached(MenuRig.Me, countResults: true);
        rig.list.Bind(gm);
        static object? Tree<T>(T record) => JsonTree.Parse(RecordSerializer.ToJson(record));
        gm.OnGamesListData(new Dictionary<string, object?>
        {
            ["k1"] = Tree(new GameInfoSummary { gameId = "-bad", opponentInfo = new PlayerInfo { id = "them-uid" } }),
            ["k2"] = Tree(new GameInfoSummary { gameId = "-changed", opponentInfo = new PlayerInfo { id = "them-uid" } }),
        });

        // The first player plays a card of the second player's deck.
        var bad = GamesManagerLogicTests.Match(3);
        bad.updates.moves.Add(new GameMove(MatchBoard.FromRecord(bad, logMoves: false).opponentDeckStack.topCard, 0));
        gm.OnGameData("-bad", Tree(bad));
        // An earlier move is not what it was.
        var changed = GamesManagerLogicTests.Match(3);
        gm.OnGameData("-changed", Tree(changed));
        changed.updates.moves[1] = new GameMove(changed.updates.moves[1].cardNum, changed.updates.moves[2].destStack);
        gm.OnGameData("-changed", Tree(changed));

        foreach (var (gid, text) in new[] { ("-bad", "This match ended with an invalid move"), ("-changed", "This match was changed after it was played") })
        {
            var panel = rig.Panel(gid);
            Assert.True(panel.notLoadableObj!.activeSelf, gid);
            Assert.Equal(text, panel.notLoadableObj.GetComponent<Text>()!.text);
            Assert.True(panel.dismissObj!.activeSelf);
            Assert.False(panel.continueObj!.activeSelf);
            panel.Clicked();
        }
        Assert.Empty(rig.opened);
    }
}
