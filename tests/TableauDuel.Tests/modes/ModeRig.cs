using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Modes;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Modes;

/// <summary>A board on a test host (one layout unit per window pixel) with a guided mode put on it before the match is shown.</summary>
sealed class ModeRig
{
    public readonly TestHost host;
    public readonly GameView game;
    public readonly List<string> events = new();

    public ModeRig(float frameTime = 1f / 60f)
    {
        host = new TestHost(frameTime);
        var canvas = Widgets.CreateCanvas("Board", 0, Screen.width, Screen.height);
        canvas.sceneObject.AddComponent(new ClientRoot { context = new ClientContext("test") }).context.Provide<IAnalyticsSink>(new RecordingSink(events));
        game = GameView.Create(canvas.sceneObject);
        MatchSequences.Attach(game, new BoardMatchOver(game));
        game.botRandom = new Random(7);
        game.botConfigs = BotDifficultyCatalog.BuiltIn();
        game.syncGameToCloud = false;
    }

    public MatchBoard model => game.model!;

    public TutorialController Tutorial(TutorialScript script, int wins = 0)
    {
        // The board's menu sits beside the board, as the board screen puts it.
        var sideMenu = new SceneObject("SideMenu", game.sceneObject.parent);
        var t = TutorialController.Attach(game, script, () => wins, () => events.Add("left"));
        var state = t.GenerateGameState();
        Assert.Same(sideMenu, t._sideMenu);
        Assert.False(sideMenu.activeSelf);
        ModeRecords.PrepareLocalRecord(state, "me", "Me", 0);
        game.localUserId = "me";
        game.ShowGame(null, "", null, state, true);
        return t;
    }

    public void Show(GameState state)
    {
        ModeRecords.PrepareLocalRecord(state, "me", "Me", 0);
        game.localUserId = "me";
        game.ShowGame(null, "", null, state, true);
    }

    public static TutorialScript Script(string[] pile, string[] player, string[] opponent, params TutorialStepContent[] steps) =>
        new() { pileCards = pile.ToList(), playerCards = player.ToList(), opponentCards = opponent.ToList(), steps = steps.ToList(), goalMessage = "goal", turnsMessage = "turns" };

    public static TutorialStepContent Step(string source, string destinationStack = "", string destinationCard = "", float delay = 0) =>
        new() { sourceCard = source, destinationStack = destinationStack, destinationCard = destinationCard, delayTime = delay, text = "step" };

    public PlayingCard Card(string name) => game.playingCards[TutorialScript.ParseCard(name)];
    public int Id(string name) => TutorialScript.ParseCard(name);
    public string Names(int stack) => MatchBoard.CardsText(model.Stack(stack).cards);

    public static Vector2 Centre(RectTransform rt) => rt.TransformPoint(rt.rect.center);

    public void Tap(Vector2 at)
    {
        host.inputState.pointer = at;
        host.Step();
        host.inputState.pointerHeld = true;
        host.Step();
        host.inputState.pointerHeld = false;
        host.Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        host.inputState.pointer = from;
        host.inputState.pointerHeld = true;
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            host.inputState.pointer = Vector2.Lerp(from, to, i / (float)steps);
            host.Step();
        }
        host.inputState.pointerHeld = false;
        host.Step();
    }

    public void Settle(int maxFrames = 900) =>
        Assert.True(host.StepUntil(() => !game.animationsProcessing, maxFrames), "board still animating");

    sealed class RecordingSink(List<string> events) : IAnalyticsSink
    {
        public void CustomEvent(string name, params (string key, object? value)[] values) => events.Add(name);
        public void StandardEvent(string name, params (string key, object? value)[] values) => events.Add(name);
    }
}
