using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.App.Lobby;

public class LobbyPromptTests
{
    [Theory]
    [InlineData(0f, "")]
    [InlineData(0.19f, "")]
    [InlineData(0.2f, ".")]
    [InlineData(0.65f, "...")]
    [InlineData(0.8f, "")]
    [InlineData(1.05f, ".")]
    public void PromptCyclesZeroToThreeDotsFiveTimesASecond(float time, string dots)
    {
        Assert.Equal("Finding a game" + dots, FindingGamePrompt.TextAt("Finding a game", time, 5f));
    }

    [Fact]
    public void PromptPanelStartsHiddenAndItsButtonCancels()
    {
        var host = new TestHost();
        int cancelled = 0;
        var prompt = FindingGamePrompt.Build(host.NewObject("Canvas"), () => cancelled++);
        Assert.False(prompt.sceneObject.activeSelf);
        prompt.sceneObject.SetActive(true);
        host.StepSeconds(0.45f);
        Assert.Equal("Finding a game..", prompt.text!.text);
        var button = prompt.sceneObject.FindChild("CancelMatchmaking")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        Assert.Equal(1, cancelled);
    }
}
