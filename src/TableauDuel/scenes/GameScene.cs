using TableauDuel.App;
using TableauDuel.Cloud;
using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Scenes;

/// <summary>Builds the game's one scene, "Scene1", from scratch (also on reload).</summary>
public static class GameScene
{
    static Task? _cloudStart;

    /// <summary>
    /// Starts resolving the cloud (and starting the embedded one, whose first run also makes its
    /// signing key) on a worker thread, so the window opens and the first screen draws meanwhile.
    /// Only for the starts that sign in; the demonstration screens need no cloud.
    /// </summary>
    public static void StartCloud(GameOptions options)
    {
        if (options.localMatch != null || options.demoSocial || options.demoSequences != null || options.persona
            || options.demoMenu || options.startScreen || CloudConfig.current != null) return;
        _cloudStart ??= Task.Run(() => CloudConfig.InitialiseAsync(options.args));
    }

    /// <summary>The game as a plain start builds it (tests and reloads without a command line).</summary>
    public static void Build(Scene scene) => Build(scene, new GameOptions());

    public static void Build(Scene scene, GameOptions options)
    {
        if (options.localMatch is { } local)
        {
            LocalMatchScreen.Install(local);
            return;
        }
        if (options.replay is { file: { } replayFile })
        {
            ReplayFiles.OpenFromCommandLine(replayFile);
            return;
        }
        if (options.replay is { matchId: null })
        {
            ReplayFiles.ShowMessage("Which replay?", "Start the game with \"replay FILE\" or \"replay --match ID\".", Application.Quit);
            return;
        }
        if (options.demoSocial && SocialDemo.TryBuild(scene)) return;
        if (options.demoSequences is { } which)
        {
            SequenceDemo.Build(which);
            return;
        }
        if (options.persona)
        {
            Bots.BotPersonaScene.BuildForCommandLine(scene, options.args);
            return;
        }
        if (options.demoMenu && MenuDemo.TryBuild(scene, options.demoFinish, options.demoSettings, options.demoFriends, options.demoPopup)) return;
        // The engine's own demonstration screen, kept reachable for smoke tests and layer checks.
        if (options.startScreen)
        {
            StartScreen.Build(scene);
            return;
        }
        // Resolved once per process, beside the frame loop; the sign-in waits for it.
        if (CloudConfig.current == null) _cloudStart ??= Task.Run(() => CloudConfig.InitialiseAsync(options.args));
        if (options.twoClients)
        {
            HarnessScene.Build();
            return;
        }

        var canvas = Widgets.CreateCanvas("Screens");
        canvas.screenMatchMode = Canvas.ScaleMode.Expand;
        canvas.sceneObject.AddComponent(new OrientedCanvas());
        var background = Widgets.CreateImage(canvas.sceneObject, "Background", Vector2.Zero, UiTheme.felt);
        background.rectTransform.Stretch();
        background.raycastTarget = false;

        var client = BuildClient("Game.", activate: false, bot: options.bot);
        client.AdoptScreen(canvas.sceneObject);
        Bots.ClientBotSetup.Attach(client);
        LoginScreens.Build(canvas.sceneObject, client.loginController!);
        MainMenuWiring.Build(canvas.sceneObject, client);
        client.sceneObject.SetActive(true);
        if (options.modesAutoplay is { } mode) Modes.ModesAutopilot.Attach(client, mode);
        if (options.replay is { matchId: { } replayMatch }) client.sceneObject.AddComponent(new ReplayOnSignIn { client = client, matchId = replayMatch });
    }

    /// <summary>
    /// The application controller with its database client, sign-in controller, and the player account
    /// and games manager (both inactive until signed in). With <paramref name="activate"/> false the tree is left inactive so callers can set
    /// fields before anything becomes live.
    /// </summary>
    public static GameClient BuildClient(string clientPrefix, bool activate = true, CloudConfig? config = null, BotOptions? bot = null)
    {
        var root = new SceneObject("GameClient", null, active: false);
        var context = root.AddComponent(new ClientRoot { context = new ClientContext(clientPrefix) }).context;
        var client = context.Provide(root.AddComponent(new GameClient { clientPrefix = clientPrefix }));
        client.screens = new ClientScreens(client);
        client.guidedModes = new Modes.GuidedModes();
        client.dataStore = context.Provide(new SceneObject("DataStore", root).AddComponent(new DataStore { config = config }));
        client.loginController = context.Provide(new SceneObject("LoginController", root, active: false).AddComponent(new LoginController { config = config, gameClient = client, startOptions = bot }));
        client._playerAccount = context.Provide(new SceneObject("PlayerAccount", root, active: false).AddComponent(new PlayerAccount { gameClient = client }));
        client.gamesManager = context.Provide(new SceneObject("GamesManager", root, active: false).AddComponent(new GamesManager()));
        context.Provide(new SceneObject("ValueAnimator", root).AddComponent<Animation.ValueAnimator>());
        context.Provide(new SceneObject("AnimationScheduler", root).AddComponent<Animation.AnimationScheduler>());
        context.Provide(client.pushMessaging);
        context.Provide(new Screens.ShownMatchOverScreen());
        var cardStyle = context.Provide(new Presentation.CardStyleChoice(Presentation.CardStyle.Load(Settings.store))).style;
        // The client's deck joins the picture atlas (with the avatars and emotes) before anything is
        // drawn, so the page is painted once instead of again when the first board opens.
        Presentation.CardArt.Back(cardStyle);
        context.Provide<IAnalyticsSink>(new AnalyticsFile());
        if (activate) root.SetActive(true);
        return client;
    }
}
