using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Bots;

/// <summary>Gives an application controller its automated client and the bot-mode sign-in watch.</summary>
public static class ClientBotSetup
{
    /// <summary>
    /// Adds the (inactive) automated client as <see cref="GameClient.mainClientBot"/>; bot mode switches it
    /// on after the first sign-in. The watch beside it ends a bot run whose sign-in fails.
    /// </summary>
    public static ClientBot Attach(GameClient client)
    {
        var bot = new SceneObject("ClientBot", client.sceneObject, active: false).AddComponent(new ClientBot { _client = client });
        client.mainClientBot = bot;
        new SceneObject("BotSignInWatch", client.sceneObject).AddComponent(new BotSignInWatch { client = client });
        return bot;
    }

    /// <summary>Takes the automated client's settings from the parsed bot options; the difficulty goes to its client's boards.</summary>
    public static void ApplyOptions(ClientBot bot, BotOptions o)
    {
        if (o.numGames is { } n) bot.numDesiredGames = n;
        if (o.ttl is { } t) bot.ttl = t;
        if (o.difficulty is { } d && bot._client != null) bot._client.botDifficultyOverride = d;
    }
}

/// <summary>
/// In bot mode nobody is there to read a sign-in error: a sign-in that ends without signing in, or
/// takes longer than <see cref="timeout"/>, is logged with its reason and ends the run with exit status 1.
/// </summary>
public sealed class BotSignInWatch : Component
{
    public const int FailedExitCode = 1;

    public GameClient? client;
    /// <summary>Real seconds a bot sign-in may take (a token exchange retries while the network is down).</summary>
    public float timeout = 60f;
    float _startedAt = -1;

    protected override void Update()
    {
        var login = client?.loginController;
        if (login == null || !login.isBot || login.botOptions == null) return;
        if (login.isLoggedIn)
        {
            enabled = false;
            return;
        }
        if (_startedAt < 0) _startedAt = Time.unscaledTime;
        string? reason = null;
        if (!login.signInRunning) reason = login.presenter.shownMessage ?? "the sign-in stopped without signing in";
        else if (Time.unscaledTime - _startedAt > timeout) reason = $"no answer within {timeout:0} s";
        if (reason == null) return;
        Log.Error($"bot sign-in failed: {reason}; exiting");
        enabled = false;
        Application.exitCode = FailedExitCode;
        Application.Quit();
    }
}
