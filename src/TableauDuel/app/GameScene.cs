using TableauDuel.Platform;

namespace TableauDuel;

/// <summary>Builds the game's one scene, "Scene1", from scratch (also on reload).</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        Screens.StartScreen.Build(scene);
    }
}
