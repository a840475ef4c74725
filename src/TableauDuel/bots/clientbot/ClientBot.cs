using System.Collections;
using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Bots;

/// <summary>
/// The automated client of bot mode: it plays through the ordinary client as a person would. From the
/// main menu it opens matches in which it is its turn, plays a move every 3 s with the board's move
/// maker, emotes now and then, leaves again once the turn has passed, dismisses the match-over screen,
/// and challenges one player from the challengers list when it has fewer matches than it should.
/// </summary>
public sealed class ClientBot : Component
{
    /// <summary>The emotes it sends, chosen uniformly.</summary>
    public static readonly int[] EmoteIds = [1, 4, 7, 11, 13, 14, 15, 19];

    public const float MoveInterval = 3f, EmoteInterval = 2f, LeaveAfter = 5f;
    public const float FirstJoinDelay = 5f, RejoinDelayAfterOpening = 10f, RejoinDelayMin = 5f, RejoinDelayMax = 20f;
    public const float MatchOverPause = 20f, MatchOverWait = 5f, ChallengeAfter = 10f;

    public GameClient? _client;

    /// <summary>Number of active matches to keep ("--num-games").</summary>
    public int numDesiredGames;
    /// <summary>Seconds to live while no board is open; negative is unlimited ("--ttl").</summary>
    public float ttl = -1;

    /// <summary>Where this client's match-over screen announces itself; taken and cleared here. This client's unless set first.</summary>
    public ShownMatchOverScreen? matchOver;
    ShownMatchOverScreen? Shown => matchOver ??= FromClient<ShownMatchOverScreen>();

    internal float _startTime = -1;
    internal float _t;
    internal float _joinGameDelay = FirstJoinDelay;
    internal int _numMoves;
    internal int _challengesSent;
    internal float _pauseTime;

    /// <summary>The client it drives; bound to <see cref="_client"/> when it starts, unless set first.</summary>
    public IClientBotWorld? world;
    /// <summary>Whole numbers in [min, maxExclusive).</summary>
    public Func<int, int, int> randomInt = UniformRandom.Range;
    /// <summary>Decimals in [min, max].</summary>
    public Func<float, float, float> randomFloat = UniformRandom.Range;

    /// <summary>The games manager's DB update latency (own heartbeat written until it comes back), sampled.</summary>
    public readonly LatencyStats dbUpdateLatency = new();

    public float startTime => _startTime;
    public int challengesSent => _challengesSent;

    protected override void Start()
    {
        _startTime = Time.time;
        _client ??= FromClient<GameClient>();
        if (_client?.loginController?.botOptions is { } options) ClientBotSetup.ApplyOptions(this, options);
        if (world == null && _client != null) world = new GameClientBotWorld(_client);
        Log.Info($"automated client started: {numDesiredGames} games wanted, ttl {(ttl < 0 ? "unlimited" : ttl.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s")}");
    }

    protected override void OnEnable() => Application.Quitting += LogLatency;

    protected override void OnDisable() => Application.Quitting -= LogLatency;

    protected override void OnDestroy()
    {
        if (Shown is { } shown) shown.screen = null;
    }

    void LogLatency() => Log.Info("automated client: DB update latency: " + dbUpdateLatency.Summary());

    protected override void Update()
    {
        if (_client?.gamesManager is { } games) dbUpdateLatency.Observe(games.DBUpdateTime);
        try { Step(Time.deltaTime); }
        catch (Exception e) { Log.Exception("automated client step failed", e); }
    }

    /// <summary>One frame of the automated client, <paramref name="dt"/> seconds long.</summary>
    public void Step(float dt)
    {
        if (world is not { } w) return;
        if (_pauseTime > 0)
        {
            _pauseTime -= dt;
            return;
        }
        if (Shown is { screen: { } visuals } shown)
        {
            _pauseTime += MatchOverPause;
            shown.screen = null;
            StartCoroutine(InteractMatchOver(visuals));
        }
        if (!w.boardOpen) StepMenu(w, dt);
        else StepBoard(w, dt);
    }

    void StepMenu(IClientBotWorld w, float dt)
    {
        if (ttl >= 0)
        {
            ttl -= dt;
            if (ttl < 0)
            {
                Log.Info("automated client: time to live is up, quitting");
                w.Quit();
                return;
            }
        }
        string me = w.userId;
        var opponents = new HashSet<string>();
        int count = 0;
        foreach (var (gameId, state) in w.activeGames)
        {
            count++;
            opponents.Add(state.firstPlayer.id);
            opponents.Add(state.secondPlayer.id);
            if (!IsOurTurn(state, me) && !IsOngoingComputerMatch(state)) continue;
            _joinGameDelay -= dt;
            if (_joinGameDelay < 0)
            {
                _numMoves = 0;
                _t = 0;
                _joinGameDelay = RejoinDelayAfterOpening;
                Log.Info("automated client: opening " + gameId);
                w.OpenGame(gameId);
                return;
            }
        }
        if (_challengesSent > 0 || w.waitingOnGamesFirstUpdate) return;
        if (count >= numDesiredGames || Time.time - _startTime <= ChallengeAfter) return;
        var ids = w.challengerIds;
        var candidates = new List<int>();
        for (int i = 0; i < ids.Count; i++)
            if (!opponents.Contains(ids[i]) && ids[i] != me) candidates.Add(i);
        if (candidates.Count == 0) return;
        int pick = candidates[randomInt(0, candidates.Count)];
        Log.Info("automated client: challenging " + ids[pick]);
        w.Challenge(pick);
        _challengesSent++;
    }

    void StepBoard(IClientBotWorld w, float dt)
    {
        // The versus screen holds the board (and the computer opponent) until its start button is pressed.
        w.PressMatchStart();
        _t += dt;
        if (w.localPlayerTurn)
        {
            if (_t <= MoveInterval) return;
            _numMoves++;
            w.PlayMove();
            _t = 0;
            return;
        }
        if (_t > EmoteInterval && _numMoves > 10)
        {
            if (randomInt(10, 20) < _numMoves) w.SpawnEmoji(EmoteIds[randomInt(0, EmoteIds.Length)]);
            _numMoves -= 10;
            _t = 0;
        }
        // The computer opponent plays only on an open board: stay until the match is over.
        else if (_t > LeaveAfter && !w.computerMatchRunning)
        {
            _numMoves = 0;
            Log.Info("automated client: leaving the match");
            w.LeaveGame();
            _joinGameDelay = randomFloat(RejoinDelayMin, RejoinDelayMax);
            _t = 0;
        }
    }

    /// <summary>A match against the computer that is not over: the computer's turns need this client's board.</summary>
    public static bool IsOngoingComputerMatch(GameState state) => state.againstBot && !state.updates.gameFinished && !state.updates.gameDeleted;

    /// <summary>
    /// Whether the user should look at a match: on its turn (player one on even turns, player two on odd
    /// ones), or when the match is finished and the user has not yet watched its last moves. A winning
    /// move can leave the turn with the winner, and the loser's result counts only once it has seen the end.
    /// </summary>
    public static bool IsOurTurn(GameState state, string userId)
    {
        if (userId.Length == 0) return false;
        bool first = state.firstPlayer.id == userId, second = state.secondPlayer.id == userId;
        if (!first && !second) return false;
        if (state.updates.gameFinished && !state.updates.gameDeleted)
        {
            var own = first ? state.firstPlayer : state.secondPlayer;
            if (own.animationsPlayed < state.updates.moves.Count) return true;
        }
        bool even = state.updates.nturn % 2 == 0;
        return (first && even) || (second && !even);
    }

    /// <summary>Waits 5 seconds on a shown match-over screen, then presses its home button.</summary>
    public IEnumerator InteractMatchOver(IMatchOverScreen visuals)
    {
        yield return new WaitForSeconds(MatchOverWait);
        try { visuals.GoHome(); }
        catch (Exception e) { Log.Exception("automated client: leaving the match-over screen failed", e); }
    }
}
