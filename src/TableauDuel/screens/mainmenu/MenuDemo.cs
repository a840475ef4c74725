using System.Numerics;
using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// Developer option "--demo-menu": the main menu with a made-up games list (your turn, their turn,
/// new, invited, given up, one still loading) and challengers, without signing in.
/// </summary>
public static class MenuDemo
{
    public const string Option = "--demo-menu";
    const string Me = "demo-me";

    /// <summary>With the demonstration menu: one games-list panel plays its reward sequence.</summary>
    public const string FinishOption = "--demo-finish";
    /// <summary>With the menu demo: opens the account settings popup over it.</summary>
    public const string SettingsOption = "--demo-settings";
    /// <summary>With the menu demo: opens the friend search with two made-up results.</summary>
    public const string FriendsOption = "--demo-friends";
    /// <summary>With the menu demo: opens one more popup over it (info, give-up, reset, facebook, card-faces).</summary>
    public const string PopupOption = "--demo-popup";

    public static bool TryBuild(Scene scene, bool finish, bool settings = false, bool friends = false, string? popup = null)
    {
        var canvas = Widgets.CreateCanvas("Screens");
        canvas.screenMatchMode = Canvas.ScaleMode.Expand;
        canvas.sceneObject.AddComponent(new OrientedCanvas());
        // A client of its own without a sign-in: the finish sequences' turn queue lives there.
        // An offline account so the player panel and the settings have counters to show.
        var demoAccount = Cloud.PlayerAccount.OfflineClient(canvas.sceneObject, "menu demo").Get<Cloud.PlayerAccount>()!;
        demoAccount.SetInt(Cloud.PlayerAccount.Fields.lvlNum, 12);
        demoAccount.displayName = "Robin";
        demoAccount.avatarID = 7;
        demoAccount.SetInt(Cloud.PlayerAccount.Fields.xp, 150);
        demoAccount.SetInt(Cloud.PlayerAccount.Fields.wins, 14);
        demoAccount.SetInt(Cloud.PlayerAccount.Fields.losses, 9);
        demoAccount.playerRank = Cloud.PlayerAccount.Rank.Intermediate;
        var background = Widgets.CreateImage(canvas.sceneObject, "Background", Vector2.Zero, UiTheme.felt);
        background.rectTransform.Stretch();
        background.raycastTarget = false;

        var callbacks = new MainMenuCallbacks
        {
            onOpenGame = s => Log.Info($"demo: open {s.gameId} against {s.opponentInfo.displayName}"),
            onPlayComputer = r => Log.Info($"demo: play the computer at {r.difficulty}{(r.timed ? ", timed" : "")}"),
            onChallenge = p => Log.Info($"demo: challenge {p.displayName}"),
        };
        var menu = MainMenuCanvas.Build(canvas.sceneObject, null, callbacks);
        callbacks.onPlayOnline = () => menu.SetMatchmakePending(true);
        menu.displayNameOverride = "Robin";
        menu.avatarOverride = 7;
        menu.levelOverride = 12;
        if (menu.playerPanel != null) menu.playerPanel.userIdOverride = Me;
        menu.gamesList!.localUserId = Me;
        menu.sceneObject.SetActive(true);
        menu.SetTitleScreenState(false);
        if (settings) menu.settingsPopup?.Open();
        if (friends && menu.friendPopup is { } search)
        {
            search.Open();
            search.input!.text = "ann";
            foreach (var (id, name, avatar, level, wins) in new[] { ("demo-ann-01", "Ann", 4, 6, 12), ("demo-anna-2", "Annabelle", 11, 21, 48) })
            {
                var info = new Cloud.PlayerAccountInfo { displayName = name, avatarID = avatar };
                info.SetIntField(Cloud.PlayerAccount.Fields.lvlNum, level);
                info.SetIntField(Cloud.PlayerAccount.Fields.wins, wins);
                var panel = search.panelTemplate!(search.resultsList!.sceneObject);
                panel.popup = search;
                panel.SetPlayerInfo(info, id);
            }
            search.foundText?.sceneObject.SetActive(true);
        }

        var summaries = new Dictionary<string, GameInfoSummary>();
        var records = new Dictionary<string, GameState>();
        void Add(string id, string name, int avatar, int level, int nturn, bool meFirst, bool isNew = false, bool deleted = false, bool record = true,
            int bot = 0, bool timed = false)
        {
            var opponent = new PlayerInfo { id = "op-" + id, displayName = name, avatarID = avatar, level = level };
            summaries[id] = new GameInfoSummary { gameId = id, opponentInfo = opponent, newGame = isNew };
            if (!record) return;
            var s = new GameState();
            s.GenerateGame(new Random(id.Length));
            s.firstPlayer = meFirst ? new PlayerInfo { id = Me } : opponent;
            s.secondPlayer = meFirst ? opponent : new PlayerInfo { id = Me };
            s.updates.nturn = nturn;
            s.updates.gameDeleted = deleted;
            s.updates.gameFinished = deleted;
            s.againstBot = bot > 0;
            s.botDifficulty = bot;
            s.timed = timed;
            records[id] = s;
        }
        Add("-demo1", "Marguerite", 3, 14, 4, meFirst: true, timed: true);
        Add("-demo2", "Computer (Hard)", 25, 20, 3, meFirst: true, bot: 3);
        Add("-demo3", "Tobias", 11, 9, 0, meFirst: false);
        Add("-demo4", "Jun", 18, 6, 0, meFirst: true, isNew: true);
        Add("-demo5", "Alessandra Villanueva-Smythe", 5, 31, 7, meFirst: false, deleted: true);
        Add("-demo6", "Pending", 0, 1, 0, meFirst: true, record: false);
        menu.gamesList.UpdateMenu(summaries, records, haveAllGames: false);

        var players = new ActivePlayers();
        (string name, int avatar, int level)[] challengers = [("Ines", 2, 8), ("Ravi", 14, 17), ("Oskar", 21, 3), ("Zoë", 9, 25)];
        foreach (var (name, avatar, level) in challengers)
            players.players.Add(new ActivePlayerInfo { id = "p-" + name, displayName = name, avatarID = avatar, level = level });
        players.players.Add(new ActivePlayerInfo { id = Me, displayName = "Robin", avatarID = 7, level = 12 });
        menu.PopulateActivePlayersPanel(players);
        // Shows the play-online pending indicator as a search in progress would.
        menu.SetMatchmakePending(true);
        if (popup != null) OpenPopup(canvas.sceneObject, menu, popup);
        // "--demo-finish" also plays the reward sequence of one panel, to look at the effects.
        if (finish)
            menu.Invoke(() => menu.gamesList.GetGameInfoPanel("-demo2")?.SetGameWon(), 0.5f);
        return true;
    }

    /// <summary>A popup over the demonstration menu, filled as a signed-in client would fill it.</summary>
    static void OpenPopup(SceneObject root, MainMenuCanvas menu, string popup)
    {
        var info = menu.gameInfoPopup;
        switch (popup)
        {
            case "info" or "give-up" when info != null:
                info.gameId = "-demo2";
                info.ShowVisuals();
                if (info.titleText != null) info.titleText.text = "Match against Computer (Hard)";
                if (info.detailText != null) info.detailText.text = "Turn 4 · 12 moves played";
                info.deleteBtn?.SetActive(true);
                if (popup == "give-up") info.AskToGiveUp();
                break;
            case "facebook":
                FacebookDialog.Build(root).Show(answer => Log.Info("demo: Facebook dialog " + (answer == null ? "cancelled" : "answered")));
                break;
            case "reset" when menu.settingsPopup is { } settings:
                settings.Open();
                settings.AskResetPlayerStats();
                break;
            case "card-faces":
                CardStylePopup.Build(menu.sceneObject).Open();
                break;
            default:
                Log.Warn($"demo: no popup called '{popup}' (info, give-up, reset, facebook, card-faces)");
                break;
        }
    }
}
