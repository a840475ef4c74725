using System.Collections;
using System.Numerics;
using TableauDuel.App;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>
/// Developer screen (<c>--demo-modes-autoplay tutorial|bonus|single|computer|computer-timed</c>): signs a brand-new
/// guest in and plays a guided mode (or a whole match against the easy computer) the way a player
/// would, pressing the buttons and dragging the cards the screen marks, with a drawn pointer, so the
/// window can be checked (and screenshotted) unattended.
/// </summary>
public sealed class ModesAutopilot : Component
{
    public const string Option = "--demo-modes-autoplay";
    public string mode = "tutorial";
    /// <summary>Seconds a pointer move takes.</summary>
    public float moveTime = 0.45f;

    Vector2 _pointer = new(640, 360);
    PointerMark? _mark;

    /// <summary>Adds the autopilot to the game's scene when the option is on the command line.</summary>
    public static void Attach(GameClient client, string mode)
    {
        new SceneObject("ModesAutopilot").AddComponent(new ModesAutopilot { mode = mode, _client = client });
    }

    protected override void Start()
    {
        var canvas = Widgets.CreateCanvas("AutopilotPointer", sortOrder: 100, width: Screen.width, height: Screen.height);
        _mark = Widgets.Object("Pointer", canvas.sceneObject, new Vector2(26, 34)).AddComponent(new PointerMark());
        StartCoroutine(Run());
    }

    protected override void LateUpdate()
    {
        if (_mark == null) return;
        // The mark's canvas maps one unit to one window pixel at its reference size; keep it so.
        var canvas = _mark.sceneObject.parent!.GetComponent<Canvas>()!;
        canvas.referenceResolution = new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        var rt = _mark.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = _pointer;
    }

    GameClient? _client;
    GameClient? client => _client;

    IEnumerator Run()
    {
        Log.Info($"autopilot: {mode}");
        yield return new WaitUntil(() => client?.loginController != null && (client.loginController.isLoggedIn || Find("PlayAsGuest") != null));
        if (client!.loginController!.isLoggedIn == false)
        {
            yield return Press("PlayAsGuest");
            if (Find("GuestName")?.GetComponent<InputField>() is { } name) name.text = "Newcomer";
            yield return new WaitForSeconds(0.5f);
            yield return Press("Play");
        }
        yield return new WaitUntil(() => client.gameView?.tutorial is TutorialController || (client.mainMenu?.sceneObject.activeSelf ?? false));
        yield return new WaitForSeconds(0.5f);
        if (mode == "tutorial")
        {
            yield return PlayTutorial();
            yield break;
        }
        // A new account starts in the tutorial; these runs go on to the main menu's modes.
        if (client.gameView != null) client.OnLeaveGame();
        yield return new WaitForSeconds(1.5f);
        if (mode is "computer" or "computer-timed")
        {
            yield return PlayComputer(timed: mode == "computer-timed");
            yield break;
        }
        if (mode == "howto")
        {
            yield return Press("HowToPlay");
            yield break;
        }
        // The bonus level opens at Intermediate, which a new account reaches with its first computer match.
        if (mode == "bonus" && client.TransitionPlayerRank(Cloud.PlayerAccount.Rank.Beginner, Cloud.PlayerAccount.Rank.Intermediate))
            Log.Info("autopilot: rank raised to Intermediate, which opens the bonus level");
        yield return Press(mode == "bonus" ? "BonusLevel" : "SinglePlayer");
        yield return new WaitForSeconds(1f);
        if (mode == "howto-board")
        {
            yield return new WaitForSeconds(1.5f);
            yield return Press("SideMenu/HowToPlay");
            yield break;
        }
        if (mode == "bonus") yield return PlayBonusLevel();
        else yield return PlaySinglePlayer();
    }

    IEnumerator PlayTutorial()
    {
        var board = client!.gameView!;
        var tutorial = (TutorialController)board.tutorial;
        yield return new WaitUntil(() => tutorial._firstInfoMessage1 is { activeSelf: true });
        yield return new WaitForSeconds(2.5f);
        yield return Press("FirstInfoButton");
        yield return new WaitForSeconds(2.5f);
        yield return Press("Message2/Button");
        while (tutorial.currentHint is { } step)
        {
            yield return new WaitUntil(() => step.shown || tutorial.currentHint != step);
            if (tutorial.currentHint != step) continue;
            yield return new WaitForSeconds(1.2f);
            var card = board.playingCards[step.sourceCard];
            if (card.parentStack == board.localPlayerDeckStack)
            {
                yield return MoveTo(Centre(card.rectTransform));
                board.CardClicked(step.sourceCard);
            }
            else
            {
                var target = step.destinationCard >= 0 ? board.playingCards[step.destinationCard].rectTransform : step.destinationStack!.rectTransform;
                yield return Drag(card, Centre(target));
            }
            yield return new WaitUntil(() => tutorial.currentHint != step);
            yield return new WaitUntil(() => !board.animationsProcessing);
        }
        yield return new WaitForSeconds(2.5f);
        yield return Press("FinalMessage/Close");
        yield return FinishMatch(board);
    }

    /// <summary>A real match against the easy computer, played to the end; back on the menu the banners are logged as they show.</summary>
    IEnumerator PlayComputer(bool timed)
    {
        yield return Press("Easy");
        Find("Easy")?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(true);
        if (timed && Find("TimedTurns")?.GetComponent<Toggle>() is { } clock)
        {
            yield return MoveTo(Centre(clock.rectTransform));
            // Below Intermediate this says which rank opens timed turns and stays off.
            clock.isOn = true;
            yield return new WaitForSeconds(1f);
        }
        MatchCreationResult? made = null;
        void Made(MatchCreationResult r) => made = r;
        client!.matchCreationStarted += Made;
        yield return Press("PlayComputer");
        client.matchCreationStarted -= Made;
        if (made == null) yield break;
        // The new match waits in the games list; open it as a tap on its "Your turn!" would.
        yield return new WaitUntil(() => made.finished || made.error);
        if (made.error) yield break;
        yield return new WaitUntil(() => Find("YourTurn") != null);
        yield return new WaitForSeconds(1f);
        yield return MoveTo(Centre(Find("YourTurn")!.rectTransform));
        client.OnViewGame(made.gameId);
        // A match opened for the first time starts with the versus sequence and its START button.
        yield return Press("StartButton");
        yield return new WaitUntil(() => client.gameView is { isShowingMatch: true, animationsProcessing: false });
        yield return FinishMatch(client!.gameView!, hardest: true);
        // The menu's banners, one line each, so a watcher knows when to take a screenshot.
        string last = "";
        for (float t = 0; t < 60f; t += Time.unscaledDeltaTime)
        {
            if (Find("LevelUp/Line")?.GetComponent<Text>() is { } line && line.text != last)
            {
                last = line.text;
                Log.Info("autopilot: banner shows \"" + last + "\"");
            }
            yield return null;
        }
    }

    IEnumerator PlayBonusLevel()
    {
        var board = client!.gameView!;
        // Let the clock run out, then follow the free hints until the hand is empty.
        yield return new WaitUntil(() => board.hud.timer.timeExpired);
        yield return FinishMatch(board);
    }

    IEnumerator PlaySinglePlayer()
    {
        var board = client!.gameView!;
        yield return FinishMatch(board);
    }

    /// <summary>Plays the player's moves with the board's own move maker until the match is over, then goes home.</summary>
    IEnumerator FinishMatch(GameView board, bool hardest = false)
    {
        while (!board.matchOver && !board.destroyed)
        {
            yield return new WaitUntil(() => board.destroyed || (!board.animationsProcessing && board.localPlayerTurn) || board.matchOver);
            if (board.matchOver || board.destroyed) break;
            yield return new WaitForSeconds(0.35f);
            if (board.clickableCardId >= 0)
            {
                yield return MoveTo(Centre(board.localPlayerDeckStack.rectTransform));
                board.CardClicked(board.clickableCardId);
            }
            else board.PlayMoveForPlayer(hardest);
        }
        // Real seconds, so a sped-up run still leaves the screen up long enough to look at.
        for (float shown = 0; shown < 8f; shown += Time.unscaledDeltaTime) yield return null;
        yield return Press("Home");
    }

    // ---- pointer ----

    static Vector2 Centre(RectTransform rt) => rt.TransformPoint(rt.rect.center);

    static SceneObject? Find(string path)
    {
        foreach (var root in Scene.current.roots)
        {
            if (!root.activeInHierarchy) continue;
            foreach (var o in Descendants(root))
            {
                if (!o.activeInHierarchy) continue;
                if (path.Contains('/') ? o.path.EndsWith("/" + path, StringComparison.Ordinal) : o.name == path) return o;
            }
        }
        return null;
    }

    static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.children.ToArray())
            foreach (var d in Descendants(c)) yield return d;
    }

    IEnumerator Press(string path)
    {
        SceneObject? o = null;
        yield return new WaitUntil(() => (o = Find(path)) != null);
        yield return MoveTo(Centre(o!.rectTransform));
        yield return new WaitForSeconds(0.2f);
        Log.Info("autopilot: press " + path);
        o!.GetComponent<Button>()?.onClick.Invoke();
    }

    IEnumerator MoveTo(Vector2 to)
    {
        var from = _pointer;
        for (float t = 0; t < moveTime; t += Time.unscaledDeltaTime)
        {
            _pointer = Vector2.Lerp(from, to, t / moveTime);
            yield return null;
        }
        _pointer = to;
    }

    IEnumerator Drag(PlayingCard card, Vector2 to)
    {
        var from = Centre(card.rectTransform);
        yield return MoveTo(from);
        card.OnBeginDrag(from);
        for (float t = 0; t < moveTime * 1.5f; t += Time.unscaledDeltaTime)
        {
            _pointer = Vector2.Lerp(from, to, t / (moveTime * 1.5f));
            card.OnDrag(_pointer);
            yield return null;
        }
        _pointer = to;
        card.OnDrag(to);
        yield return null;
        card.OnEndDrag();
    }

    /// <summary>The drawn pointer: a white arrow with a dark edge.</summary>
    sealed class PointerMark : Graphic
    {
        public PointerMark() { raycastTarget = false; }

        public override void Draw(IRenderer r, float groupAlpha)
        {
            var m = rectTransform.WorldMatrix;
            Vector2 a = new(0, 0), b = new(0, 28), c = new(19, 20);
            r.DrawTriangle(m, a - new Vector2(2, 3), b + new Vector2(-2, 4), c + new Vector2(4, 1), Color.FromHex("#1C1C1C"));
            r.DrawTriangle(m, a, b, c, Color.white);
            r.DrawLine(m, new Vector2(6, 22), new Vector2(11, 33), 6, Color.FromHex("#1C1C1C"));
            r.DrawLine(m, new Vector2(6, 22), new Vector2(11, 32), 3, Color.white);
        }
    }
}
