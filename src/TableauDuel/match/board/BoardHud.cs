using System.Globalization;
using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Match.Board;

/// <summary>The clock of a timed turn: whole seconds left, or "TIME UP!" once expired.</summary>
public sealed class PlayerTimer : Component
{
    public Text text = null!;
    public Text? caption;
    bool _timeExpired;

    public bool timeExpired => _timeExpired;

    public void SetTime(float totalTime, float remainingTime) => SetTime(totalTime, remainingTime, false);

    public void SetTime(float totalTime, float remainingTime, bool opponentsClock)
    {
        if (_timeExpired) return;
        int seconds = (int)remainingTime;
        text.text = seconds.ToString(CultureInfo.InvariantCulture);
        // The last five seconds tick: red, and a beat of the figure on each new second.
        bool last = remainingTime <= LastSeconds;
        text.color = last ? Color.FromHex("#FF6B5E") : Color.FromHex("#FFFFFF");
        if (last && seconds != _lastTick)
        {
            tickStarted = Time.unscaledTime;
            // Heard only on the player's own clock: the opponent's running out is not their worry.
            if (!opponentsClock && _lastTick >= 0) Sound.Play(SoundEffect.ClockTick);
        }
        _lastTick = seconds;
        float beat = Time.unscaledTime - tickStarted;
        float scale = last && beat < 0.25f ? 1f + 0.3f * (1f - beat / 0.25f) : 1f;
        text.rectTransform.localScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (caption != null) caption.text = opponentsClock ? "Opponent's time" : "Your time";
    }

    public const float LastSeconds = 5f;
    int _lastTick = -1;
    /// <summary>When the current second's beat began (tests read it).</summary>
    public float tickStarted = -10f;

    public void SetTimeExpired()
    {
        text.text = "TIME UP!";
        // The seconds' size would not fit the words in the clock's box.
        text.fontSize = MathF.Min(text.fontSize, 30);
        _timeExpired = true;
    }
}

/// <summary>One player's panel on the board: avatar, name, cards left as a number and as a bar.</summary>
public sealed class PlayerPanel : Component
{
    public Image avatar = null!;
    public Text playerName = null!, caption = null!, cardsLeft = null!;
    public FillBar bar = null!;
}

/// <summary>A horizontal bar filled from the left.</summary>
public sealed class FillBar : Graphic
{
    public float fill = 1f;
    public Color back = new(0, 0, 0, 0.35f);
    public Color otherSide = Color.clear;

    public FillBar() { raycastTarget = false; }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        float radius = rect.height / 2;
        r.FillRect(m, rect, (otherSide.a > 0 ? otherSide : back) with { a = (otherSide.a > 0 ? otherSide : back).a * groupAlpha }, radius);
        float w = rect.width * Math.Clamp(fill, 0f, 1f);
        if (w > 0.5f)
            r.FillRect(m, new Rect(rect.x, rect.y, MathF.Max(w, MathF.Min(rect.height, rect.width)), rect.height), FinalColor(groupAlpha), radius);
    }
}

/// <summary>Empty-slot outline of a stack, with an optional mark (foundations show "A").</summary>
public sealed class StackSlot : Graphic
{
    public string mark = "";
    public Color markColor = new(1, 1, 1, 0.35f);

    public StackSlot() { raycastTarget = false; color = new Color(0, 0, 0, 0.16f); }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        r.FillRect(m, rect, FinalColor(groupAlpha), 8, new Color(1, 1, 1, 0.28f * groupAlpha), 2);
        if (mark.Length == 0) return;
        float fs = 34;
        var size = r.MeasureText(mark, fs, true);
        r.DrawTextLine(m, rect.center - size / 2, mark, fs, true, markColor with { a = markColor.a * groupAlpha });
    }
}

/// <summary>A pulsing gold ring around the local deck: the player should draw.</summary>
public sealed class DeckGlow : Graphic
{
    public DeckGlow() { raycastTarget = false; color = Color.FromHex("#F2C14E"); }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 5f);
        var rect = rectTransform.rect;
        float grow = 4 + 4 * pulse;
        var outer = new Rect(rect.x - grow, rect.y - grow, rect.width + 2 * grow, rect.height + 2 * grow);
        var c = FinalColor(groupAlpha);
        r.FillRect(rectTransform.WorldMatrix, outer, c with { a = 0.18f * c.a }, 12, c with { a = (0.55f + 0.45f * pulse) * c.a }, 3);
    }
}

/// <summary>
/// The board's texts and indicators: player names, card-count bars and the balance bar, the turn
/// banners, the clock, the combo figures, the match-end objects and the diagnostics line (F3).
/// </summary>
public sealed class BoardHud : Component
{
    public Text localName = null!, opponentName = null!;
    public Image localAvatar = null!, opponentAvatar = null!;
    public Text localCount = null!, opponentCount = null!;
    public FillBar localBar = null!, opponentBar = null!, balanceBar = null!;
    public Text turnLabel = null!;
    public Text turnHint = null!;
    public PlayerTimer timer = null!;
    public Text longestCombo = null!, comboCount = null!, timeTaken = null!;
    public SceneObject banner = null!;
    public Text bannerText = null!;
    public SceneObject victory = null!, defeat = null!;
    public SceneObject diagnostics = null!;
    public Text diagnosticsText = null!;
    public SceneObject deckGlow = null!;
    public SceneObject opponentTurnEffect = null!;
    public SceneObject hintAndUndoButtons = null!;
    public Button hintButton = null!, undoButton = null!, shopButton = null!;
    public Text hintCount = null!, undoCount = null!;
    string _diagnosticsGameId = "";
    int _bannerShown = -1;
    CanvasGroup _bannerGroup = null!;

    public static readonly Key DiagnosticsKey = Key.F3;

    public void ShowPlayers(string local, string opponent, int opponentLevel)
    {
        localName.text = local.Length > 0 ? local : "You";
        opponentName.text = (opponent.Length > 0 ? opponent : "Opponent") + (opponentLevel >= 0 ? $"  (level {PlayerLevel.Shown(opponentLevel)})" : "");
    }

    /// <summary>The pictures beside the names; an id without a picture leaves its place empty.</summary>
    public void ShowAvatars(int local, int opponent)
    {
        SetAvatar(localAvatar, local);
        SetAvatar(opponentAvatar, opponent);
    }

    static void SetAvatar(Image image, int id)
    {
        image.sprite = Avatars.GetAvatarSprite(id);
        image.sceneObject.SetActive(image.sprite != null);
    }

    public void SetDiagnosticGameId(string id) => _diagnosticsGameId = id;

    public void SetDiagnostics(string network, string match)
    {
        if (!diagnostics.activeSelf) return;
        diagnosticsText.text = network + "\n" + match;
    }

    public void ShowCombos(int longest, int count, string time)
    {
        longestCombo.text = longest.ToString(CultureInfo.InvariantCulture);
        comboCount.text = count.ToString(CultureInfo.InvariantCulture);
        timeTaken.text = time;
    }

    public void SetCardCounts(int local, int opponent, float localFill, float opponentFill, float balance)
    {
        localCount.text = local.ToString(CultureInfo.InvariantCulture);
        opponentCount.text = opponent.ToString(CultureInfo.InvariantCulture);
        localBar.fill = localFill;
        opponentBar.fill = opponentFill;
        balanceBar.fill = balance;
    }

    /// <summary>The stock badges; the shop button shows only where a shop can be opened.</summary>
    public void ShowStocks(int hints, int undos, bool shopAvailable, bool hintAllowed = true, bool undoAllowed = true)
    {
        if (hintButton.interactable != hintAllowed) hintButton.interactable = hintAllowed;
        if (undoButton.interactable != undoAllowed) undoButton.interactable = undoAllowed;
        hintCount.text = Math.Max(0, hints).ToString(CultureInfo.InvariantCulture);
        undoCount.text = Math.Max(0, undos).ToString(CultureInfo.InvariantCulture);
        if (shopButton.sceneObject.activeSelf != shopAvailable) shopButton.sceneObject.SetActive(shopAvailable);
    }

    public void SetYourTurnEffect(bool on)
    {
        if (deckGlow.activeSelf != on) deckGlow.SetActive(on);
    }

    public void StopOpponentTurnEffect()
    {
        if (opponentTurnEffect.activeSelf) opponentTurnEffect.SetActive(false);
    }

    /// <summary>Shows one of the two turn banners; showing the one already up changes nothing.</summary>
    public void ShowBanner(bool yourTurn, bool visible)
    {
        int which = visible ? (yourTurn ? 1 : 0) : -1;
        turnLabel.text = !visible ? "" : yourTurn ? "Your turn" : "Opponent's turn";
        turnLabel.color = yourTurn ? Color.FromHex("#F2C14E") : Color.FromHex("#B8D8C4");
        if (!yourTurn && visible) { if (!opponentTurnEffect.activeSelf) opponentTurnEffect.SetActive(true); }
        else StopOpponentTurnEffect();
        if (which == _bannerShown) return;
        _bannerShown = which;
        Tween.Kill(banner);
        if (which < 0) { banner.SetActive(false); return; }
        bannerText.text = yourTurn ? "YOUR TURN" : "OPPONENT'S TURN";
        bannerText.color = yourTurn ? Color.FromHex("#F2C14E") : Color.FromHex("#E8F1EA");
        banner.SetActive(true);
        _bannerGroup.alpha = 0f;
        banner.rectTransform.localScale = new Vector3(0.85f);
        // Pop in, hold, fade: the turn label keeps saying whose turn it is afterwards.
        Tween.To(() => _bannerGroup.alpha, v => _bannerGroup.alpha = v, 1f, 0.2f).SetTarget(banner);
        banner.rectTransform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        Tween.To(() => _bannerGroup.alpha, v => _bannerGroup.alpha = v, 0f, 0.35f).SetDelay(1.1f).SetTarget(banner)
            .OnComplete(() => banner.SetActive(false));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(DiagnosticsKey)) diagnostics.SetActive(!diagnostics.activeSelf);
    }

    internal void Init() => _bannerGroup = banner.GetComponent<CanvasGroup>()!;
}
