namespace TableauDuel.Platform.Desktop;

/// <summary>The window host (placeholder until the Raylib host lands).</summary>
public sealed class DesktopHost : Host
{
    public DesktopHost(HostOptions options) : base(options) { }
    public override int Run() => new HeadlessHost(options).Run();
}
