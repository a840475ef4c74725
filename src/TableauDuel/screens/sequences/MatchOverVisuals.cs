using System.Globalization;
using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The victory or the defeat screen at the end of a match. When shown it slides in, awards its stars,
/// pays the rewards into the account (the counters are paused and the coins and gems entries frozen, so
/// the count-up happens later on the games list) and counts the three bonus rows and the total up.
/// The screen whose <see cref="victoryEffects"/> is non-empty is the victory screen.
/// </summary>
public sealed class MatchOverVisuals : Component, IMatchOverScreen
{
    /// <summary>Seconds from the screen's showing.</summary>
    public const float BackdropFadeAt = 0.5f, BackdropFadeTime = 1f, PanelSlideTime = 0.5f, PanelSlideFromX = -800f;
    public static readonly float[] StarAt = [0.5f, 0.7f, 0.9f];
    public const float StarTime = 0.3f;
    public const float TimeRowAt = 1.2f, TimeBonusAt = 1.6f, ComboRowAt = 2.0f, ComboBonusAt = 2.4f, LongestRowAt = 2.8f, LongestBonusAt = 3.2f;
    public const float RowTime = 0.3f, BonusCountTime = 0.5f;
    public const float TotalAt = 4.0f, TotalTime = 2f;
    public const float CoinsCountUpTime = 3f, GemsCountUpTime = 2f;

    public IMatchOverBoard? gameView;
    public List<ParticleEffect> victoryEffects = new();
    public Image bgImage = null!;
    public RectTransform mainPanelRect = null!;
    public RectTransform star1 = null!, star2 = null!;
    public RectTransform? star3;
    public RectTransform turnTime = null!, cardCombos = null!, longestCombo = null!;
    public Text turnTimeCount = null!, turnBonus = null!;
    public Text cardComboCount = null!, cardComboBonus = null!;
    public Text longestComboCount = null!, longestComboBonus = null!;
    public Text totalCoins = null!;
    public Text playerUsernameText = null!, opponentUsernameText = null!;
    /// <summary>Why the match ended, in place of the names, when it was not played out ("Marlow gave up: you win").</summary>
    public Text? resultText;
    public AvatarGraphic? playerAvatar, opponentAvatar;
    public Button homeButton = null!, rematchButton = null!;
    /// <summary>Writes the match record as a replay file (shown when a board is behind the screen).</summary>
    public Button? saveReplayButton;
    /// <summary>Where "Save replay" wrote, or null before (or when it failed).</summary>
    public string? savedReplayPath;
    /// <summary>Folder of the replay files; the default one when null.</summary>
    public string? replayDirectory;
    public int finalCoins, timeBonusValue, comboLengthValue, comboCountValue;

    /// <summary>The application controller's rematch request.</summary>
    public Action? requestRematch;

    public bool isVictoryScreen => victoryEffects.Count > 0;
    /// <summary>Home or rematch was pressed since the screen was shown.</summary>
    public bool left => _left;

    bool _left;
    float _backdropAlpha;
    float _panelX;
    readonly Dictionary<RectTransform, Vector3> _authoredScale = new();

    protected override void Awake()
    {
        _backdropAlpha = bgImage.color.a;
        _panelX = mainPanelRect.anchoredPosition.X;
        foreach (var rt in Animated()) _authoredScale[rt] = rt.localScale;
    }

    IEnumerable<RectTransform> Animated()
    {
        yield return star1;
        yield return star2;
        if (star3 != null) yield return star3;
        yield return turnTime;
        yield return cardCombos;
        yield return longestCombo;
    }

    IEnumerable<RectTransform> Stars() => star3 != null ? [star1, star2, star3] : [star1, star2];

    /// <summary>Shows this screen for a finished match.</summary>
    public void Show(IMatchOverBoard board, Action? rematch = null)
    {
        gameView = board;
        if (rematch != null) requestRematch = rematch;
        savedReplayPath = null;
        if (saveReplayButton != null)
        {
            saveReplayButton.sceneObject.SetActive(board is BoardMatchOver);
            if (saveReplayButton.sceneObject.GetComponentInChildren<Text>() is { } label) label.text = "Save replay";
        }
        if (sceneObject.activeSelf) sceneObject.SetActive(false);
        _showRequested = true;
        sceneObject.SetActive(true);
    }

    bool _showRequested;

    /// <summary>"Save replay": the record of the match behind the screen, as JSON.</summary>
    public void SaveReplay()
    {
        if (gameView is not BoardMatchOver { game: var game } || !game.isShowingMatch) return;
        savedReplayPath = ReplayFiles.Save(game.state, game.gameId, replayDirectory);
        if (saveReplayButton?.sceneObject.GetComponentInChildren<Text>() is { } label)
            label.text = savedReplayPath != null ? "Replay saved" : "Could not save";
    }

    // Only a showing pays: the board being hidden and shown again must not pay the rewards twice.
    // The client keeps the screen it last showed for its automated player; a board that is gone must not stay
    // held there (with its whole tree) until the next match ends.
    protected override void OnDestroy()
    {
        if (FromClient<ShownMatchOverScreen>() is { } shown && shown.screen == this) shown.screen = null;
    }

    protected override void OnEnable()
    {
        if (!_showRequested || gameView == null) return;
        _showRequested = false;
        RunMatchOverSequence();
    }

    void RunMatchOverSequence()
    {
        var board = gameView!;
        _left = false;
        sceneObject.SetAsLastSibling();
        // The automated client presses the buttons of the screen it was handed.
        if (FromClient<ShownMatchOverScreen>() is { } shown) shown.screen = this;
        var account = FromClient<PlayerAccount>();
        playerUsernameText.text = account?.displayName is { Length: > 0 } accountName ? accountName
            : board.localDisplayName.Length > 0 ? board.localDisplayName : "You";
        opponentUsernameText.text = board.opponentNameText;
        if (playerAvatar != null) { playerAvatar.avatarID = board.localAvatarID; playerAvatar.displayName = playerUsernameText.text; }
        if (opponentAvatar != null) { opponentAvatar.avatarID = board.opponentAvatarID; opponentAvatar.displayName = opponentUsernameText.text; }
        ShowResultLine(board.opponentGaveUp && isVictoryScreen ? $"{opponentUsernameText.text} gave up: you win" : "");

        foreach (var rt in Animated().Append(mainPanelRect)) Tween.Kill(rt);
        Tween.Kill(bgImage);
        foreach (var rt in Animated()) rt.localScale = _authoredScale[rt];
        bgImage.color = bgImage.color with { a = _backdropAlpha };
        mainPanelRect.anchoredPosition = mainPanelRect.anchoredPosition with { X = _panelX };

        bgImage.TweenAlpha(_backdropAlpha, BackdropFadeTime).From(0f).SetDelay(BackdropFadeAt);
        mainPanelRect.TweenAnchorPosX(_panelX, PanelSlideTime).From(PanelSlideFromX).SetEase(Ease.OutBack);

        account?.SetAnimationsActive(false);
        board.ReportTutorialCompleteIfActive();

        bool won = isVictoryScreen;
        if (won) foreach (var fx in victoryEffects) fx.Play(withChildren: true);
        int i = 0;
        foreach (var star in Stars())
            star.TweenScale(_authoredScale[star], StarTime).From(Vector3.Zero).SetDelay(StarAt[i++]).SetEase(Ease.OutBack);
        totalCoins.text = Number(won ? board.wonCoins : board.defeatCoins);
        finalCoins = CalculateTotals(won);
        AnimateBonusSequence(won);
        board.ReportEndMatchAnalytics();
        Log.Info($"Match over screen: {(won ? "victory" : "defeat")}, {finalCoins} coins");
    }

    // A victory by the opponent's giving up must not read as one played out: the line takes the names' place.
    void ShowResultLine(string line)
    {
        if (resultText == null) return;
        resultText.text = line;
        resultText.sceneObject.SetActive(line.Length > 0);
        foreach (var t in new[] { playerUsernameText, opponentUsernameText, _vsText })
            t?.sceneObject.SetActive(line.Length == 0);
    }

    Text? _vsText;

    /// <summary>Pays the experience at once and the gems and coins frozen for a later count-up; returns the coins.</summary>
    public int CalculateTotals(bool won)
    {
        var board = gameView!;
        int coins = won ? board.wonCoins : board.defeatCoins;
        var account = FromClient<PlayerAccount>();
        if (account == null) Log.Warn("match over: no player account to pay the rewards into");
        account?.AddInt(PlayerAccount.Fields.xp, won ? board.wonXP : board.defeatXP);
        account?.AddIntAnimated(PlayerAccount.Fields.gems, won ? board.wonGems : board.defeatGems, GemsCountUpTime)?.Freeze();
        timeBonusValue = (int)board.CalculateTimeBonus();
        comboCountValue = (int)board.CalculateComboCountBonus();
        comboLengthValue = (int)board.CalculateComboLengthBonus();
        int total = coins + comboLengthValue + timeBonusValue + comboCountValue;
        account?.AddIntAnimated(PlayerAccount.Fields.coins, total, CoinsCountUpTime)?.Freeze();
        return total;
    }

    public void AnimateBonusSequence(bool won)
    {
        var board = gameView!;
        turnTimeCount.text = board.playerTurnTimeTakenDisplayString;
        cardComboCount.text = Number(board.playerComboCount);
        longestComboCount.text = Number(board.playerComboLength);
        Row(turnTime, TimeRowAt, turnBonus, timeBonusValue, TimeBonusAt);
        Row(cardCombos, ComboRowAt, cardComboBonus, comboCountValue, ComboBonusAt);
        Row(longestCombo, LongestRowAt, longestComboBonus, comboLengthValue, LongestBonusAt);
        // Counts up from the base coins and never past the total: random digits read as a total that goes back.
        int baseCoins = won ? board.wonCoins : board.defeatCoins;
        Tween.CountUp(totalCoins, baseCoins, finalCoins, TotalTime).SetDelay(TotalAt).SetEase(Ease.OutQuad);
    }

    void Row(RectTransform row, float rowAt, Text bonus, int value, float bonusAt)
    {
        row.TweenScale(_authoredScale[row], RowTime).From(Vector3.Zero).SetDelay(rowAt).SetEase(Ease.OutBack);
        bonus.text = "0";
        Tween.CountUp(bonus, 0, value, BonusCountTime).SetDelay(bonusAt).SetEase(Ease.Linear);
    }

    /// <summary>The home button.</summary>
    public void GoHome()
    {
        if (_left) return;
        _left = true;
        Log.Info("GoHome()");
        foreach (var fx in victoryEffects) fx.Stop(withChildren: true, clear: true);
        FromClient<PlayerAccount>()?.SetAnimationsActive(true);
        sceneObject.SetActive(false);
        var board = gameView;
        if (board == null) return;
        try
        {
            board.OnLeaveGame();
            board.StartMatchCleanup();
        }
        catch (Exception e) { Log.Exception("leaving the finished match failed", e); }
    }

    /// <summary>The rematch button: asks for a new match against the same opponent, then leaves as home does.</summary>
    public void DoRematch()
    {
        if (_left) return;
        try { requestRematch?.Invoke(); }
        catch (Exception e) { Log.Exception("rematch request failed", e); }
        GoHome();
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- the authored look ----

    /// <summary>Builds a hidden victory (three stars, confetti) or defeat (two stars) screen over a board-sized parent.</summary>
    public static MatchOverVisuals Create(SceneObject parent, bool victory)
    {
        var root = new SceneObject(victory ? "VictoryScreen" : "DefeatScreen", parent, active: false);
        root.rectTransform.Stretch();
        var v = new MatchOverVisuals();
        var accent = victory ? SequenceLook.gold : Color.FromHex("#9FB7C9");

        v.bgImage = SequenceLook.Backdrop(root, "Backdrop", victory ? new Color(0.03f, 0.1f, 0.05f, 0.82f) : new Color(0.03f, 0.05f, 0.09f, 0.84f));

        var panel = Widgets.CreateImage(root, "MainPanel", new Vector2(640, 600), victory ? Color.FromHex("#123D25F5") : Color.FromHex("#1A2A33F5"), 30, new Vector2(0, 40));
        panel.outlineColor = accent;
        panel.outlineWidth = 4;
        panel.raycastTarget = false;
        v.mainPanelRect = panel.rectTransform;
        var p = panel.sceneObject;

        var rays = new SceneObject("Rays", p);
        rays.rectTransform.sizeDelta = new Vector2(560, 560);
        rays.rectTransform.anchoredPosition = new Vector2(0, -290);
        rays.AddComponent(new RaysGraphic { color = victory ? new Color(1f, 0.85f, 0.4f, 0.2f) : new Color(0.7f, 0.8f, 0.9f, 0.08f) });

        var ribbon = Widgets.CreateImage(p, "Ribbon", new Vector2(500, 84), victory ? Color.FromHex("#C0262D") : Color.FromHex("#3D5566"), 16, new Vector2(0, -186));
        ribbon.outlineColor = victory ? Color.FromHex("#7A1218") : Color.FromHex("#22323D");
        ribbon.outlineWidth = 3;
        ribbon.raycastTarget = false;
        var title = Widgets.CreateText(ribbon.sceneObject, "Title", victory ? "VICTORY!" : "DEFEAT", 60, new Vector2(480, 80), bold: true);
        title.color = victory ? Color.FromHex("#FFE08A") : Color.FromHex("#E8F1EA");
        title.outlineColor = new Color(0, 0, 0, 0.45f);
        title.outlineWidth = 3;
        title.shadowColor = new Color(0, 0, 0, 0.4f);
        title.shadowOffset = new Vector2(2, 4);

        // Stars: the middle one larger and higher. A defeat leaves the third socket empty.
        v.star1 = Star(p, "Star1", new Vector2(-132, -268), 118, victory);
        v.star2 = Star(p, "Star2", new Vector2(0, -302), 150, victory);
        if (victory) v.star3 = Star(p, "Star3", new Vector2(132, -268), 118, true);
        else
        {
            var socket = new SceneObject("EmptyStar", p);
            socket.rectTransform.sizeDelta = new Vector2(118, 118);
            socket.rectTransform.anchoredPosition = new Vector2(132, -268);
            socket.AddComponent(new StarGraphic { color = new Color(0.2f, 0.26f, 0.3f, 0.9f), rim = new Color(0.1f, 0.13f, 0.16f, 0.9f), shine = new Color(1, 1, 1, 0.05f) });
        }

        var names = Widgets.Object("Names", p, new Vector2(600, 40), new Vector2(0, -124));
        v.playerUsernameText = Widgets.CreateText(names, "Player", "", 26, new Vector2(220, 40), TextAlignment.MiddleRight, new Vector2(-144, 0), bold: true);
        v._vsText = Widgets.CreateText(names, "Vs", "vs", 22, new Vector2(60, 40));
        v._vsText.color = UiTheme.text with { a = 0.6f };
        v.opponentUsernameText = Widgets.CreateText(names, "Opponent", "", 26, new Vector2(220, 40), TextAlignment.MiddleLeft, new Vector2(144, 0), bold: true);
        v.playerAvatar = NameAvatar(names, "PlayerAvatar", -262, accent);
        v.opponentAvatar = NameAvatar(names, "OpponentAvatar", 262, Color.FromHex("#E0736B"), 25);
        foreach (var t in new[] { v.playerUsernameText, v.opponentUsernameText }) { t.wrap = false; t.overflow = TextOverflow.Ellipsis; }
        v.playerUsernameText.color = accent;
        v.resultText = Widgets.CreateText(names, "Result", "", 24, new Vector2(470, 40), bold: true);
        v.resultText.wrap = false;
        v.resultText.overflow = TextOverflow.Ellipsis;
        v.resultText.color = accent;
        v.resultText.sceneObject.SetActive(false);

        (v.turnTime, v.turnTimeCount, v.turnBonus) = BonusRow(p, "TurnTime", "Time per turn", -66);
        (v.cardCombos, v.cardComboCount, v.cardComboBonus) = BonusRow(p, "CardCombos", "Card combos", -4);
        (v.longestCombo, v.longestComboCount, v.longestComboBonus) = BonusRow(p, "LongestCombo", "Longest combo", 58);

        var total = Widgets.CreateImage(p, "Total", new Vector2(560, 76), new Color(0, 0, 0, 0.3f), 18, new Vector2(0, 136));
        total.outlineColor = accent with { a = 0.6f };
        total.outlineWidth = 2;
        total.raycastTarget = false;
        Widgets.CreateText(total.sceneObject, "Caption", "TOTAL", 30, new Vector2(200, 60), TextAlignment.MiddleLeft, new Vector2(-160, 0), bold: true).color = accent;
        Coin(total.sceneObject, new Vector2(60, 0), 40);
        v.totalCoins = Widgets.CreateText(total.sceneObject, "Coins", "0", 46, new Vector2(180, 64), TextAlignment.MiddleRight, new Vector2(170, 0), bold: true);
        v.totalCoins.color = SequenceLook.gold;
        v.totalCoins.shadowColor = new Color(0, 0, 0, 0.45f);
        v.totalCoins.shadowOffset = new Vector2(2, 3);

        v.homeButton = Widgets.CreateButton(p, "Home", "HOME", new Vector2(240, 70), v.GoHome, new Vector2(-136, 232));
        SequenceLook.GoldButton(v.homeButton, primary: false);
        v.rematchButton = Widgets.CreateButton(p, "Rematch", "REMATCH", new Vector2(240, 70), v.DoRematch, new Vector2(136, 232));
        SequenceLook.GoldButton(v.rematchButton);
        // Small, in the panel's top-left corner beside the stars, so it fits every window shape.
        v.saveReplayButton = Widgets.CreateButton(p, "SaveReplay", "Save replay", new Vector2(132, 40), v.SaveReplay, new Vector2(-244, -270));

        if (victory)
        {
            // Confetti in four colours over the whole screen, and sparks around the stars.
            float[] xs = [-480, -160, 160, 480];
            Color[][] colours =
            [
                [Color.FromHex("#F2C14E"), Color.FromHex("#FFE08A")],
                [Color.FromHex("#E5334B"), Color.FromHex("#FF8A80")],
                [Color.FromHex("#4FC3F7"), Color.FromHex("#B3E5FC")],
                [Color.FromHex("#66BB6A"), Color.FromHex("#F4F1E8")],
            ];
            for (int k = 0; k < xs.Length; k++)
                v.victoryEffects.Add(SequenceEffects.Confetti(root, $"Confetti{k}", new Vector2(xs[k], -400), 340, colours[k]));
            v.victoryEffects.Add(SequenceEffects.Sparkles(p, "StarSparks", new Vector2(0, -290), 150));
        }

        root.AddComponent(v);
        return v;
    }

    static AvatarGraphic NameAvatar(SceneObject parent, string name, float x, Color ring, int avatarID = 0)
    {
        var o = Widgets.Object(name, parent, new Vector2(44, 44), new Vector2(x, 0));
        return o.AddComponent(new AvatarGraphic { avatarID = avatarID, ring = ring });
    }

    static RectTransform Star(SceneObject parent, string name, Vector2 pos, float size, bool victory)
    {
        var o = new SceneObject(name, parent);
        o.rectTransform.sizeDelta = new Vector2(size, size);
        o.rectTransform.anchoredPosition = pos;
        o.AddComponent(victory ? new StarGraphic() : new StarGraphic { color = Color.FromHex("#D9B45A"), rim = Color.FromHex("#8C6A24") });
        return o.rectTransform;
    }

    static (RectTransform row, Text count, Text bonus) BonusRow(SceneObject parent, string name, string caption, float y)
    {
        var row = Widgets.CreateImage(parent, name, new Vector2(560, 56), new Color(1, 1, 1, 0.07f), 14, new Vector2(0, y));
        row.raycastTarget = false;
        var o = row.sceneObject;
        Widgets.CreateText(o, "Caption", caption, 24, new Vector2(240, 50), TextAlignment.MiddleLeft, new Vector2(-140, 0)).color = UiTheme.text with { a = 0.85f };
        var count = Widgets.CreateText(o, "Count", "", 26, new Vector2(120, 50), TextAlignment.MiddleRight, new Vector2(60, 0), bold: true);
        Coin(o, new Vector2(150, 0), 28);
        var bonus = Widgets.CreateText(o, "Bonus", "0", 28, new Vector2(90, 50), TextAlignment.MiddleRight, new Vector2(222, 0), bold: true);
        bonus.color = SequenceLook.gold;
        return (row.rectTransform, count, bonus);
    }

    static void Coin(SceneObject parent, Vector2 pos, float size)
    {
        var c = new SceneObject("Coin", parent);
        c.rectTransform.sizeDelta = new Vector2(size, size);
        c.rectTransform.anchoredPosition = pos;
        c.AddComponent(new CoinGraphic());
    }
}
