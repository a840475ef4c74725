using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.App;

namespace TableauDuel.Scenes;

/// <summary>The scene of "--two-clients": two complete clients in one window, P swaps them.</summary>
public static class HarnessScene
{
    public const string Option = "--two-clients";

    public static GameHarness Build()
    {
        var first = NewInstance("GameInstance");
        var harness = new SceneObject("GameHarness", null, active: false).AddComponent(new GameHarness
        {
            game = first,
            testNetworking = true,
            instanceTemplate = () => NewInstance("TestGameInstance"),
        });
        harness.sceneObject.SetActive(true);
        first.Activate();
        harness.testGame?.Activate();
        return harness;
    }

    /// <summary>The instance template: one client with its sign-in screens and main menu, left inactive.</summary>
    public static GameInstance NewInstance(string name) => GameInstance.Create(name, ui =>
    {
        var background = Widgets.CreateImage(ui, "Background", Vector2.Zero, UiTheme.felt);
        background.rectTransform.Stretch();
        background.raycastTarget = false;
        var client = GameScene.BuildClient("Game.", activate: false);
        client.AdoptScreen(ui);
        LoginScreens.Build(ui, client.loginController!);
        MainMenuWiring.Build(ui, client);
        return client;
    });
}
