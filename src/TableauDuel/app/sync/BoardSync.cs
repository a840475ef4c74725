using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.App;

/// <summary>
/// The board's side of sharing a match with the other device: the presence heartbeat, judging the
/// opponent present or away (with the indicator under the opponent's panel), the note left in an
/// absent opponent's message box when the turn passes to them, and the chat and emote steps, which
/// go to the board's social hooks when they are attached here.
/// It lives on the board's object, so showing the board again starts presence afresh.
/// </summary>
public sealed class BoardSync : Component, IBoardSync
{
    /// <summary>Seconds between heartbeats; on the local turn of a timed match the clock goes out every second.</summary>
    public const float HeartbeatInterval = 2f, TimedTurnHeartbeatInterval = 1f;
    /// <summary>An opponent whose heartbeat has not changed for this long is away.</summary>
    public const float PresenceTimeout = 12f;

    GameView _game = null!;
    GamesManager? _manager;
    PushMessaging? _messaging;
    IBoardSocial? _social;

    float _sentHeartbeatTime = -1f;
    int _curOpponentHeartbeat = -1;
    float _lastOpponentHeartbeat = -1f;
    string _watchedGameId = "";

    /// <summary>Authored: seconds without a heartbeat change after which the opponent is away.</summary>
    public float presenceTimeout = PresenceTimeout;

    /// <summary>Presence indicators attached under the opponent's panel.</summary>
    public SceneObject _opponentPresentObj = null!, _opponentAbsentObj = null!;

    /// <summary>Message entries written for an absent opponent on this board.</summary>
    public int messageEntriesWritten { get; private set; }

    public GameView game => _game;
    public float sentHeartbeatTime => _sentHeartbeatTime;
    public int curOpponentHeartbeat => _curOpponentHeartbeat;
    public float lastOpponentHeartbeat => _lastOpponentHeartbeat;

    static float now => Time.time;

    /// <summary>
    /// Plugs synchronisation into a board that shows cloud matches. <paramref name="messaging"/>
    /// gives the diagnostics line its push status; <paramref name="social"/>, when given, receives the
    /// board's emote and chat steps unless the board already steps a social hook of its own.
    /// </summary>
    public static BoardSync Attach(GameView game, GamesManager? manager, PushMessaging? messaging, IBoardSocial? social)
    {
        var existing = game.sceneObject.GetComponent<BoardSync>();
        var sync = existing ?? new BoardSync();
        sync._game = game;
        sync._manager = manager;
        sync._messaging = messaging;
        sync._social = social;
        if (existing == null)
        {
            sync.BuildIndicators();
            game.gameUpdatesHandedOver += sync.OnGameUpdatesHandedOver;
            game.sceneObject.AddComponent(sync);
        }
        game.boardSync = sync;
        sync.ResetPresence();
        return sync;
    }

    /// <summary>Shown again: the opponent counts as away until its heartbeat changes, and a heartbeat goes out at once.</summary>
    protected override void OnEnable() => ResetPresence();

    protected override void OnDestroy()
    {
        if (_game != null) _game.gameUpdatesHandedOver -= OnGameUpdatesHandedOver;
    }

    void ResetPresence()
    {
        _curOpponentHeartbeat = -1;
        _lastOpponentHeartbeat = -1f;
        _sentHeartbeatTime = now - 100f;
        _watchedGameId = _game?.gameId ?? "";
    }

    /// <summary>Against the computer always; otherwise while the opponent's heartbeat keeps changing.</summary>
    public bool opponentPresent
    {
        get
        {
            if (_game == null || !_game.isShowingMatch) return false;
            if (_game.state.againstBot) return true;
            return _lastOpponentHeartbeat >= 0f && _lastOpponentHeartbeat > now - presenceTimeout;
        }
    }

    // ---- the board's per-frame steps ----

    // A board that steps its own chat and emotes (its social hook is wired) must not step them twice.
    IBoardSocial? stepSocial => _social != null && ReferenceEquals(_game.social, NoBoardHooks.instance) ? _social : null;

    public void ShowOpponentEmote(GameView game) => stepSocial?.ShowOpponentEmote(game);

    public void UpdateChat(GameView game) => stepSocial?.UpdateChat(game);

    /// <summary>Step 14: the indicator, and the push status in front of the diagnostics line.</summary>
    public void ShowPresence(GameView game)
    {
        // The computer is neither online nor away: no indicator against it.
        bool shown = game.isShowingMatch && !game.state.againstBot;
        bool present = opponentPresent;
        SetActive(_opponentPresentObj, shown && present);
        SetActive(_opponentAbsentObj, shown && !present);
        if (_messaging != null && game.hud is { } hud && hud.diagnostics.activeSelf && !hud.diagnosticsText.text.StartsWith(_messaging.fcmStatus, StringComparison.Ordinal))
            hud.diagnosticsText.text = _messaging.fcmStatus + "\n" + hud.diagnosticsText.text;
    }

    /// <summary>Step 19: send the own heartbeat when due, then watch the opponent's.</summary>
    public void Heartbeat(GameView game)
    {
        if (!game.isShowingMatch) return;
        // The same board given another match starts presence afresh, as if shown again.
        if (game.gameId != _watchedGameId) ResetPresence();
        SendHeartbeat(game);
        WatchOpponent(game);
    }

    void SendHeartbeat(GameView game)
    {
        bool timedTurn = game.gameTimed && game.localPlayerTurn;
        float interval = timedTurn ? TimedTurnHeartbeatInterval : HeartbeatInterval;
        if (now - _sentHeartbeatTime <= interval) return;
        _sentHeartbeatTime = now;
        var me = game.localPlayerInfo;
        me.heartbeat++;
        if (timedTurn)
        {
            // The opponent's board runs this clock down between our uploads.
            me.timeLeft = game.currentTimeLeft;
            me.timeLeftTurnNum = game.nturn;
        }
        game.UploadLocalPlayerData();
    }

    void WatchOpponent(GameView game)
    {
        // The manager's copy is the freshest: the board only takes copies over between moves.
        var held = _manager != null && game.gameId.Length > 0 ? _manager.GetActiveGameInfo(game.gameId) : null;
        var opponent = held == null ? game.opponentPlayerInfo
            : game.playerOnePerspective ? held.secondPlayer : held.firstPlayer;
        int beat = opponent.heartbeat;
        if (beat == _curOpponentHeartbeat) return;
        // The first value seen after showing is no sign of life; a change is. A closing board
        // writes 0, so that opponent is away at once rather than after the timeout.
        if (_curOpponentHeartbeat != -1) _lastOpponentHeartbeat = beat > 0 ? now : -1f;
        _curOpponentHeartbeat = beat;
    }

    /// <summary>
    /// Right after the board handed its updates over: when that passed the turn to a human opponent
    /// who is away, leave a note in their message box for the push sender.
    /// </summary>
    void OnGameUpdatesHandedOver()
    {
        try
        {
            var game = _game;
            if (!game.isShowingMatch || game.localPlayerTurn || game.state.againstBot || opponentPresent) return;
            var opponentId = game.opponentFirebaseId;
            if (opponentId.Length == 0 || game.gameId.Length == 0) return;
            var store = _manager?.dataStore;
            if (store == null)
            {
                Log.Warn($"No database client to leave a turn note for the opponent of {game.gameId}");
                return;
            }
            var name = game.localDisplayName.Length > 0 ? game.localDisplayName : game.localPlayerInfo.displayName;
            PushMessaging.WriteGameUpdateMessage(store, opponentId, game.gameId, name, now);
            messageEntriesWritten++;
            Log.Info($"Turn note left for the absent opponent of {game.gameId}");
        }
        catch (Exception e)
        {
            Log.Exception("writing the turn note failed", e);
        }
    }

    // ---- indicators ----

    static readonly Color OnlineColor = Color.FromHex("#6BD68A"), AwayColor = Color.FromHex("#9AA3A0");

    void BuildIndicators()
    {
        // Under the opponent's panel when the board has one, else at the board's top-left corner.
        var panel = _game.sceneObject.FindDeep("OpponentPanel");
        var parent = panel ?? _game.sceneObject;
        var size = panel?.rectTransform.sizeDelta ?? new Vector2(312, 0);
        var centre = new Vector2(size.X / 2, size.Y + 16);
        _opponentPresentObj = Indicator(parent, "OpponentPresent", "online", OnlineColor, centre);
        _opponentAbsentObj = Indicator(parent, "OpponentAbsent", "away", AwayColor, centre);
    }

    static SceneObject Indicator(SceneObject parent, string name, string label, Color color, Vector2 centre)
    {
        var o = new SceneObject(name, parent, active: false);
        GameView.Place(o, centre, new Vector2(96, 24));
        var dot = new SceneObject("Dot", o);
        GameView.Place(dot, new Vector2(8, 12), new Vector2(12, 12));
        dot.AddComponent(new Image { color = color, cornerRadius = 6, raycastTarget = false });
        var text = new SceneObject("Label", o);
        GameView.Place(text, new Vector2(57, 12), new Vector2(78, 22));
        text.AddComponent(new Text
        {
            text = label, fontSize = 17, alignment = TextAlignment.MiddleLeft, wrap = false, color = color,
            shadowColor = new Color(0, 0, 0, 0.35f), shadowOffset = new Vector2(1, 1),
        });
        return o;
    }

    static void SetActive(SceneObject? o, bool on)
    {
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }
}
