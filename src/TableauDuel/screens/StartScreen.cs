using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>The first screen until the sign-in flow replaces it.</summary>
public static class StartScreen
{
    public static void Build(Scene scene)
    {
        _ = new SceneObject("StartScreen");
    }
}
