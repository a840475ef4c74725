using TableauDuel.Platform;
using TableauDuel.App;

namespace TableauDuel.Scenes;

/// <summary>A button hook for checking that a press arrives: it only writes a log line.</summary>
public sealed class TestEvents : Component
{
    public void ClickTest() => Log.Debug("CLICK TEST");
}
