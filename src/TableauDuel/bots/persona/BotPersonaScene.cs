using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Bots;

/// <summary>
/// The persona arrangement, started with "--persona" (best with "--headless"): a bot controller that
/// signs in with the account named by TABLEAUDUEL_PERSONA_EMAIL and TABLEAUDUEL_PERSONA_PASSWORD, a data
/// store that waits for its token, the persona and its games manager. No screens.
/// </summary>
public static class BotPersonaScene
{
    public const string Option = "--persona";
    static Task? _cloudStart;

    /// <summary>Builds the arrangement for "--persona"; <paramref name="args"/> carry the cloud configuration and "--botid".</summary>
    public static BotController BuildForCommandLine(Scene scene, IReadOnlyList<string> args)
    {
        if (CloudConfig.current == null) _cloudStart ??= CloudConfig.InitialiseAsync(args);
        var controller = Build(scene);
        controller.commandLine = args;
        return controller;
    }

    /// <summary>
    /// Builds the arrangement; it starts signing in at once. <paramref name="environment"/> gives the
    /// account's credentials (the process environment unless set).
    /// </summary>
    public static BotController Build(Scene scene, CloudConfig? config = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var root = new SceneObject("BotController", null, active: false);
        var controller = root.AddComponent(new BotController
        {
            config = config,
            _email = environment(BotController.EmailVariable) ?? "",
            _passwd = environment(BotController.PasswordVariable) ?? "",
        });
        // The data store stays off until the controller has a token for it.
        controller._dataStore = new SceneObject("DataStore", root, active: false).AddComponent(new DataStore { config = config, botController = controller });
        var personaObject = new SceneObject(BotPersona.ObjectNamePrefix, root, active: false);
        var games = new SceneObject("GamesManager", root).AddComponent<GamesManager>();
        controller._botPersona = personaObject.AddComponent(new BotPersona { _gamesManager = games, _dataStore = controller._dataStore });
        root.SetActive(true);
        Log.Info("bot persona arrangement built in " + scene.sceneName);
        return controller;
    }
}
