using TableauDuel.Bots;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Tests.Cloud;

namespace TableauDuel.Tests.Bots;

/// <summary>A command-line bot run against the local cloud: the automated client comes on, or the run ends.</summary>
public sealed class BotRunTests : IDisposable
{
    readonly CloudTestBed _bed = new();

    public void Dispose()
    {
        _bed.Dispose();
    }

    [Theory]
    [InlineData("nobody@example.test", "Ruzud", false, "There is no account")]
    [InlineData("bo@example.test", "Bo", true, "at least 3 characters")]
    public void A_failed_sign_in_is_logged_and_ends_the_run_with_status_1(string email, string nick, bool register, string reason)
    {
        string[] args = ["--bot", "--email", email, "--passwd", "secret7", "--nick", nick];
        _bed.args = register ? [.. args, "--register"] : args;
        var client = _bed.NewClient("Game.", c => ClientBotSetup.Attach(c));

        _bed.Until(() => Application.quitRequested, "the run to end");

        Assert.Equal(BotSignInWatch.FailedExitCode, Application.exitCode);
        Assert.Equal(1, _bed.LogCount("bot sign-in failed: "));
        Assert.Contains(_bed.LogTail(5), l => l.Contains("bot sign-in failed: ") && l.Contains(reason));
        Assert.False(client.mainClientBot!.isActiveAndEnabled);
    }

    [Fact]
    public void A_signed_in_bot_switches_on_the_automated_client_with_its_options()
    {
        _bed.args = ["--bot", "--register", "--email", "bot9@example.test", "--passwd", "secret9", "--nick", "Nine",
            "--num-games", "2", "--ttl", "90", "--difficulty", "1"];
        var client = _bed.NewClient("Game.", c => ClientBotSetup.Attach(c));

        _bed.Until(() => client.clientBot is { isActiveAndEnabled: true } && ((ClientBot)client.clientBot).startTime >= 0, "the automated client");
        _bed.Settle(0.2);

        Assert.False(Application.quitRequested);
        Assert.Same(client.mainClientBot, client.clientBot);
        var bot = (ClientBot)client.clientBot!;
        Assert.Equal(2, bot.numDesiredGames);
        Assert.InRange(bot.ttl, 80f, 90f);
        Assert.Equal(1, client.botDifficultyOverride);
    }
}
