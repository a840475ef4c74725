using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Match.Board;

namespace TableauDuel.Tests.Match.Board;

public class LocalMatchScreenTests
{
    [Fact]
    public void MatchEndShowsTheWinnerAndPlayAgainDealsANewMatch()
    {
        var host = new TestHost();
        var screen = LocalMatchScreen.Build(closesToHome: false);
        screen.game.forceImmediateDefeat = true;
        screen.StartMatch(1, timed: false);
        var first = screen.game.state;
        host.Step(3);

        Assert.True(screen.game.hud.defeat.activeSelf);
        Assert.False(screen.game.hud.victory.activeSelf);
        Assert.True(screen.resultPanel.activeSelf);
        Assert.Contains("computer", screen.resultText.text);

        var again = screen.resultPanel.FindDeep("PlayAgain")!.GetComponent<Button>()!;
        again.onClick.Invoke();
        host.Step();
        Assert.NotSame(first, screen.game.state);
        Assert.True(screen.game.state.againstBot);
        Assert.Equal(1, screen.game.state.botDifficulty);
        Assert.Equal(52, screen.game.state.startingDeck.Distinct().Count());
    }

    [Fact]
    public void BoardAndCardArtDrawWithoutErrors()
    {
        var host = new TestHost();
        var errors = new List<string>();
        void Capture(string line) { if (line.StartsWith("ERROR", StringComparison.Ordinal)) errors.Add(line); }
        Log.LineWritten += Capture;
        try
        {
            var screen = LocalMatchScreen.Build(closesToHome: false);
            screen.demo = true;
            screen.StartMatch(3, timed: true);
            // A few seconds of play, drawing each frame: every face and the back get painted.
            for (int i = 0; i < 240; i++)
            {
                host.Step();
                UIRender.DrawScene(NullRenderer.instance);
            }
            for (int id = 0; id < 52; id++) Assert.NotNull(TableauDuel.Presentation.CardArt.Face(id, default).GetTexture(NullRenderer.instance));
            Assert.True(screen.game.state.updates.moves.Count > 5, "the demonstration made no moves");
        }
        finally { Log.LineWritten -= Capture; }
        Assert.Empty(errors);
    }
}

public class LocalMatchOverScreensTests
{
    [Fact]
    public void OpenPlaysTheComputerOverTheScreensAndLeaveClosesIt()
    {
        var host = new TestHost();

        LocalMatchScreen.Open(1, timed: true);
        host.Step();
        var screen = Scene.current.roots.Select(r => r.GetComponent<LocalMatchScreen>()).OfType<LocalMatchScreen>().Single();
        Assert.Equal(1, screen.game.state.botDifficulty);
        Assert.True(screen.game.state.timed);
        Assert.True(screen.game.localPlayerTurn);

        screen.menuButton.GetComponent<Button>()!.onClick.Invoke();
        host.Step();
        Assert.DoesNotContain(Scene.current.roots, r => r.GetComponent<LocalMatchScreen>() != null);
    }
}

public class PortraitBoardTests
{
    [Fact]
    public void A_tall_window_stacks_the_panels_and_keeps_every_text_at_12_px_or_more()
    {
        var host = new TestHost();
        Screen.SetSize(720, 1280);
        var screen = LocalMatchScreen.Build(closesToHome: false);
        screen.StartMatch(1, timed: true);
        host.Step(5);
        var board = screen.game;
        Assert.True(board.portraitBoard!.portrait);

        var small = new List<string>();
        foreach (var t in screen.sceneObject.GetComponentsInChildren<Text>())
        {
            if (!t.sceneObject.activeInHierarchy || t.text.Length == 0) continue;
            var m = t.rectTransform.WorldMatrix;
            float px = t.fontSize * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            if (px < 12f - 0.01f) small.Add($"{t.sceneObject.path} \"{t.text}\" {px:0.0} px");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));

        // The opponent's panel is above the cards, the player's own below them.
        float Y(string name) => board.sceneObject.FindDeep(name)!.rectTransform.TransformPoint(System.Numerics.Vector2.Zero).Y;
        Assert.True(Y("OpponentPanel") < Y("Tableau0") && Y("Tableau0") < Y("LocalPanel"));

        // Wide again: the usual layout comes back.
        Screen.SetSize(1280, 720);
        host.Step(2);
        Assert.False(board.portraitBoard.portrait);
        Assert.Equal(BoardLayout.size, board.rectTransform.sizeDelta);
    }
}
