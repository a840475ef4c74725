using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// Watches a match record again on the ordinary board: play and pause, a move forward or back,
/// speeds ×0.5 to ×8, the previous or next turn, and either player's side. Nothing is written
/// anywhere: the board has no games manager and never marks a record for upload.
/// Keys: Space plays or pauses, Left/Right step, PageUp/PageDown change turn, +/- (Up/Down)
/// change speed, Home goes back to the deal, S swaps sides, Esc leaves.
/// </summary>
public sealed class ReplayScreen : Component
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f, 8f];
    /// <summary>Card flight and pause after it at ×1, in seconds.</summary>
    public const float FlightTime = 0.45f, PauseAfterMove = 0.25f;

    public GameView game = null!;
    MatchReplay _replay = null!;
    string _matchId = "";
    int _position;
    bool _isPlayerOne = true;
    bool _playing;
    int _speedIndex = 1;
    float _nextStepAt;
    GameState _shown = new();
    Canvas _canvas = null!;
    Text _status = null!, _playLabel = null!, _speedLabel = null!;

    /// <summary>Raised when the player leaves the replay (the screen is destroyed right after).</summary>
    public event Action? closed;

    public MatchReplay replay => _replay;
    public int position => _position;
    public bool playing => _playing;
    public float speed => Speeds[_speedIndex];
    public bool isPlayerOne => _isPlayerOne;
    public int turn => _replay.TurnAt(_position);
    /// <summary>The board has shown every move handed to it.</summary>
    public bool settled => !game.animationsProcessing;

    /// <summary>Opens a replay of the record on its own canvas above the other screens.</summary>
    public static ReplayScreen Open(GameState record, string matchId = "", bool isPlayerOne = true, ClientContext? client = null)
    {
        var canvas = Widgets.CreateCanvas("Replay", sortOrder: 12, width: BoardLayout.size.X, height: BoardLayout.size.Y);
        var root = canvas.sceneObject;
        if (client != null) root.AddComponent(new ClientRoot { context = client });
        var bg = new SceneObject("Felt", root);
        bg.rectTransform.Stretch();
        bg.AddComponent(new FeltBackground());

        var screen = root.AddComponent(new ReplayScreen { _canvas = canvas, _matchId = matchId ?? "", _isPlayerOne = isPlayerOne });
        screen._replay = new MatchReplay(record);
        screen.game = GameView.Create(root);
        screen.game.watchOnly = true;
        screen.game.syncGameToCloud = false;
        screen.BuildControls(root);
        screen.ShowAt(0);
        Log.Info($"Replay of match \"{screen._matchId}\": {screen._replay.moveCount} moves, {screen._replay.turnCount} turns");
        return screen;
    }

    void BuildControls(SceneObject root)
    {
        var bar = Widgets.CreatePanel(root, "ReplayControls", new Vector2(BoardLayout.size.X, BoardLayout.BannerHeight)).sceneObject;
        var br = bar.rectTransform;
        br.anchorMin = new Vector2(0, 1);
        br.anchorMax = new Vector2(1, 1);
        br.pivot = new Vector2(0.5f, 1);
        br.anchoredPosition = Vector2.Zero;
        br.sizeDelta = new Vector2(0, BoardLayout.BannerHeight);
        bar.AddComponent(new HorizontalStack { padding = new Padding(10, 5), spacing = 8, childAlignment = Align.Center, justify = Align.Center });
        var size = new Vector2(96, 38);
        Widgets.CreateButton(bar, "Start", "|<", new Vector2(56, 38), () => { Pause(); ShowAt(0); });
        Widgets.CreateButton(bar, "PrevTurn", "<< Turn", size, () => { Pause(); JumpToTurn(turn - (_position > _replay.TurnStart(turn) ? 0 : 1)); });
        Widgets.CreateButton(bar, "Back", "< Move", size, () => { Pause(); StepBack(); });
        var play = Widgets.CreateButton(bar, "Play", "Play", size, TogglePlay);
        _playLabel = play.sceneObject.GetComponentInChildren<Text>()!;
        Widgets.CreateButton(bar, "Forward", "Move >", size, () => { Pause(); StepForward(); });
        Widgets.CreateButton(bar, "NextTurn", "Turn >>", size, () => { Pause(); JumpToTurn(turn + 1); });
        Widgets.CreateButton(bar, "Slower", "-", new Vector2(44, 38), () => SetSpeedIndex(_speedIndex - 1));
        _speedLabel = Widgets.CreateText(bar, "Speed", "", 22, new Vector2(64, 38), bold: true);
        Widgets.CreateButton(bar, "Faster", "+", new Vector2(44, 38), () => SetSpeedIndex(_speedIndex + 1));
        Widgets.CreateButton(bar, "Side", "Swap side", new Vector2(120, 38), SwapSide);
        _status = Widgets.CreateText(bar, "Status", "", 18, new Vector2(250, 38));
        _status.wrap = false;
        _status.overflow = TextOverflow.Ellipsis;
        Widgets.CreateButton(bar, "Close", "Close", size, Close);
        bar.GetComponent<HorizontalStack>()!.Layout();
        SetSpeedIndex(_speedIndex);
    }

    // ---- Controls ----

    public void Play()
    {
        if (_position >= _replay.moveCount) ShowAt(0);
        _playing = true;
        _nextStepAt = 0;
    }

    public void Pause() => _playing = false;

    public void TogglePlay()
    {
        if (_playing) Pause();
        else Play();
    }

    /// <summary>Hands the board the next move (and the cards carried with it); the board flies it.</summary>
    public void StepForward()
    {
        if (_position >= _replay.moveCount) return;
        int next = _replay.NextStep(_position);
        var moves = _replay.record.updates.moves;
        for (int i = _position; i < next; i++) _shown.updates.moves.Add(moves[i]);
        _position = next;
    }

    /// <summary>One move back: the board is dealt again and replayed up to there without animation.</summary>
    public void StepBack()
    {
        if (_position > 0) ShowAt(_replay.PreviousStep(_position));
    }

    /// <summary>Shows the board as the turn (0-based, clamped) began.</summary>
    public void JumpToTurn(int turnIndex) => ShowAt(_replay.TurnStart(Math.Clamp(turnIndex, 0, _replay.turnCount - 1)));

    public void SetSpeed(float multiplier)
    {
        int best = 0;
        for (int i = 1; i < Speeds.Length; i++)
            if (MathF.Abs(Speeds[i] - multiplier) < MathF.Abs(Speeds[best] - multiplier)) best = i;
        SetSpeedIndex(best);
    }

    void SetSpeedIndex(int index)
    {
        _speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        game.cardMoveTime = FlightTime / speed;
        if (_speedLabel != null) _speedLabel.text = $"×{speed:0.#}";
    }

    public void SwapSide()
    {
        _isPlayerOne = !_isPlayerOne;
        ShowAt(_position);
    }

    public void Close()
    {
        Log.Info($"Leaving the replay of match \"{_matchId}\"");
        _playing = false;
        closed?.Invoke();
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Deals again and replays the first <paramref name="position"/> moves at once.</summary>
    public void ShowAt(int position)
    {
        _position = Math.Clamp(position, 0, _replay.moveCount);
        _shown = _replay.StateAt(_position, _isPlayerOne);
        game.ShowGame(null, _matchId, null, _shown, _isPlayerOne);
    }

    protected override void Update()
    {
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        _canvas.matchWidthOrHeight = aspect < BoardLayout.size.X / BoardLayout.size.Y ? 0f : 1f;
        HandleKeys();
        if (_playing && !game.animationsProcessing)
        {
            if (_position >= _replay.moveCount) _playing = false;
            else if (_nextStepAt <= 0) _nextStepAt = Time.time + PauseAfterMove / speed;
            else if (Time.time >= _nextStepAt)
            {
                StepForward();
                _nextStepAt = 0;
            }
        }
        _playLabel.text = _playing ? "Pause" : "Play";
        string side = _isPlayerOne ? _shown.firstPlayer.displayName : _shown.secondPlayer.displayName;
        _status.text = $"Turn {turn + 1}/{_replay.turnCount} · move {_position}/{_replay.moveCount}" + (side != "" ? $" · {side}" : "");
    }

    void HandleKeys()
    {
        // A focused text field keeps its keys.
        if (EventSystem.typing) return;
        if (!EventSystem.buttonFocused && Input.GetKeyDown(Key.Space)) TogglePlay();
        if (Input.GetKeyDownOrRepeat(Key.Right)) { Pause(); StepForward(); }
        if (Input.GetKeyDownOrRepeat(Key.Left)) { Pause(); StepBack(); }
        if (Input.GetKeyDown(Key.PageDown)) { Pause(); JumpToTurn(turn + 1); }
        if (Input.GetKeyDown(Key.PageUp)) { Pause(); JumpToTurn(turn - (_position > _replay.TurnStart(turn) ? 0 : 1)); }
        if (Input.GetKeyDown(Key.Up)) SetSpeedIndex(_speedIndex + 1);
        if (Input.GetKeyDown(Key.Down)) SetSpeedIndex(_speedIndex - 1);
        if (Input.GetKeyDown(Key.Home)) { Pause(); ShowAt(0); }
        if (Input.GetKeyDown(Key.S)) SwapSide();
        if (Input.GetKeyDown(Key.Escape)) Close();
    }
}
