using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>A button hook for checking that a press arrives: it only writes a log line.</summary>
public sealed class TestEvents : Component
{
    public void ClickTest() => Log.Info("CLICK TEST");
}
