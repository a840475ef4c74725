using System.Numerics;
using TableauDuel.Animation;
using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>
/// The scripted match of the tutorial on the ordinary board: an authored deal, two opening messages,
/// then one step after another, each naming the card to move and where it goes. While a step is
/// current the board takes only that move from the player; after the last step the ordinary rules apply.
/// </summary>
public sealed class TutorialController : Component, IBoardTutorial, ICompletableTutorial
{
    public const string StartEvent = "tutorial_start";
    public const string CompleteEvent = "tutorial_complete";
    /// <summary>Seconds from the controller becoming live to the first message.</summary>
    public const float FirstMessageDelay = 0.1f;

    public TutorialHint? currentHint;
    public TutorialHint[] hints = [];
    public int[] _pileCards = [];
    public int[] _playerCards = [];
    public int[] _opponentCards = [];
    public SceneObject? _sideMenu;
    public SceneObject? _firstInfoPanel;
    public SceneObject? _firstInfoMessage1, _firstInfoMessage2;
    public ParticleEffect? drawCardFX;
    public SceneObject? hintAndUndoButtons;
    public SceneObject? buttonBlocker;
    public SceneObject? skipButton;
    public SceneObject? _firstInfoButton;
    public SceneObject? _firstScreen;
    public bool shownGameGoal, shownTurnBased;
    /// <summary>The closing note once the last step is done.</summary>
    public SceneObject? _finalMessage;

    /// <summary>The account's wins as shown; a player who has won before may skip the tutorial.</summary>
    public Func<int> wins = () => 0;
    /// <summary>The client's analytics; found from the client when not given.</summary>
    public IAnalyticsSink? analytics;
    public GameView? game;

    public bool present => true;
    public bool stepCurrent => currentHint != null;
    public bool introductionDone => shownTurnBased;

    protected override void Awake()
    {
        _firstScreen?.SetActive(true);
        analytics ??= FromClient<IAnalyticsSink>();
        analytics?.StandardEvent(StartEvent);
        Invoke(ShowFirstMessage, FirstMessageDelay);
    }

    // ---- match record ----

    public GameState GenerateGameState()
    {
        var state = new GameState();
        state.GenerateGame();
        state.againstBot = true;
        _sideMenu?.SetActive(false);
        skipButton?.SetActive(true);
        hintAndUndoButtons?.SetActive(false);
        state.pileCardsTutorial.AddRange(_pileCards);
        state.firstPlayerStartingCardsTutorial.AddRange(_playerCards);
        state.secondPlayerStartingCardsTutorial.AddRange(_opponentCards);
        // Authored top first; the record lists a deck bottom card first.
        state.firstPlayerStartingCardsTutorial.Reverse();
        state.secondPlayerStartingCardsTutorial.Reverse();
        return state;
    }

    public GameInfoSummary GenerateGameSummary() => ModeRecords.BotSummary();

    // ---- introduction ----

    public void ShowFirstMessage()
    {
        _firstInfoMessage1?.SetActive(true);
        drawCardFX?.sceneObject.SetActive(false);
        skipButton?.SetActive(wins() > 0);
    }

    /// <summary>The buttons of the two messages: the goal, then the turns, then play.</summary>
    public void FirstInfo()
    {
        if (!shownGameGoal)
        {
            shownGameGoal = true;
            _firstInfoMessage1?.SetActive(false);
            _firstInfoMessage2?.SetActive(true);
            _firstInfoButton?.SetActive(false);
        }
        else if (!shownTurnBased)
        {
            shownTurnBased = true;
            _firstInfoMessage2?.SetActive(false);
            _firstInfoPanel?.SetActive(false);
            if (drawCardFX != null)
            {
                drawCardFX.sceneObject.SetActive(true);
                drawCardFX.Play();
            }
        }
    }

    // ---- steps ----

    public void SetCurrentMove(GameView board, int index) => SetCurrentMove(index);

    public void SetCurrentMove(int index)
    {
        Log.Info("Tutorial move: " + index);
        currentHint = null;
        for (int i = 0; i < hints.Length; i++)
        {
            if (i == index)
            {
                hints[i].SetActive(true);
                currentHint = hints[i];
            }
            else hints[i].SetActive(false);
        }
        if (game?.model is { } model) model.tutorialMoveRule = currentHint != null ? IsScriptedMove : null;
        if (currentHint == null && index == hints.Length && hints.Length > 0)
        {
            Log.Info("Tutorial: every step done");
            _finalMessage?.SetActive(true);
            // Free to finish, and free to read the rules or leave like in any match.
            _sideMenu?.SetActive(true);
        }
        // The deck marker teaches the first draw; later draws have their own steps.
        if (index > 0 && drawCardFX != null && drawCardFX.sceneObject.activeSelf)
        {
            drawCardFX.Stop(clear: true);
            drawCardFX.sceneObject.SetActive(false);
        }
    }

    public void ShowStep(bool localPlayerTurn) => currentHint?.SetActive(localPlayerTurn);

    /// <summary>
    /// The move check while a step is current, in place of the placement rules: the step's card, onto
    /// the step's stack or onto any stack that holds the step's destination card.
    /// </summary>
    public bool IsScriptedMove(int card, int target)
    {
        var step = currentHint;
        if (step == null || card != step.sourceCard) return false;
        if (step.destinationStack != null && step.destinationStack.stackId == target) return true;
        return step.destinationCard >= 0 && game?.model is { } m && m.IsValidStack(target) && m.Stack(target).Contains(step.destinationCard);
    }

    public void HideFinalMessage() => _finalMessage?.SetActive(false);

    // ---- building ----

    /// <summary>
    /// Puts a tutorial on a freshly made board: the controller, its steps from the script, the
    /// messages, the deck marker and the skip button. <paramref name="leave"/> is what skipping does.
    /// </summary>
    public static TutorialController Attach(GameView board, TutorialScript script, Func<int> wins, Action leave, SceneObject? sideMenu = null)
    {
        board.mode = MatchMode.Tutorial;
        var layer = new SceneObject("Tutorial", board.sceneObject, active: false);
        layer.rectTransform.Stretch();
        // Above the cards, under the match-over screens.
        if (board.sceneObject.FindChild("MatchSequences") is { } sequences) layer.SetSiblingIndex(sequences.GetSiblingIndex());

        var c = new TutorialController
        {
            game = board,
            wins = wins,
            _sideMenu = sideMenu ?? board.sceneObject.parent?.FindChild("SideMenu"),
            hintAndUndoButtons = board.hud.hintAndUndoButtons,
            _pileCards = Cards(script.pileCards),
            _playerCards = Cards(script.playerCards),
            _opponentCards = Cards(script.opponentCards),
        };

        var steps = new SceneObject("Steps", layer);
        steps.rectTransform.Stretch();
        c.hints = script.steps.Select((s, i) => TutorialArt.Step(steps, board, s, i)).ToArray();

        c._firstScreen = TutorialArt.Ribbon(layer);
        c._finalMessage = TutorialArt.FinalMessage(layer, script.finalMessage, c.HideFinalMessage);
        c.drawCardFX = TutorialArt.DeckMarker(board.localPlayerDeckStack.sceneObject);
        c.buttonBlocker = new SceneObject("ButtonBlocker", layer, active: false);
        var skip = Widgets.CreateButton(layer, "Skip", "Skip tutorial", new Vector2(190, 44), leave);
        var srt = skip.rectTransform;
        srt.anchorMin = srt.anchorMax = new Vector2(1, 0);
        srt.anchoredPosition = new Vector2(-110, 30);
        if (skip.targetGraphic is Image si) si.color = Color.FromHex("#7A3B32");
        skip.sceneObject.SetActive(false);
        c.skipButton = skip.sceneObject;
        (c._firstInfoPanel, c._firstInfoMessage1, c._firstInfoMessage2, c._firstInfoButton) =
            TutorialArt.Introduction(layer, script.title, script.goalMessage, script.turnsMessage, c.FirstInfo);

        layer.AddComponent(c);
        board.tutorial = c;
        layer.SetActive(true);
        return c;
    }

    /// <summary>The tutorial's complete event, sent when its match-over screen shows.</summary>
    public void ReportTutorialComplete()
    {
        if (isActiveAndEnabled) analytics?.StandardEvent(CompleteEvent);
    }

    static int[] Cards(List<string> names) => names.Select(TutorialScript.ParseCard).ToArray();
}
