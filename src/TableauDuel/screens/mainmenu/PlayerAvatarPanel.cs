using System.Globalization;
using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// The player's own panel: name and "#" tag, level with its experience bar, hint and undo counts,
/// wins and losses. It also performs the level-up: a full bar empties and, a second later, the
/// level rises by one (at most one per refresh; experience beyond the need is dropped).
/// </summary>
public sealed class PlayerAvatarPanel : Component, IExperienceBar
{
    public const string LevelUpEvent = "level_up";
    public const float BarSeconds = 1f;
    public const float LevelUpDelay = 1f;

    public GameClient? _client;
    public Text? _wonGamesText, _xpNumText, _undoCountText, _hintCountText, _levelNumText, _playerAccountName, _tagName;
    public Slider? xpBar;
    public float totalXPForLvl, xpRatio, previousXpRatio, currentPlayerXp;
    public int _updateNumber = -1;
    /// <summary>The level curve; by default the client's.</summary>
    public ExperienceCurve? experience;
    /// <summary>The signed-in user's id for the tag; by default the client's.</summary>
    public string? userIdOverride;
    /// <summary>Raised with the new stored level after each level-up.</summary>
    public event Action<int>? leveledUp;

    Coroutine? _pendingLevelUp;

    PlayerAccount? Account => _client?.playerAccount ?? FromClient<PlayerAccount>();
    ExperienceCurve Curve => experience ?? _client?.experience ?? ExperienceCurve.Default;
    string UserId => userIdOverride ?? FromClient<LoginController>()?.firebaseUserId ?? _client?.firebaseUserId ?? "";

    /// <summary>True between a full bar and the level it gives.</summary>
    public bool levelUpPending => _pendingLevelUp is { finished: false };

    protected override void Start() => ForceRefresh();

    // Shown again (after a match): the labels follow the account; the bar waits for the games list's sequence.
    protected override void OnEnable()
    {
        if (started) RefreshLabels();
    }

    protected override void Update()
    {
        if (Account is not { } a) return;
        if (_levelNumText != null) _levelNumText.text = PlayerLevel.Text(a.GetIntInternal(PlayerAccount.Fields.lvlNum));
        SetCount(_undoCountText, a.GetIntDisplay(PlayerAccount.Fields.undo));
        SetCount(_hintCountText, a.GetIntDisplay(PlayerAccount.Fields.hint));
        if (_wonGamesText != null) _wonGamesText.text = WinsLosses(a.GetIntDisplay(PlayerAccount.Fields.wins), a.GetIntDisplay(PlayerAccount.Fields.losses));
        if (FromClient<GamesManager>() is { } gm) _updateNumber = gm.summaryUpdates;
    }

    public void ForceRefresh()
    {
        RefreshLabels();
        CalculateXPRatio();
    }

    void RefreshLabels()
    {
        if (Account is not { } a) return;
        SetCount(_undoCountText, a.GetIntDisplay(PlayerAccount.Fields.undo));
        SetCount(_hintCountText, a.GetIntDisplay(PlayerAccount.Fields.hint));
        currentPlayerXp = a.GetIntInternal(PlayerAccount.Fields.xp);
        if (_levelNumText != null) _levelNumText.text = PlayerLevel.Text(a.GetIntInternal(PlayerAccount.Fields.lvlNum));
        if (_playerAccountName != null) _playerAccountName.text = a.displayName is { Length: > 0 } n ? n : FromClient<LoginController>()?.displayName ?? "";
        if (_tagName != null) _tagName.text = UserId.Length > 0 ? "#" + PlayerAccount.FirebaseIdToPlayerTag(UserId) : "";
        if (_wonGamesText != null) _wonGamesText.text = WinsLosses(a.GetIntDisplay(PlayerAccount.Fields.wins), a.GetIntDisplay(PlayerAccount.Fields.losses));
        if (xpBar != null && !Tween.IsTweening(xpBar)) xpBar.SetValueWithoutNotify(Ratio(a));
    }

    float Ratio(PlayerAccount a)
    {
        float need = Curve.XPForLevel(a.GetIntInternal(PlayerAccount.Fields.lvlNum));
        return need > 0 ? a.GetIntInternal(PlayerAccount.Fields.xp) / need : 1f;
    }

    public void CalculateXPRatio()
    {
        if (Account is not { } a) return;
        previousXpRatio = xpRatio;
        totalXPForLvl = Curve.XPForLevel(a.GetIntInternal(PlayerAccount.Fields.lvlNum));
        currentPlayerXp = a.GetIntInternal(PlayerAccount.Fields.xp);
        // A zero need (a damaged curve) counts as a full bar rather than dividing by zero.
        xpRatio = totalXPForLvl > 0 ? currentPlayerXp / totalXPForLvl : 1f;
        if (xpBar != null)
        {
            var bar = xpBar;
            Tween.Kill(bar);
            bar.SetValueWithoutNotify(previousXpRatio);
            Tween.To(() => bar.value, v => bar.SetValueWithoutNotify(v), Math.Clamp(xpRatio, 0f, 1f), BarSeconds).SetTarget(bar);
        }
        if (xpRatio > 1f || MathF.Abs(xpRatio - 1f) < 1e-6f)
        {
            a.SetInt(PlayerAccount.Fields.xp, 0);
            xpRatio = previousXpRatio = 0;
            if (!levelUpPending) _pendingLevelUp = Invoke(PlayerLvlUp, LevelUpDelay);
        }
    }

    public void PlayerLvlUp()
    {
        if (Account is not { } a) return;
        int level = a.GetIntInternal(PlayerAccount.Fields.lvlNum) + 1;
        a.SetInt(PlayerAccount.Fields.lvlNum, level);
        Log.Info($"Player levelled up to {PlayerLevel.Text(level)}");
        FromClient<IAnalyticsSink>()?.StandardEvent(LevelUpEvent, ("level", PlayerLevel.Shown(level)));
        if (xpBar != null)
        {
            Tween.Kill(xpBar);
            xpBar.SetValueWithoutNotify(0);
        }
        leveledUp?.Invoke(level);
        ForceRefresh();
    }

    static void SetCount(Text? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public static string WinsLosses(int wins, int losses) =>
        string.Create(CultureInfo.InvariantCulture, $"{wins} won · {losses} lost");

    // ---- layout ----

    /// <summary>
    /// The panel as a row: name and tag over the wins line, the level with its experience bar, and
    /// the hint and undo counts. Sized by its containers; the caller places it.
    /// </summary>
    public static PlayerAvatarPanel Build(SceneObject parent, GameClient? client, Vector2 size)
    {
        var root = Widgets.Object("PlayerAvatarPanel", parent, size);
        root.tag = GameInfoPanel.PlayerAvatarPanelTag;
        var panel = root.AddComponent(new PlayerAvatarPanel { _client = client });
        var row = root.AddComponent(new HorizontalStack { spacing = 18, childAlignment = Align.Center });

        var who = Widgets.Object("Who", root, new Vector2(0, size.Y));
        who.AddComponent(new LayoutElement { flexible = 1 });
        var whoColumn = who.AddComponent(new VerticalStack { spacing = 2, childAlignment = Align.Stretch, justify = Align.Center });
        var nameRow = Widgets.Object("NameRow", who, new Vector2(0, 50));
        var nameStack = nameRow.AddComponent(new HorizontalStack { spacing = 10, childAlignment = Align.Center });
        panel._playerAccountName = Widgets.CreateText(nameRow, "Name", "", 40, new Vector2(0, 50), TextAlignment.MiddleLeft, bold: true);
        panel._playerAccountName.wrap = false;
        panel._playerAccountName.overflow = TextOverflow.Ellipsis;
        panel._playerAccountName.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        panel._playerAccountName.sceneObject.AddComponent(new UsernameFixer { usernameTxt = panel._playerAccountName });
        var recordRow = Widgets.Object("RecordRow", who, new Vector2(0, 32));
        var recordStack = recordRow.AddComponent(new HorizontalStack { spacing = 14, childAlignment = Align.Center });
        panel._tagName = Widgets.CreateText(recordRow, "Tag", "", 24, new Vector2(80, 32), TextAlignment.MiddleLeft);
        panel._tagName.color = UiTheme.text with { a = 0.6f };
        panel._wonGamesText = Widgets.CreateText(recordRow, "WinsLosses", "", 24, new Vector2(0, 32), TextAlignment.MiddleLeft);
        panel._wonGamesText.color = UiTheme.text with { a = 0.8f };
        panel._wonGamesText.sceneObject.AddComponent(new LayoutElement { flexible = 1 });

        var level = Widgets.Object("LevelColumn", root, new Vector2(240, size.Y));
        level.tag = MainMenuCanvas.XpDestinationTag;
        var levelColumn = level.AddComponent(new VerticalStack { spacing = 4, childAlignment = Align.Stretch, justify = Align.Center });
        panel._levelNumText = Widgets.CreateText(level, "Level", "", 32, new Vector2(0, 38), bold: true);
        panel._levelNumText.color = UiTheme.accent;
        panel.xpBar = Widgets.CreateSlider(level, "XpBar", new Vector2(0, 18));
        panel.xpBar.interactable = false;
        // A progress bar, not a control: no handle.
        panel.xpBar.handleRect?.sceneObject.SetActive(false);

        var counts = Widgets.Object("Counts", root, new Vector2(130, size.Y));
        var countColumn = counts.AddComponent(new VerticalStack { spacing = 4, childAlignment = Align.Stretch, justify = Align.Center });
        panel._hintCountText = Count(counts, "Hints", out var hintRow);
        panel._undoCountText = Count(counts, "Undos", out var undoRow);

        foreach (var c in new LayoutContainer[] { nameStack, recordStack, hintRow, undoRow, whoColumn, levelColumn, countColumn, row }) c.Layout();
        return panel;
    }

    static Text Count(SceneObject parent, string label, out LayoutContainer row)
    {
        var o = Widgets.Object(label, parent, new Vector2(0, 32));
        row = o.AddComponent(new HorizontalStack { spacing = 6, childAlignment = Align.Center });
        var value = Widgets.CreateText(o, "Value", "0", 26, new Vector2(40, 32), TextAlignment.MiddleRight, bold: true);
        value.color = UiTheme.accent;
        Widgets.CreateText(o, "Label", label.ToLowerInvariant(), 20, new Vector2(64, 32), TextAlignment.MiddleLeft).color = UiTheme.text with { a = 0.75f };
        return value;
    }
}

/// <summary>Aligns a name to the left once it is longer than 7 characters; shorter names keep the authored alignment.</summary>
public sealed class UsernameFixer : Component
{
    public const int LongName = 7;
    public Text? usernameTxt;
    TextAlignment? _authored;

    protected override void Update() => Apply();

    public void Apply()
    {
        if (usernameTxt == null) return;
        _authored ??= usernameTxt.alignment;
        usernameTxt.alignment = usernameTxt.text.Length > LongName ? LeftOf(_authored.Value) : _authored.Value;
    }

    static TextAlignment LeftOf(TextAlignment a) => a switch
    {
        TextAlignment.UpperCenter or TextAlignment.UpperRight => TextAlignment.UpperLeft,
        TextAlignment.LowerCenter or TextAlignment.LowerRight => TextAlignment.LowerLeft,
        TextAlignment.MiddleCenter or TextAlignment.MiddleRight => TextAlignment.MiddleLeft,
        _ => a,
    };
}

/// <summary>Shows the account's display name followed by "?".</summary>
public sealed class UsernameText : Component
{
    public Text? _text;

    protected override void Update()
    {
        if (_text != null && FromClient<PlayerAccount>() is { } a) _text.text = a.displayName + "?";
    }
}
