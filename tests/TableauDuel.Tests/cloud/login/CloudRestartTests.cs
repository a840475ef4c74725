using System.Diagnostics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Scenes;

namespace TableauDuel.Tests.Cloud.Login;

/// <summary>A cloud that restarts or changes hands under a signed-in player.</summary>
public sealed class CloudRestartTests
{
    static void FillRegistration(LoginController l, string email, string name)
    {
        l.CreateAccount();
        l.presenter._registerEmailInput.text = email;
        l.presenter._registerDisplayNameInput.text = name;
        l.presenter._registerPasswdInput.text = l.presenter._registerConfirmPasswdInput.text = "secret1";
        l.presenter._registerRememberPasswdToggle.isOn = true;
    }

    [Fact]
    public void A_refused_key_shows_a_sentence_and_keeps_the_stored_sign_in()
    {
        using var bed = new CloudTestBed(apiKey: "0123456789abcdef0123456789abcdef");
        var client = bed.NewClient();
        bed.host.Step(2);
        FillRegistration(client.loginController!, "kay@example.com", "Kay Dee");
        client.loginController!.Register();
        bed.SignedInAndLoaded(client);
        string cookie = Settings.store.GetString("Test.LoginCookie");
        Assert.NotEqual("", cookie);
        SceneObject.DestroyImmediate(client.sceneObject);

        // The cloud was restarted with another key: the exchange is refused, the cookie is not the fault.
        var stale = CloudConfig.ForEmulator($"127.0.0.1:{bed.cloud.DatabasePort}", $"127.0.0.1:{bed.cloud.AuthPort}", "ffffffffffffffffffffffffffffffff");
        var refused = bed.NewClient(withConfig: stale);
        var login = refused.loginController!;
        bed.Until(() => login.presenter._loginUI.shown && login.presenter._infoText.shown, "the refusal on the login panel");
        Assert.Equal(cookie, Settings.store.GetString("Test.LoginCookie"));
        Assert.DoesNotContain("API key", login.presenter._infoText.text);
        SceneObject.DestroyImmediate(refused.sceneObject);

        // With the right key the next start signs in from the kept cookie.
        var again = bed.NewClient();
        bed.SignedInAndLoaded(again);
        Assert.True(again.loginController!.isLoggedIn);
    }

    [Fact]
    public void When_the_hosting_game_exits_a_joined_game_takes_the_cloud_over_and_keeps_its_sign_in()
    {
        var home = Path.Combine(Path.GetTempPath(), "td-takeover-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(home, ".local", "share", "TableauDuel", "cloud");
        var settingsDir = Path.Combine(home, "settings");
        var host = new TestHost();
        Process? first = null;
        try
        {
            // The first game hosts the embedded cloud, then exits on its own.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(TableauDuel.Scenes.Program).Assembly.Location, "--headless", "--quit-after", "6" }) start.ArgumentList.Add(a);
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
            first = Process.Start(start)!;
            first.OutputDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            var endpoint = Path.Combine(dataDir, "endpoint.json");
            Assert.True(host.StepUntilReal(() => File.Exists(endpoint), TimeSpan.FromSeconds(30)), "the first game published no endpoint");

            // This process joins it, as a second window would, and signs in remembering the sign-in.
            var config = EmbeddedCloud.StartOrJoinAsync(dataDir).GetAwaiter().GetResult();
            Assert.False(EmbeddedCloud.isHosting);
            CloudConfig.current = config;
            Settings.store = new SettingsStore(settingsDir, "second");
            var client = GameScene.BuildClient("Test.", activate: true, config, BotOptions.Parse([]));
            host.Step(2);
            FillRegistration(client.loginController!, "second@example.com", "Second");
            client.loginController!.Register();
            Assert.True(host.StepUntilReal(() => client.playerAccount is { hasInfoDownloaded: true }, TimeSpan.FromSeconds(20)), "no sign-in");
            string cookie = Settings.store.GetString("Test.LoginCookie");
            string uid = client.loginController.firebaseUserId;

            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)), "the first game did not exit");
            Assert.True(host.StepUntilReal(() => EmbeddedCloud.isHosting, TimeSpan.FromSeconds(20)), "the cloud was not taken over");

            // A restart of this game's client signs in again from the kept cookie, same key, same addresses.
            SceneObject.DestroyImmediate(client.sceneObject);
            var again = GameScene.BuildClient("Test.", activate: true, config, BotOptions.Parse([]));
            Assert.True(host.StepUntilReal(() => again.playerAccount is { hasInfoDownloaded: true }, TimeSpan.FromSeconds(20)), "the kept sign-in did not work");
            Assert.Equal(cookie, Settings.store.GetString("Test.LoginCookie"));
            Assert.Equal(uid, again.loginController!.firebaseUserId);
        }
        finally
        {
            if (first is { HasExited: false }) first.Kill();
            EmbeddedCloud.StopAsync().GetAwaiter().GetResult();
            Engine.ResetForTests();
            CloudConfig.current = null;
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
