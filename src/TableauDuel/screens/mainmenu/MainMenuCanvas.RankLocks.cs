using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The menu's entries that a rank opens: a padlock and "Reach Intermediate to unlock" while locked,
/// a message saying so when one is tapped, and the news once when the rank that opens them arrives.
/// </summary>
public sealed partial class MainMenuCanvas
{
    /// <summary>What a difficulty needs opened, by the menu's difficulty index (none: open to all).</summary>
    public static readonly string?[] DifficultyUnlocks = [null, null, null, RankUnlocks.ExpertComputer];

    RankUnlocks? _unlocks;
    /// <summary>What each rank opens: the client's table, or the authored one for a menu without a client.</summary>
    public RankUnlocks unlocks
    {
        get => _unlocks ?? _client?.rankUnlocks ?? RankUnlocks.Default;
        set => _unlocks = value;
    }

    /// <summary>Timed turns for the next computer match.</summary>
    public Toggle? timedToggle;
    /// <summary>Worn on the menu's avatar from the rank that opens it.</summary>
    public SceneObject? crown;
    /// <summary>The last "locked" message shown (null when none).</summary>
    public ConfirmDialog? lockedNotice;

    sealed record RankLock(string key, SceneObject mark, Text? line, string openLine, Text? title = null);
    readonly List<RankLock> _rankLocks = new();
    int _openDifficulty = 1;

    /// <summary>The computer choice kept between runs, under the client's settings prefix: a difficulty's name and 0 or 1.</summary>
    public const string DifficultyKey = "ComputerDifficulty", TimedKey = "ComputerTimed";
    const int DefaultDifficulty = 1;
    /// <summary>The player's last choice; shown whenever the rank opens it, else the default is.</summary>
    int _wantedDifficulty = DefaultDifficulty;
    bool _wantedTimed, _restoringChoice;
    string? _choicePrefix;

    /// <summary>Where the computer choice is kept: the client's settings prefix; none (not kept) for a menu without a client.</summary>
    public string? choicePrefix
    {
        get => _choicePrefix ?? _client?.clientPrefix;
        set => _choicePrefix = value;
    }

    /// <summary>Reads the kept computer choice; an unknown difficulty is the default, a locked one waits for its rank.</summary>
    public void RestoreComputerChoice()
    {
        if (choicePrefix is not { } prefix) return;
        var store = Settings.store;
        string name = store.GetString(prefix + DifficultyKey, "");
        int index = Array.IndexOf(Difficulties, name);
        if (index < 0 && name.Length > 0) Log.Warn($"main menu: kept difficulty \"{name}\" is not one of {string.Join(", ", Difficulties)}; showing {Difficulties[DefaultDifficulty]}");
        _wantedDifficulty = index >= 0 ? index : DefaultDifficulty;
        _wantedTimed = store.GetInt(prefix + TimedKey, 0) == 1;
        ApplyRankLocks();
    }

    void KeepComputerChoice()
    {
        if (_restoringChoice || choicePrefix is not { } prefix) return;
        Settings.store.SetString(prefix + DifficultyKey, Difficulties[_wantedDifficulty]);
        Settings.store.SetInt(prefix + TimedKey, _wantedTimed ? 1 : 0);
    }

    /// <summary>A demonstration menu's rank instead of the account's.</summary>
    public PlayerAccount.Rank? rankOverride;

    PlayerAccount.Rank currentRank => rankOverride ?? Account?.playerRank ?? PlayerAccount.Rank.Beginner;

    public bool IsUnlocked(string key) => unlocks.IsUnlocked(key, currentRank);

    /// <summary>True when <paramref name="key"/> is open; otherwise says which rank opens it and how to get there.</summary>
    public bool TryUnlocked(string key)
    {
        if (IsUnlocked(key)) return true;
        if (lockedNotice is { open: true }) lockedNotice.Cancel();
        RankLockNotice.Check(sceneObject.parent ?? sceneObject, unlocks, currentRank, key, out lockedNotice);
        return false;
    }

    /// <summary>Padlocks, lines and the crown for the account's rank; a locked choice left on is switched back.</summary>
    void ApplyRankLocks()
    {
        foreach (var l in _rankLocks)
        {
            bool open = IsUnlocked(l.key);
            l.mark.SetActive(!open);
            if (l.line != null) l.line.text = open ? l.openLine : unlocks.LockedLine(l.key);
            if (l.title != null) l.title.color = l.title.color with { a = open ? 1f : 0.55f };
        }
        // The player's choice where the rank opens it, else the default; the kept choice stays for a later rank.
        _restoringChoice = true;
        try
        {
            timedToggle?.SetIsOnWithoutNotify(_wantedTimed && IsUnlocked(RankUnlocks.TimedComputer));
            int shown = DifficultyUnlocks[_wantedDifficulty] is { } key && !IsUnlocked(key) ? DefaultDifficulty : _wantedDifficulty;
            if (_difficulty[shown] is { isOn: false } toggle) toggle.isOn = true;
        }
        finally { _restoringChoice = false; }
        crown?.SetActive(IsUnlocked(RankUnlocks.Crown));
    }

    /// <summary>The new rank, then what it opens (or its line when it opens nothing), in one banner.</summary>
    void AnnounceRank(PlayerAccount.Rank rank)
    {
        int r = Math.Clamp((int)rank, 0, RankNames.Length - 1);
        var opened = unlocks.OpenedAt(rank);
        string detail = opened.Count > 0 ? "Unlocked: " + string.Join(", ", opened.Select(u => u.name)) : RankLines[r];
        levelUpBanner?.Announce($"New rank: {RankNames[r]}!", detail);
    }

    void OnDifficultyChosen(int index, bool on)
    {
        if (!on) return;
        if (_restoringChoice) { _openDifficulty = index; return; }
        if (DifficultyUnlocks[index] is { } key && !TryUnlocked(key))
        {
            // Back to the last open choice: the group then switches the locked one off.
            if (_difficulty[_openDifficulty] is { } open) open.isOn = true;
            return;
        }
        _openDifficulty = _wantedDifficulty = index;
        KeepComputerChoice();
    }

    void OnTimedChosen(bool on)
    {
        if (on && !TryUnlocked(RankUnlocks.TimedComputer)) { timedToggle?.SetIsOnWithoutNotify(false); return; }
        _wantedTimed = on;
        KeepComputerChoice();
    }

    /// <summary>
    /// Adds the locks to entries already built (found by name, so the play column's own layout stays
    /// its own): the bonus-level tile, the Expert difficulty, a timed-turns switch beside the computer
    /// heading, and the crown over the avatar.
    /// </summary>
    static void BuildRankLocks(SceneObject root, MainMenuCanvas menu)
    {
        var play = root.FindChild("Body")?.FindChild("Play");
        if (play?.FindDeep("BonusLevel") is { } tile && tile.GetComponent<Button>() is { } bonus)
        {
            bonus.onClick.RemoveAllListeners();
            bonus.onClick.AddListener(() =>
            {
                if (menu.TryUnlocked(RankUnlocks.BonusLevel)) Invoke(menu.callbacks.onBonusLevel, "Bonus level");
            });
            var line = tile.FindChild("Line")?.GetComponent<Text>();
            menu._rankLocks.Add(new RankLock(RankUnlocks.BonusLevel, RankIcons.CreateLock(tile, 30).sceneObject, line, line?.text ?? "",
                tile.FindChild("Title")?.GetComponent<Text>()));
        }

        for (int i = 0; i < menu._difficulty.Length; i++)
        {
            if (menu._difficulty[i] is not { } toggle) continue;
            int index = i;
            toggle.onValueChanged.AddListener(on => menu.OnDifficultyChosen(index, on));
            if (DifficultyUnlocks[i] is { } key)
                menu._rankLocks.Add(new RankLock(key, RankIcons.CreateLock(toggle.sceneObject, 26).sceneObject, null, ""));
        }
        menu._openDifficulty = Math.Max(0, Array.FindIndex(menu._difficulty, t => t is { isOn: true }));

        if (play?.FindChild("ComputerHeader") is { } header)
        {
            // At the heading row's right end, so it moves with the heading wherever the column puts it.
            var timed = Widgets.CreateToggle(header, "TimedTurns", "Timed turns", new Vector2(230, 44));
            timed.onValueChanged.AddListener(menu.OnTimedChosen);
            menu.timedToggle = timed;
            menu.allButtons.Add(timed);
            menu._rankLocks.Add(new RankLock(RankUnlocks.TimedComputer, RankIcons.CreateLock(timed.sceneObject, 26).sceneObject, null, ""));
        }

        if (menu.playerAvatarLocation?.parent is { } avatar)
        {
            // Over the avatar, sitting on the ring's top edge (inside the window even with the bar at
            // the very top); it moves with the avatar in either arrangement of the bar.
            var crown = new SceneObject("Crown", avatar);
            crown.rectTransform.sizeDelta = new Vector2(56, 42);
            crown.rectTransform.anchoredPosition = new Vector2(0, -50);
            crown.AddComponent(new Image { sprite = RankIcons.crownSprite, raycastTarget = false, preserveAspect = true });
            crown.SetActive(false);
            menu.crown = crown;
        }
        menu.RestoreComputerChoice();
        menu.ApplyRankLocks();
    }
}
