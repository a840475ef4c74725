using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.App;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>The main menu with its games list, wired to the application controller.</summary>
public sealed class MainMenuWiring : IMainMenu
{
    public readonly MainMenuCanvas menu;

    MainMenuWiring(MainMenuCanvas menu) => this.menu = menu;

    public SceneObject sceneObject => menu.sceneObject;

    public void SetTitleScreenState(bool transition) => menu.SetTitleScreenState(transition);

    public void PopulateActivePlayersPanel(ActivePlayers players) => menu.PopulateActivePlayersPanel(players);

    public void SetMatchmakePending(bool pending) => menu.SetMatchmakePending(pending);

    /// <summary>Builds the menu (inactive until the account has arrived) and hands it and its games list to the controller.</summary>
    public static MainMenuCanvas Build(SceneObject parent, GameClient client)
    {
        var callbacks = new MainMenuCallbacks
        {
            onOpenGame = summary => client.OnViewGame(summary.gameId),
            // The menu counts difficulties from 0; matches store 1 (easy) to 3 (hard).
            onPlayComputer = r => client.PlayWithBot(r.difficulty + 1, r.timed),
            onChallenge = player => client.ChallengePlayerToGame(player),
            onPlayOnline = client.PlayOnline,
            onFinishRemovePanel = panel => client.FinishRemoveGameInfoPanel(panel.gameId),
            onTutorial = client.LaunchTutorial,
            onBonusLevel = client.LaunchBonusLevel,
            onSinglePlayer = client.LaunchSinglePlayer,
            onRefreshChallengers = client.RefreshChallengers,
            onCancelMatchmaking = client.CancelMatchmaking,
        };
        callbacks.onHowToPlay = () => Modes.HowToPlayPage.Show(parent);
        var menu = MainMenuCanvas.Build(parent, client, callbacks);
        // Log out and the Facebook link for guests live in the settings popup.
        menu.sceneObject.AddComponent(new FacebookLinkedNotice { login = client.loginController });
        menu.sceneObject.AddComponent(new SignInOverlap
        {
            gameClient = client,
            group = menu.sceneObject.AddComponent(new CanvasGroup()),
            titleText = parent.FindChild("Title"),
            signingInText = parent.FindChild("SigningIn"),
        });
        // The talent screen over the menu, its button with History and Card faces at the end of the
        // games list's heading (wherever the list sits in either orientation).
        var talents = Talents.TalentEquipManager.Build(menu.sceneObject, client);
        client.theTEManager = talents;
        var history = HistoryScreen.Build(menu.sceneObject, client);
        var cardStyle = CardStylePopup.Build(menu.sceneObject);
        if (menu.settingsPopup != null) menu.settingsPopup.openCardFaces = cardStyle.Open;
        var heading = menu.gamesList?.headerRow ?? menu.sceneObject;
        var cardsButton = Widgets.CreateButton(heading, "CardFaces", "Card faces", new Vector2(200, 60), cardStyle.Open);
        if (cardsButton.targetGraphic is Image cardsImg) cardsImg.color = Color.FromHex("#5A5A2E");
        var historyButton = Widgets.CreateButton(heading, "History", "History", new Vector2(200, 60), history.Open);
        if (historyButton.targetGraphic is Image historyImg) historyImg.color = Color.FromHex("#2F6B8E");
        var talentsButton = Widgets.CreateButton(heading, "Talents", "Talents", new Vector2(220, 60), talents.Open);
        if (talentsButton.targetGraphic is Image talentsImg) talentsImg.color = Color.FromHex("#6B3FA0");
        heading.GetComponent<HorizontalStack>()?.Layout();
        var unlocked = Talents.TalentUnlockBanner.Build(menu.sceneObject, talents);
        client.talentUnlocked += unlocked.Announce;
        client.mainMenu = new MainMenuWiring(menu);
        client.gameInfoMenu = menu.gamesList;
        client.gamesListFinishesMatches = true;
        return menu;
    }
}

/// <summary>A games-list panel as the leaving steps of a match see it.</summary>
public sealed class PanelMatchEnd(GameInfoPanel panel) : Match.IMatchEndPanel
{
    public void SetGameWon() => panel.SetGameWon();
    public void SetGameLost() => panel.SetGameLost();
}

/// <summary>
/// Keeps the menu and the sign-in screens that share its canvas apart: the sign-in title and progress
/// text hide while the menu shows, and a refused refresh that brings the sign-in panels back hides the
/// menu until the player has signed in again.
/// </summary>
public sealed class SignInOverlap : Component
{
    public GameClient? gameClient;
    public CanvasGroup? group;
    public SceneObject? titleText, signingInText;

    protected override void LateUpdate()
    {
        var login = gameClient?.loginController;
        bool signInShowing = login is { presenter.panelShowing: true };
        if (group != null)
        {
            group.alpha = signInShowing ? 0 : 1;
            group.blocksRaycasts = !signInShowing;
        }
        if (!signInShowing && signingInText is { activeSelf: true }) signingInText.SetActive(false);
        if (titleText != null && titleText.activeSelf != signInShowing) titleText.SetActive(signInShowing);
    }

    protected override void OnDisable() => titleText?.SetActive(true);
}

/// <summary>After a guest account was linked to Facebook the scene restarts; the menu it opens says the link worked.</summary>
public sealed class FacebookLinkedNotice : Component
{
    public Cloud.LoginController? login;

    protected override void Update()
    {
        // The link queues the restart in the frame it completes: the old menu must leave the notice to the new one.
        if (Scene.loadPending || login is not { isLoggedIn: true } signedIn || !signedIn.TakeFacebookLinkedNotice()) return;
        var root = sceneObject;
        while (root.parent != null) root = root.parent;
        ConfirmDialog.Inform(root, "Facebook linked", "Your progress is kept on your Facebook account now.");
    }
}
