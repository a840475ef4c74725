using System.Diagnostics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Scenes;
using TableauDuel.Screens;

namespace TableauDuel.Load;

/// <summary>
/// One player of the load run: a complete client (sign-in, account, games manager, board) that keeps
/// one match going at a time, plays the computer opponent's choice of move on its turn, and can be
/// killed and replaced by a fresh client signing in as the same player.
/// </summary>
public sealed class LoadPlayer : IMatchTrafficObserver
{
    public readonly int index;
    public readonly string email, displayName;
    public const string Password = "load-secret1";
    readonly Shard _shard;
    public GameClient client = null!;
    public int generation;
    public string uid = "";
    /// <summary>The player this one challenges (challenge pairs, lower index only); null in the lobby.</summary>
    public LoadPlayer? challengee;
    public bool lobby;
    bool _registered;
    int _signUps;
    /// <summary>An opponent silent this long (real seconds) may have gone to another match: find another one meanwhile.</summary>
    public const double WaitBeforeAnotherMatch = 30;
    public const int MaxMatches = 3;
    double _waitingSince;
    /// <summary>Matches against people this player's client holds that are not over (as of its last step).</summary>
    public int ongoingCount;
    double _nextMoveAt, _nextTryAt, _matchOverSince = -1, _signInStartedAt;
    MatchCreationResult? _pending;
    readonly Dictionary<string, int> _opened = new();
    readonly List<string> _ongoing = new(), _ourTurn = new();
    /// <summary>Per match, how many of this client's moves the ledger has seen (a fresh client starts again).</summary>
    public readonly Dictionary<string, int> ledgerChecked = new();

    public LoadPlayer(Shard shard, int index)
    {
        _shard = shard;
        this.index = index;
        email = $"load{index}@example.test";
        displayName = $"Load{index}";
    }

    public bool signedIn => client.playerAccount is { hasInfoDownloaded: true } && uid.Length > 0;
    public GameView? board => client.gameView is { destroyed: false } b ? b : null;

    /// <summary>A fresh client tree with its own settings prefix, signing up the first time and signing in after.</summary>
    public void Spawn()
    {
        generation++;
        client = GameScene.BuildClient($"Load{index}g{generation}.", activate: false, _shard.config);
        client.sceneObject.SetActive(true);
        _signInStartedAt = -1;
        _pending = null;
        _opened.Clear();
        ledgerChecked.Clear();
    }

    /// <summary>A crash: the board and the client vanish without leaving anything behind.</summary>
    public void Kill()
    {
        client.screens?.CloseBoard();
        client.gameView = null;
        SceneObject.Destroy(client.sceneObject);
        uid = "";
    }

    public void Step(double now, bool makeMatches, bool play)
    {
        var login = client.loginController;
        if (login == null) return;
        if (!signedIn)
        {
            if (login.isLoggedIn && client.playerAccount is { hasInfoDownloaded: true })
            {
                uid = login.firebaseUserId;
                _registered = true;
                if (client.gamesManager is { } gm) gm.trafficObserver = this;
            }
            else if (!login.signInRunning && (_signInStartedAt < 0 || now - _signInStartedAt > 5))
            {
                // First sign-up, or a retry after the cloud was down.
                _signInStartedAt = now;
                // A sign-up whose answer was lost (the cloud went down) may have made the account: try both in turn.
                if (_registered || _signUps++ % 2 == 1)
                {
                    login.presenter._emailInput.text = email;
                    login.presenter._passwdInput.text = Password;
                    login.Login();
                }
                else
                {
                    login.CreateAccount();
                    login.presenter._registerEmailInput.text = email;
                    login.presenter._registerDisplayNameInput.text = displayName;
                    login.presenter._registerPasswdInput.text = login.presenter._registerConfirmPasswdInput.text = Password;
                    login.Register();
                }
            }
            if (!signedIn) return;
        }
        var games = client.gamesManager;
        if (games == null) return;
        if (games.trafficObserver == null) games.trafficObserver = this;
        if (_opened.Count + ledgerChecked.Count > 32) Forget(games);
        var b = board;
        // New accounts start in the tutorial; any board that is not one of the listed matches is left.
        if (b != null && (b.gameId.Length == 0 || !games.allGames.ContainsKey(b.gameId)))
        {
            if (b.gameId.Length == 0 || now - _matchOverSince > 2) client.OnLeaveGame();
            return;
        }
        // Matches against people that are not over (a finished one stays until its end has been watched).
        // Every player every frame: kept lists, not queries, so the driver's own allocations stay out of its GC figures.
        var ongoing = _ongoing;
        var ourTurn = _ourTurn;
        ongoing.Clear();
        ourTurn.Clear();
        foreach (var (id, state) in games.activeGames)
        {
            if (state.againstBot || state.updates.gameDeleted || (state.updates.gameFinished && _opened.GetValueOrDefault(id) >= 3)) continue;
            ongoing.Add(id);
            if (Bots.ClientBot.IsOurTurn(state, uid)) ourTurn.Add(id);
        }
        ongoingCount = ongoing.Count;
        ClearFinished(games, b);
        if (b != null)
        {
            _shard.Observe(this, b);
            if (b.matchStartSequence is MatchStartVisuals { showingVisuals: true } versus) versus.StartButton();
            // Settling: a timed turn's clock runs only on its player's open board and ends the turn when it runs
            // out, so a board left open keeps its match moving; each board is left once it is not on turn.
            if (!play && !b.localPlayerTurn && !b.animating && uploadsSettled)
            {
                client.OnLeaveGame();
                return;
            }
            if (b.matchOver)
            {
                if (_matchOverSince < 0) _matchOverSince = now;
                if (now - _matchOverSince > 1.5) client.OnLeaveGame();
                return;
            }
            _matchOverSince = -1;
            if (play && b.localPlayerTurn && !b.animating)
            {
                _waitingSince = now;
                if (now < _nextMoveAt) return;
                b.PlayMoveForPlayer();
                _shard.Observe(this, b);
                _nextMoveAt = now + _shard.moveThink * (0.5 + _shard.random.NextDouble());
                return;
            }
            // Waiting on the opponent: another match on our turn is played meanwhile.
            if (!b.localPlayerTurn && now - _waitingSince > 5 && (ourTurn.Count > 1 || (ourTurn.Count == 1 && ourTurn[0] != b.gameId))) client.OnLeaveGame();
            // Another match only while the run is below its number of matches at once.
            if (b.localPlayerTurn || now - _waitingSince < WaitBeforeAnotherMatch || ongoing.Count >= MaxMatches || _shard.atCapacity) return;
        }
        else if (play)
        {
            string? open = ourTurn.Count > 0 ? ourTurn[0] : ongoing.Count > 0 ? ongoing[0] : null;
            if (open != null)
            {
                _opened[open] = _opened.GetValueOrDefault(open) + 1;
                client.OnViewGame(open);
                _nextMoveAt = now + _shard.moveThink;
                _waitingSince = now;
                return;
            }
        }
        if (!makeMatches || now < _nextTryAt) return;
        if (_pending is { finished: false }) return;
        _pending = null;
        _nextTryAt = now + 2;
        if (lobby)
        {
            client.PlayOnline();
            return;
        }
        if (challengee is { signedIn: true } other && other.client.gamesManager is { } og
            && !games.activeGames.Values.Any(s => !s.updates.gameFinished && !s.againstBot)
            && !og.activeGames.Values.Any(s => !s.updates.gameFinished && !s.againstBot))
        {
            _pending = client.ChallengePlayerToGame(new ActivePlayerInfo { id = other.uid, displayName = other.displayName, avatarID = 1, level = 1 });
            _nextTryAt = now + 10;
        }
    }

    double _nextClear;

    /// <summary>
    /// Removes matches whose result is in from the games list, as a player taps a finished panel away: a list
    /// that only grows makes every delivery of it, and every redraw of the menu, longer for the whole run.
    /// </summary>
    void ClearFinished(GamesManager games, GameView? open)
    {
        if (Stopwatch.GetTimestamp() < _nextClear) return;
        _nextClear = Stopwatch.GetTimestamp() + 2.0 * Stopwatch.Frequency;
        foreach (var (id, summary) in games.allGames)
            if (summary.disposition != GameDisposition.Ongoing && open?.gameId != id && !games.activeGames.ContainsKey(id))
                games.DeleteGame(id);
    }

    /// <summary>Drops what this player noted about matches its client no longer holds.</summary>
    void Forget(GamesManager games)
    {
        foreach (var id in _opened.Keys.Where(id => !games.activeGames.ContainsKey(id)).ToList()) _opened.Remove(id);
        foreach (var id in ledgerChecked.Keys.Where(id => !games.activeGames.ContainsKey(id) && board?.gameId != id).ToList()) ledgerChecked.Remove(id);
    }

    /// <summary>Whether everything this client put in its upload queue has been acknowledged.</summary>
    public bool uploadsSettled => _sent.All(kv => _stored.GetValueOrDefault(kv.Key) >= kv.Value);

    readonly Dictionary<string, int> _sent = new(), _stored = new();

    public void UpdatesSent(string gameId, int numMoves)
    {
        _sent[gameId] = Math.Max(_sent.GetValueOrDefault(gameId), numMoves);
        _shard.latency.Sent(index, gameId, numMoves, Stopwatch.GetTimestamp());
    }

    public void UpdatesStored(string gameId, int numMoves)
    {
        int stored = Math.Max(_stored.GetValueOrDefault(gameId), numMoves);
        // Settled matches are forgotten, so a long run does not keep one entry per match it ever played.
        if (stored >= _sent.GetValueOrDefault(gameId)) { _sent.Remove(gameId); _stored.Remove(gameId); }
        else _stored[gameId] = stored;
        _shard.latency.Stored(index, gameId, numMoves, Stopwatch.GetTimestamp());
    }

    public void RecordDelivered(string gameId, int numMoves) =>
        _shard.latency.Delivered(index, gameId, numMoves, Stopwatch.GetTimestamp(), client.dataStore?.deliveringEventArrival ?? 0);
}
