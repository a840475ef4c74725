using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;
using TableauDuel.Tests.Cloud;
using TableauDuel.Scenes;

namespace TableauDuel.Tests.Scenes;

/// <summary>
/// Two complete clients in one process, as the two-client harness builds them, signed in as two
/// users on the local cloud: nothing of one shows up in the other.
/// </summary>
public sealed class TwoClientTests : IDisposable
{
    readonly CloudTestBed _bed = new();
    readonly GameHarness _harness;

    public TwoClientTests()
    {
        var first = HarnessScene.NewInstance("GameInstance");
        _harness = new SceneObject("GameHarness", null, active: false).AddComponent(new GameHarness
        {
            game = first,
            testNetworking = true,
            instanceTemplate = () => HarnessScene.NewInstance("TestGameInstance"),
        });
        _harness.sceneObject.SetActive(true);
        first.Activate();
        _harness.testGame!.Activate();
        _bed.host.Step(2);
    }

    public void Dispose() => _bed.Dispose();

    GameClient Register(GameInstance instance, string email, string name)
    {
        var client = instance.gameClient!;
        var l = client.loginController!;
        l.CreateAccount();
        l.presenter._registerEmailInput.text = email;
        l.presenter._registerDisplayNameInput.text = name;
        l.presenter._registerPasswdInput.text = l.presenter._registerConfirmPasswdInput.text = "secret1";
        l.presenter._registerRememberPasswdToggle.isOn = true;
        l.Register();
        return client;
    }

    static string Label(GameInstance instance, string path) =>
        instance.ui!.FindDeep("MainMenu")!.FindChild(path)!.GetComponent<Text>()!.text;

    static int Coins(GameClient c) => c.playerAccount!.GetIntInternal(PlayerAccount.Fields.coins);

    [Fact]
    public void Two_signed_in_clients_keep_their_accounts_names_counters_games_and_chats_apart()
    {
        var (ia, ib) = (_harness.game!, _harness.testGame!);
        var a = Register(ia, "ann@example.test", "Annie");
        var b = Register(ib, "bob@example.test", "Bobby");
        _bed.SignedInAndLoaded(a);
        _bed.SignedInAndLoaded(b);
        // New accounts start in the tutorial; both players leave it for the main menu.
        foreach (var c in new[] { a, b })
        {
            _bed.Until(() => c.gameView != null, "the tutorial opened");
            c.OnLeaveGame();
        }
        string ua = a.loginController!.firebaseUserId, ub = b.loginController!.firebaseUserId;
        Assert.NotEqual(ua, ub);

        // Both account documents are stored, each with its own name.
        _bed.Until(() => _bed.Account(ua) is { displayName: "Annie" } && _bed.Account(ub) is { displayName: "Bobby" }, "both account documents");

        // A spend on one changes only its own stored account.
        a.playerAccount!.AddInt(PlayerAccount.Fields.coins, -10);
        _bed.Until(() => _bed.Account(ua)?.GetIntField("coins") == 40 && !a.playerAccount.isUploading, "the spend stored");
        _bed.Settle(0.3);
        Assert.Equal(50, _bed.Account(ub)!.GetIntField("coins"));
        Assert.Equal((40, 50), (Coins(a), Coins(b)));

        // Each main menu shows its own player and counter (the one behind is drawn once in front).
        _bed.Until(() => ia.ui!.FindDeep("MainMenu")!.activeSelf && ib.ui!.FindDeep("MainMenu")!.activeSelf, "both main menus");
        _bed.host.Step();
        Assert.Equal(("Welcome, Annie!", "40"), (Label(ia, "TopBar/Identity/PlayerAvatarPanel/Who/NameRow/Welcome"), Label(ia, "TopBar/Actions/Coins/Value")));
        _harness.Swap();
        _bed.host.Step();
        Assert.Equal(("Welcome, Bobby!", "50"), (Label(ib, "TopBar/Identity/PlayerAvatarPanel/Who/NameRow/Welcome"), Label(ib, "TopBar/Actions/Coins/Value")));
        _harness.Swap();

        // A computer match of one shows in its games list only.
        var made = a.PlayWithBot(1)!;
        _bed.Until(() => made.finished && a.gamesManager!.GetActiveGameInfo(made.gameId) != null, "the match in the first games list");
        _bed.Settle(0.3);
        Assert.Empty(b.gamesManager!.allGames);
        var madeB = b.PlayWithBot(2)!;
        _bed.Until(() => madeB.finished && b.gamesManager.GetActiveGameInfo(madeB.gameId) != null, "the match in the second games list");
        Assert.Equal([made.gameId], a.gamesManager!.allGames.Keys);
        Assert.Equal([madeB.gameId], b.gamesManager.allGames.Keys);

        // Each chat carries its own sender's name and reaches only its own match's watcher.
        Chat(ia, a, made.gameId).Submit("hello");
        Chat(ib, b, madeB.gameId).Submit("hey");
        _bed.Until(() => a.gamesManager.chat.messages.Count == 1 && b.gamesManager.chat.messages.Count == 1, "both chats");
        Assert.Equal(["Annie: hello"], a.gamesManager.chat.messages);
        Assert.Equal(["Bobby: hey"], b.gamesManager.chat.messages);

        // Logging one out leaves the other signed in, with its stored sign-in.
        a.LogOut();
        _bed.host.Step(3);
        Assert.True(a.destroyed || !a.sceneObject.alive);
        var freshA = _harness.game!.gameClient!;
        Assert.NotSame(a, freshA);
        Assert.False(freshA.loginController!.isLoggedIn);
        Assert.Same(ib, _harness.testGame);
        Assert.True(b.loginController.isLoggedIn);
        Assert.Equal(ub, b.loginController.firebaseUserId);
        Assert.True(Settings.store.HasKey(GameInstance.TestClientPrefix + "LoginCookie"));
        Assert.False(Settings.store.HasKey("Game.LoginCookie"));
        b.playerAccount!.AddInt(PlayerAccount.Fields.coins, 5);
        _bed.Until(() => _bed.Account(ub)?.GetIntField("coins") == 55, "the second client still storing its account");
    }

    [Fact]
    public void The_two_clients_play_a_match_against_each_other()
    {
        var (ia, ib) = (_harness.game!, _harness.testGame!);
        var a = Register(ia, "cy@example.test", "Cyrus");
        var b = Register(ib, "di@example.test", "Diana");
        _bed.SignedInAndLoaded(a);
        _bed.SignedInAndLoaded(b);
        var p = b.loginController!;
        var made = a.ChallengePlayerToGame(new ActivePlayerInfo { id = p.firebaseUserId, displayName = "Diana", avatarID = 4, level = 1 })!;
        _bed.Until(() => made.finished && !made.error && a.gamesManager!.GetActiveGameInfo(made.gameId) != null
            && b.gamesManager!.GetActiveGameInfo(made.gameId) != null, "the challenge in both games lists");

        a.OnViewGame(made.gameId);
        b.OnViewGame(made.gameId);
        _bed.host.Step(2);
        Assert.Equal(("Cyrus", "Diana"), (a.gameView!.localDisplayName, a.gameView.opponentPlayerInfo.displayName));
        Assert.Equal(("Diana", "Cyrus"), (b.gameView!.localDisplayName, b.gameView.opponentPlayerInfo.displayName));
        Assert.Equal((a.firebaseUserId, b.firebaseUserId), (a.gameView.localPlayerInfo.id, b.gameView.localPlayerInfo.id));
    }

    static ChatWindow Chat(GameInstance instance, GameClient client, string gameId)
    {
        var window = new SceneObject("Chat", instance.ui).AddComponent(new ChatWindow());
        client.gamesManager!.MonitorGameChat(gameId);
        window.UpdateChat(client.gamesManager.chat, firstPlayer: true);
        return window;
    }
}
