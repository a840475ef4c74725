using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Bots;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Match.Board;

/// <summary>
/// A board on a test host whose canvas maps layout units 1:1 to window pixels, with pointer helpers
/// and a way to lay out an exact position.
/// </summary>
sealed class BoardRig
{
    public const int T0 = 0, T1 = 1, T2 = 2, T3 = 3, F0 = 4;
    public readonly TestHost host;
    public readonly GameView game;
    public readonly GameState state;
    readonly bool isPlayerOne;
    /// <summary>Games manager and match id the next <see cref="Position"/> shows the match with.</summary>
    public IMatchSync? sync;
    public string gameId = "";

    public BoardRig(bool isPlayerOne = true, bool againstBot = true, bool timed = false, int difficulty = 2,
        GameState? record = null, float frameTime = 1f / 60f)
    {
        host = new TestHost(frameTime);
        var canvas = Widgets.CreateCanvas("Board", 0, Screen.width, Screen.height);
        game = GameView.Create(canvas.sceneObject);
        game.botRandom = new Random(7);
        game.botConfigs = BotDifficultyCatalog.BuiltIn();
        game.syncGameToCloud = false;
        if (record == null)
        {
            record = new GameState { againstBot = againstBot, timed = timed, botDifficulty = difficulty };
            record.firstPlayer.id = "p1";
            record.secondPlayer.id = againstBot ? "" : "p2";
            record.GenerateGame(new Random(3));
        }
        state = record;
        this.isPlayerOne = isPlayerOne;
        game.ShowGame(null, "", null, state, isPlayerOne);
        host.Step();
    }

    public MatchBoard model => game.model!;
    public int LocalHand(int i) => game.localPlayerHandStacks[i].stackId;
    public int LocalDeck => game.localPlayerDeckStack.stackId;
    public int LocalDiscard => game.localPlayerDiscardStack.stackId;
    public int OpponentDiscard => game.opponentDiscardStack.stackId;

    /// <summary>Empties every stack, puts the named cards, and lays the board out again.</summary>
    public BoardRig Position(params (int stack, string[] cards)[] stacks) => Position(true, stacks);

    public BoardRig Position(bool step, params (int stack, string[] cards)[] stacks)
    {
        // A fresh showing of the match, so nothing recorded or drawn so far carries over.
        state.updates = new GameUpdates();
        state.firstPlayer.animationsPlayed = state.secondPlayer.animationsPlayed = 0;
        game.ShowGame(sync, gameId, null, state, isPlayerOne);
        foreach (var s in model.allStacksNetwork) s.Clear();
        foreach (var (stack, cards) in stacks)
            foreach (var c in cards) model.Stack(stack).AssignCard(BoardFixture.C(c));
        foreach (var c in game.playingCards) c.sceneObject.SetActive(false);
        game.RefreshCardPositions(false, null);
        if (step) host.Step();
        return this;
    }

    public PlayingCard Card(string name) => game.playingCards[BoardFixture.C(name)];
    public string Names(int stack) => MatchBoard.CardsText(model.Stack(stack).cards);

    /// <summary>Window-pixel centre of a card or a stack.</summary>
    public static Vector2 Centre(Component c) => c.rectTransform.TransformPoint(c.rectTransform.rect.center);

    public void Down(Vector2 at) { host.inputState.pointer = at; host.inputState.pointerHeld = true; host.Step(); }
    public void MoveTo(Vector2 at) { host.inputState.pointer = at; host.Step(); }
    public void Up(Vector2 at) { host.inputState.pointer = at; host.inputState.pointerHeld = false; host.Step(); }

    public void Tap(Vector2 at) { Down(at); Up(at); }

    /// <summary>Presses on a card, moves to a point in even steps, holds, then releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        Down(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Up(to);
    }

    /// <summary>Steps until nothing is pending or animating; fails the test with a message otherwise.</summary>
    public void Settle(int maxFrames = 600)
    {
        Assert.True(host.StepUntil(() => !game.animationsProcessing, maxFrames), "board still animating after " + maxFrames + " frames");
        host.Step();
    }
}
