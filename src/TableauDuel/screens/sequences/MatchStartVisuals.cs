using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The versus sequence of a match's first opening: the backdrop, the opponent's panel, "VS" and the
/// local player's panel zoom in one after the other, then the start button. While it is up the board
/// counts as animating, so neither the computer nor the deck moves; the start button lets play begin
/// at once while the panels are still flying out.
/// </summary>
public sealed class MatchStartVisuals : Component, IMatchStartSequence
{
    /// <summary>Seconds from the start of the sequence: a panel is shown just before its zoom begins.</summary>
    public const float OpponentShowAt = 0.48f, OpponentZoomAt = 0.5f;
    public const float VsShowAt = 0.98f, VsZoomAt = 1.0f;
    public const float PlayerShowAt = 1.48f, PlayerZoomAt = 1.5f;
    public const float StartButtonShowAt = 1.98f, StartButtonZoomAt = 2.0f;
    public const float ZoomTime = 0.3f, ZoomFrom = 15f;

    public bool showingVisuals;
    /// <summary>"Timed match" with its clock under the VS, shown for timed matches.</summary>
    public SceneObject? timedTag;
    public GameView? gameView;
    public Text playerUsernameText = null!, opponentUsernameText = null!;
    public RectTransform playerPanel = null!, opponentPanel = null!, vsPanel = null!;
    public RectTransform? opponentAvatarTransform, playerAvatarTransform;
    public List<RectTransform> backgroundImages = new();
    public RectTransform startButton = null!;
    public ParticleEffect? cardRimFX;
    public bool restartCardRimFX;
    /// <summary>The start button's bounce, in layout units (the button bobs by this much and back).</summary>
    public Vector3 bounceOffset = new(0, -10, 0);
    /// <summary>Where the panels fly out to.</summary>
    public Vector3 panelExit = new(-500, 1000, 0);

    /// <summary>Who the names come from when there is no board (demonstrations).</summary>
    public string localNameOverride = "", opponentNameOverride = "";

    readonly Dictionary<RectTransform, Vector3> _authoredScale = new();
    readonly Dictionary<RectTransform, Vector3> _authoredPosition = new();
    Sequence? _timeline;
    SceneObject? _panels;

    bool IMatchStartSequence.running => showingVisuals;

    void IMatchStartSequence.Begin(GameView game)
    {
        gameView = game;
        bool started = _started;
        if (!sceneObject.activeSelf) sceneObject.SetActive(true);
        showingVisuals = true;
        // The first showing runs from the start step; later ones (a new match on the same board) from here.
        if (started) ShowMatchStartVisuals();
    }

    bool _started;

    protected override void Awake()
    {
        foreach (var rt in Rects())
        {
            _authoredScale[rt] = rt.localScale;
            _authoredPosition[rt] = rt.anchoredPosition3D;
        }
    }

    protected override void OnEnable() => showingVisuals = true;

    protected override void Start()
    {
        _started = true;
        showingVisuals = true;
        ShowMatchStartVisuals();
    }

    IEnumerable<RectTransform> Rects() => [opponentPanel, vsPanel, playerPanel, startButton];

    public void ShowMatchStartVisuals()
    {
        // Above the board; the panels above the backdrop.
        sceneObject.SetAsLastSibling();
        _panels?.SetAsLastSibling();
        timedTag?.SetActive(gameView?.model is { gameTimed: true });
        playerUsernameText.text = LocalName();
        opponentUsernameText.text = OpponentName();
        if (gameView is { isShowingMatch: true } g)
        {
            SetAvatar(playerAvatarTransform, MatchSequences.LocalAvatarID(g));
            SetAvatar(opponentAvatarTransform, g.opponentPlayerInfo.avatarID);
        }
        foreach (var rt in Rects()) Reset(rt);
        foreach (var bg in backgroundImages) bg.sceneObject.SetActive(true);
        _timeline?.Kill();

        opponentPanel.TweenScale(_authoredScale[opponentPanel], ZoomTime).From(new Vector3(ZoomFrom)).SetDelay(OpponentZoomAt).SetEase(Ease.OutQuad);
        vsPanel.TweenScale(_authoredScale[vsPanel], ZoomTime).From(new Vector3(ZoomFrom)).SetDelay(VsZoomAt).SetEase(Ease.OutBack);
        playerPanel.TweenScale(_authoredScale[playerPanel], ZoomTime).From(new Vector3(ZoomFrom)).SetDelay(PlayerZoomAt).SetEase(Ease.OutQuad);
        startButton.TweenScale(_authoredScale[startButton], ZoomTime).From(Vector3.Zero).SetDelay(StartButtonZoomAt).SetEase(Ease.OutBack)
            .OnComplete(BounceStartButton);

        _timeline = Tween.Sequence()
            .InsertCallback(OpponentShowAt, SetOpponentPanelActive)
            .InsertCallback(VsShowAt, SetVsPanelActive)
            .InsertCallback(PlayerShowAt, SetPlayerPanelActive)
            .InsertCallback(StartButtonShowAt, SetStartButtonActive)
            .SetTarget(sceneObject);

        if (cardRimFX != null && cardRimFX.isPlaying)
        {
            cardRimFX.Stop(withChildren: true, clear: true);
            restartCardRimFX = true;
        }
    }

    static void SetAvatar(RectTransform? avatar, int id)
    {
        if (avatar?.sceneObject.GetComponent<AvatarGraphic>() is { } art) art.avatarID = id;
    }

    /// <summary>The start button's press.</summary>
    public void StartButton() => HideMatchStartVisuals();

    public void HideMatchStartVisuals()
    {
        if (!showingVisuals) return;
        showingVisuals = false;
        _timeline?.Kill();
        _timeline = null;
        Tween.Kill(startButton);
        startButton.TweenScale(0f, 3f).OnComplete(ResetStartButton);
        Tween.Kill(opponentPanel);
        opponentPanel.TweenAnchorPos3D(panelExit, 0.5f).SetEase(Ease.InQuad).OnComplete(ResetOpponentPanel);
        Tween.Kill(playerPanel);
        playerPanel.TweenAnchorPos3D(panelExit, 0.5f).SetEase(Ease.InQuad).OnComplete(ResetPlayerPanel);
        foreach (var bg in backgroundImages) bg.sceneObject.SetActive(false);
        cardRimFX?.Play(withChildren: true);
        restartCardRimFX = false;
        sceneObject.SetActive(false);
        Log.Info("Versus sequence closed");
    }

    public void BounceStartButton()
    {
        startButton.TweenAnchorPos3D(bounceOffset, 0.5f).SetRelative()
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false);
    }

    public void ResetOpponentPanel() => Reset(opponentPanel);
    public void ResetPlayerPanel() => Reset(playerPanel);
    public void ResetVsPanel() => Reset(vsPanel);
    public void ResetStartButton() => Reset(startButton);

    public void SetOpponentPanelActive() => opponentPanel.sceneObject.SetActive(true);
    public void SetPlayerPanelActive() => playerPanel.sceneObject.SetActive(true);
    public void SetVsPanelActive() => vsPanel.sceneObject.SetActive(true);
    public void SetStartButtonActive() => startButton.sceneObject.SetActive(true);

    /// <summary>Rewinds every tween of the rectangle to its start, then hides it at its authored place.</summary>
    void Reset(RectTransform rt)
    {
        foreach (var t in Tween.TweensOf(rt)) { t.Rewind(); t.Kill(); }
        if (_authoredScale.TryGetValue(rt, out var s)) rt.localScale = s;
        if (_authoredPosition.TryGetValue(rt, out var p)) rt.anchoredPosition3D = p;
        rt.sceneObject.SetActive(false);
    }

    string LocalName()
    {
        if (localNameOverride.Length > 0) return localNameOverride;
        if (FromClient<PlayerAccount>()?.displayName is { Length: > 0 } accountName) return accountName;
        if (gameView is { } g && g.localDisplayName.Length > 0) return g.localDisplayName;
        return gameView?.localPlayerInfo.displayName is { Length: > 0 } n ? n : "You";
    }

    string OpponentName()
    {
        if (opponentNameOverride.Length > 0) return opponentNameOverride;
        // The computer by its level, as the games list names it, so the player knows what they face.
        if (gameView is { state.againstBot: true, mode: Match.MatchMode.Standard } g) return App.Matchmaking.ComputerLabel(g.state.botDifficulty);
        return MatchSequences.OpponentNameText(gameView);
    }

    // ---- the authored look ----

    /// <summary>Builds the sequence, hidden, over a board-sized parent (1280 by 720 layout units).</summary>
    public static MatchStartVisuals Create(SceneObject parent, GameView? game = null, int localAvatar = 0, int opponentAvatar = 25)
    {
        var root = new SceneObject("MatchStartVisuals", parent, active: false);
        root.rectTransform.Stretch();
        var v = new MatchStartVisuals { gameView = game };

        var shade = SequenceLook.Backdrop(root, "Backdrop", new Color(0.02f, 0.08f, 0.05f, 0.86f));
        var rays = new SceneObject("Rays", root);
        rays.rectTransform.sizeDelta = new Vector2(1500, 1500);
        rays.AddComponent(new RaysGraphic { rays = 18, color = new Color(1f, 0.85f, 0.4f, 0.09f) });
        v.backgroundImages.Add(shade.rectTransform);
        v.backgroundImages.Add(rays.rectTransform);

        // The two player panels fly out after the sequence itself has gone, so they live beside it.
        var flying = new SceneObject("VersusPanels", parent);
        flying.rectTransform.Stretch();
        v._panels = flying;
        (v.opponentPanel, v.opponentUsernameText, v.opponentAvatarTransform) =
            PlayerCard(flying, "OpponentPanel", new Vector2(-345, -20), opponentAvatar, "OPPONENT", Color.FromHex("#E0736B"));
        (v.playerPanel, v.playerUsernameText, v.playerAvatarTransform) =
            PlayerCard(flying, "PlayerPanel", new Vector2(345, -20), localAvatar, "YOU", UiTheme.accent);

        var vs = new SceneObject("VsPanel", root);
        vs.rectTransform.sizeDelta = new Vector2(190, 190);
        vs.rectTransform.anchoredPosition = new Vector2(0, -20);
        vs.AddComponent(new StarGraphic { color = Color.FromHex("#C0262D"), rim = Color.FromHex("#7A1218"), shine = Color.FromHex("#FF8A80"), innerRatio = 0.62f });
        var vsText = Widgets.CreateText(vs, "Text", "VS", 84, new Vector2(200, 120), bold: true);
        vsText.color = Color.white;
        vsText.outlineColor = Color.FromHex("#5A0C10");
        vsText.outlineWidth = 4;
        vsText.shadowColor = new Color(0, 0, 0, 0.5f);
        v.vsPanel = vs.rectTransform;
        // A timed match says so before it starts: each turn runs against the clock.
        var timed = Widgets.Object("TimedTag", vs, new Vector2(300, 50), new Vector2(0, 130));
        TimedIcon.Create(timed, 40, new Vector2(-95, 0));
        var timedText = Widgets.CreateText(timed, "Text", "Timed match", 30, new Vector2(220, 50), TextAlignment.MiddleLeft, new Vector2(40, 0), bold: true);
        timedText.color = UiTheme.accent;
        timedText.shadowColor = new Color(0, 0, 0, 0.5f);
        timed.SetActive(false);
        v.timedTag = timed;

        var button = Widgets.CreateButton(root, "StartButton", "START", new Vector2(280, 78), null, new Vector2(0, 250));
        SequenceLook.GoldButton(button);
        button.onClick.AddListener(v.StartButton);
        v.startButton = button.rectTransform;

        foreach (var rt in new[] { v.opponentPanel, v.vsPanel, v.playerPanel, v.startButton }) rt.sceneObject.SetActive(false);
        root.AddComponent(v);
        return v;
    }

    static (RectTransform panel, Text name, RectTransform avatar) PlayerCard(SceneObject root, string name, Vector2 pos, int avatarID,
        string caption, Color accent)
    {
        var panel = Widgets.CreateImage(root, name, new Vector2(370, 330), new Color(0.05f, 0.2f, 0.12f, 0.96f), 26, pos);
        panel.raycastTarget = false;
        panel.outlineColor = accent;
        panel.outlineWidth = 4;
        var p = panel.sceneObject;
        var cap = Widgets.CreateText(p, "Caption", caption, 22, new Vector2(340, 30), position: new Vector2(0, -134), bold: true);
        cap.color = accent;
        var avatar = new SceneObject("Avatar", p);
        avatar.rectTransform.sizeDelta = new Vector2(150, 150);
        avatar.rectTransform.anchoredPosition = new Vector2(0, -28);
        var art = avatar.AddComponent(new AvatarGraphic { avatarID = avatarID, ring = accent });
        var label = Widgets.CreateText(p, "Name", "", 36, new Vector2(350, 50), position: new Vector2(0, 100), bold: true);
        label.wrap = false;
        label.overflow = TextOverflow.Ellipsis;
        label.shadowColor = new Color(0, 0, 0, 0.45f);
        label.shadowOffset = new Vector2(2, 3);
        label.sceneObject.AddComponent(new NameToAvatar { art = art });
        return (panel.rectTransform, label, avatar.rectTransform);
    }

    /// <summary>Keeps the avatar's initial in step with the name label beside it.</summary>
    sealed class NameToAvatar : Component
    {
        public AvatarGraphic art = null!;
        Text? _label;
        protected override void Update()
        {
            _label ??= GetComponent<Text>();
            if (_label != null) art.displayName = _label.text;
        }
    }
}

/// <summary>The shared look of the sequences: the dimmed backdrop and the gold buttons.</summary>
public static class SequenceLook
{
    public static readonly Color gold = Color.FromHex("#F2C14E");
    public static readonly Color goldDeep = Color.FromHex("#B8862B");

    public static Image Backdrop(SceneObject parent, string name, Color color)
    {
        var img = Widgets.CreateImage(parent, name, Vector2.Zero, color);
        img.rectTransform.Stretch(-400, -400, -400, -400);
        // The backdrop swallows clicks meant for the board underneath.
        img.raycastTarget = true;
        return img;
    }

    public static void GoldButton(Button button, bool primary = true)
    {
        var img = button.GetComponent<Image>()!;
        img.color = primary ? gold : Color.FromHex("#2E7D4F");
        img.outlineColor = primary ? goldDeep : Color.FromHex("#FFFFFF55");
        img.outlineWidth = 3;
        var label = button.sceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
        label.color = primary ? Color.FromHex("#3A2608") : Color.white;
        label.shadowColor = primary ? new Color(1, 1, 1, 0.35f) : new Color(0, 0, 0, 0.35f);
        label.shadowOffset = new Vector2(0, 2);
    }
}
