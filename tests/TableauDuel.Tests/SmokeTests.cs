namespace TableauDuel.Tests;

public class SmokeTests
{
    [Fact]
    public void ProgramRuns() => Assert.Equal(0, Program.Main([]));
}
