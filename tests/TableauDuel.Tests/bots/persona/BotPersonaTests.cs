using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Bots;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Tests.App.Lobby;

namespace TableauDuel.Tests.Bots.Persona;

public class PersonaNameTests
{
    static readonly NamesInfo Names = new() { names = [new() { name = "Alice" }, new() { name = "Bob" }, new() { name = "Carl" }] };

    static Func<int> Script(List<int> draws) => () =>
    {
        Assert.True(draws.Count > 0, "more draws than the steps reached");
        int r = draws[0];
        draws.RemoveAt(0);
        return r;
    };

    [Theory]
    // name Bob; lower-case; append Carl's initial, lower-cased; digit 7; avatar 30 mod 22 + 1.
    [InlineData(new[] { 4, 3, 2, 5, 1, 0, 7, 30 }, "bobc7", 9)]
    // No step past the name is taken: five draws in all.
    [InlineData(new[] { 0, 9, 9, 9, 21 }, "Alice", 22)]
    // Initial kept upper-case; the digit test fails, so its digit is never drawn.
    [InlineData(new[] { 2, 4, 0, 1, 3, 2, 43 }, "CarlB", 22)]
    public void GenerateDrawsOnlyForTheStepsItReachesInOrder(int[] draws, string name, int avatar)
    {
        var left = draws.ToList();
        var info = new Info();
        info.Generate(Names, Script(left));
        Assert.Equal((name, avatar), (info.accountInfo.displayName, info.accountInfo.avatarID));
        Assert.Empty(left);
    }

    [Fact]
    public void GeneratorsSeededInTheSameWholeSecondDrawTheSamePersona()
    {
        var a = new Info();
        var b = new Info();
        var c = new Info();
        var ra = Info.CreateRandom(12.1f);
        var rb = Info.CreateRandom(12.9f);
        a.Generate(Names, ra.Next);
        b.Generate(Names, rb.Next);
        Assert.Equal((a.accountInfo.displayName, a.accountInfo.avatarID), (b.accountInfo.displayName, b.accountInfo.avatarID));
        Assert.InRange(a.accountInfo.avatarID, 1, 22);
        // And the shipped names list is usable.
        var shipped = BotPersona.ParseNames(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, BotPersona.NamesContentPath)));
        Assert.True(shipped.names.Count >= 20);
        c.Generate(shipped, Info.CreateRandom(3).Next);
        Assert.NotEqual("", c.accountInfo.displayName);
    }
}

public class PersonaChallengersTests
{
    static ActivePlayers ListOf(int n)
    {
        var list = new ActivePlayers();
        for (int i = 0; i < n; i++) list.players.Add(new ActivePlayerInfo { id = "u" + i, displayName = "P" + i, level = 5 });
        return list;
    }

    [Fact]
    public void AnUnchangedEntryWritesNothing()
    {
        var list = ListOf(3);
        list.players.Add(new ActivePlayerInfo { id = "BOT-1", displayName = "mia", avatarID = 4, level = 1 });
        Assert.False(BotPersona.ApplyPersona(list, "BOT-1", "mia", 4));
        Assert.Equal(4, list.players.Count);
    }

    [Theory]
    [InlineData("mib", 4, 1)]
    [InlineData("mia", 5, 1)]
    [InlineData("mia", 4, 7)]
    public void AChangedEntryIsRewrittenAtLevelOne(string name, int avatar, int level)
    {
        var list = ListOf(2);
        list.players.Add(new ActivePlayerInfo { id = "BOT-1", displayName = name, avatarID = avatar, level = level });
        Assert.True(BotPersona.ApplyPersona(list, "BOT-1", "mia", 4));
        Assert.Equal(("mia", 4, 1), (list.players[2].displayName, list.players[2].avatarID, list.players[2].level));
    }

    [Fact]
    public void JoiningAFullListDropsTheFirstAndUnnamedEntries()
    {
        var list = ListOf(17);
        list.players[5].displayName = "";
        Assert.True(BotPersona.ApplyPersona(list, "BOT-1", "mia", 4));
        Assert.Equal(16, list.players.Count);
        Assert.DoesNotContain(list.players, p => p.displayName == "");
        Assert.Equal("u1", list.players[0].id);
        Assert.Equal(("BOT-1", "mia", 4, 1, ""), (list.players[^1].id, list.players[^1].displayName, list.players[^1].avatarID, list.players[^1].level, list.players[^1].photoUrl));
    }
}

public class PersonaCloudTests : IDisposable
{
    const string Email = "persona@bots.test", Password = "persona-pass-1";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "td-persona-" + Guid.NewGuid().ToString("N"));
    readonly ISettingsStore _oldStore = Settings.store;

    public PersonaCloudTests()
    {
        Settings.store = new SettingsStore(_dir, "persona");
        BotPersona.ResetNames();
        Info.ResetRandom();
    }

    public void Dispose()
    {
        Settings.store = _oldStore;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    static Func<string, string?> Env(string email, string password) => name => name switch
    {
        BotController.EmailVariable => email,
        BotController.PasswordVariable => password,
        _ => null,
    };

    [Fact]
    public void PersonaSignsInWritesItsAccountUnderItsBotIdAndJoinsTheChallengers()
    {
        // The cloud makes the persona's account itself: only operator-made accounts get the bot claim.
        using var kit = new LobbyCloudKit(o => o.BotAccountPasswords[Email] = Password);
        kit.AdminPut("/challengers", """{"players":[{"id":"x","displayName":"","avatarID":1,"level":3},{"id":"y","displayName":"Yan","avatarID":2,"level":3}]}""");

        var controller = BotPersonaScene.Build(Scene.current, kit.config, Env(Email, Password));
        controller.commandLine = ["--headless", "--botid", "BOT-test-1"];
        kit.Wait(() => kit.AdminGet("/challengers") is Dictionary<string, object?> m && JsonTree.Write(m).Contains("BOT-test-1"), "the persona in the challengers list");

        var persona = controller._botPersona!;
        Assert.Equal("BOT-test-1", persona.botId);
        var account = kit.AdminGet("/user/BOT-test-1/account");
        Assert.Equal(persona.info.accountInfo.displayName, JsonTree.Get(account, "displayName"));
        var list = ChallengersList.Parse(JsonTree.Write(kit.AdminGet("/challengers")));
        Assert.Equal(["y", "BOT-test-1"], list.players.Select(p => p.id));
        Assert.Equal(BotPersona.ObjectNamePrefix + persona.info.accountInfo.displayName, persona.sceneObject.name);
        Assert.True(persona._gamesManager!.isMonitoring);
        Assert.NotEqual("", Settings.store.GetString("BOT-test-1"));
    }

    [Fact]
    public void AWrongPasswordStopsAtTheTokenExchangeAndThePersonaNeverStarts()
    {
        // The cloud makes the persona's account itself: only operator-made accounts get the bot claim.
        using var kit = new LobbyCloudKit(o => o.BotAccountPasswords[Email] = Password);
        var lines = new List<string>();
        void Capture(string l) { lock (lines) lines.Add(l); }
        Log.LineWritten += Capture;
        try
        {
            var controller = BotPersonaScene.Build(Scene.current, kit.config, Env(Email, "wrong-password"));
            kit.Wait(() => { lock (lines) return lines.Any(l => l.Contains("Error sending request to")); }, "the refused exchange");
            kit.Settle();
            Assert.False(controller.signedIn);
            Assert.False(controller._botPersona!.sceneObject.activeSelf);
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains(Password) || l.Contains("wrong-password"));
        }
        finally { Log.LineWritten -= Capture; }
    }
}
