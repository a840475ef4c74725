using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Match.Board;
using TableauDuel.Scenes;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Scenes;

public sealed class GameHarnessTests : IDisposable
{
    readonly TestHost _host = new();
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("harness-");
    readonly ISettingsStore _oldStore = Settings.store;

    public GameHarnessTests()
    {
        Log.writeConsole = false;
        Settings.store = new SettingsStore(_dir.FullName, "harness");
    }

    public void Dispose()
    {
        Settings.store = _oldStore;
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }

    GameHarness Build()
    {
        var first = HarnessScene.NewInstance("GameInstance");
        var harness = new SceneObject("GameHarness", null, active: false).AddComponent(new GameHarness
        {
            game = first,
            testNetworking = true,
            instanceTemplate = () => HarnessScene.NewInstance("TestGameInstance"),
        });
        harness.sceneObject.SetActive(true);
        return harness;
    }

    [Fact]
    public void The_two_instances_keep_their_settings_and_sign_in_apart()
    {
        Settings.store.SetString("Game.LoginCookie", "{\"first\":1}");
        var harness = Build();
        var first = harness.game!;
        var second = harness.testGame!;

        Assert.Equal("Game.", first.gameClient!.clientPrefix);
        Assert.Equal(GameInstance.TestClientPrefix, second.gameClient!.clientPrefix);
        Assert.Equal("{\"first\":1}", first.gameClient.loginController!.loginCookie);
        Assert.Equal("", second.gameClient.loginController!.loginCookie);
        Assert.Equal(GameInstance.TestCameraColor, second.mainCamera!.backgroundColor);
        Assert.Equal(GameInstance.TestCameraColor, second.testCamera!.backgroundColor);
        Assert.NotEqual(GameInstance.TestCameraColor, first.mainCamera!.backgroundColor);
        Assert.Equal(GameHarness.TestGameOffset, second.rectTransform.anchoredPosition);
    }

    [Fact]
    public void P_swaps_the_instance_in_front()
    {
        var harness = Build();
        var first = harness.game!;
        var second = harness.testGame!;
        AssertFront(first, second);

        _host.inputState.held.Add(Key.P);
        _host.Step();
        Assert.Same(second, harness.game);
        AssertFront(second, first);

        _host.Step(); // held, not pressed again
        Assert.Same(second, harness.game);
        _host.inputState.held.Clear();
        _host.Step();
        _host.inputState.held.Add(Key.P);
        _host.Step();
        AssertFront(first, second);
    }

    [Fact]
    public void The_advert_banner_of_the_instance_behind_is_hidden_with_it()
    {
        var harness = Build();
        var (first, second) = (harness.game!, harness.testGame!);
        first.Activate();
        second.Activate();
        // Each board opened makes its client's advert controller, as a match does.
        foreach (var i in new[] { first, second }) BoardServices.Attach(GameView.Create(i.ui!), i.gameClient);
        _host.Step(2);
        CanvasGroup? Fade(GameInstance i)
        {
            var adverts = (LocalAdvertService)i.gameClient!.context.Get<AdsManager>()!.sdk!;
            Assert.Same(i.gameClient.context, adverts.sceneObject.GetComponent<ClientRoot>()!.context);
            return adverts.sceneObject.GetComponent<CanvasGroup>();
        }
        Assert.True(Fade(first) is null or { alpha: 1f, blocksRaycasts: true });
        Assert.True(Fade(second) is { alpha: 0f, blocksRaycasts: false });
    }

    static void AssertFront(GameInstance front, GameInstance back)
    {
        Assert.True(front.ui!.activeSelf && front.mainCamera!.sceneObject.activeSelf && !front.testCamera!.sceneObject.activeSelf);
        Assert.True(!back.ui!.activeSelf && !back.mainCamera!.sceneObject.activeSelf && back.testCamera!.sceneObject.activeSelf);
        Assert.True(front.ui.GetSiblingIndex() > back.ui.GetSiblingIndex(), "the front screens do not draw last");
    }
}
