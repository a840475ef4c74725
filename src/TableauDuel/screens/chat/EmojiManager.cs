using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>One button of the emote panel.</summary>
public sealed class SelectEmoji : Component
{
    public int emojiID;
    public SceneObject? selectedImage;
    public EmojiManager? manager;

    public void OnClick() => manager?.SpawnPlayerEmoji(emojiID);
    public void SetActive() { }
    public void SetDeactive() { }
}

/// <summary>
/// Which of the opponent's emotes are due: the board restarts it when it shows a match (emotes stamped
/// before the moves already replayed are skipped) and asks it once a frame; at most one emote is due
/// per frame, so emotes that fall due together show on consecutive frames.
/// </summary>
public sealed class OpponentEmoteReplay
{
    int _played;
    public int opponentEmojiPlayed => _played;

    public void Restart(IReadOnlyList<PlayerInfoEmojiEntry> emotes, int animationsPlayed)
    {
        _played = emotes.Count;
        for (int i = 0; i < emotes.Count; i++)
            if (emotes[i].nturn >= animationsPlayed) { _played = i; break; }
    }

    /// <summary>The id of the emote to show now, or -1.</summary>
    public int NextDue(IReadOnlyList<PlayerInfoEmojiEntry> emotes, int animationsPlayed)
    {
        if (_played >= emotes.Count || animationsPlayed < emotes[_played].nturn) return -1;
        return emotes[_played++].emoji;
    }
}

/// <summary>
/// The emote panel of a board: its buttons send an emote (shown at the sender's side and recorded on
/// the board for upload); the board asks it to show the opponent's emotes at the opponent's side.
/// </summary>
public sealed class EmojiManager : Component
{
    public List<SelectEmoji> emojiButtons = new();
    /// <summary>Records a sent emote on the board (the board's SpawnEmoji).</summary>
    public Action<int>? gameView;
    public Text? debugText;
    public SceneObject? playerEmojiSpawnLoc;
    public SceneObject? opponentEmojiSpawnLoc;
    /// <summary>Emote templates by id; empty shows nothing while emotes are still sent.</summary>
    public List<Func<SceneObject, SceneObject>> emojiIcons = new();
    /// <summary>The picker that a sent emote closes.</summary>
    public SceneObject? panel;

    public readonly OpponentEmoteReplay opponentEmotes = new();

    public void ShowMe() { }

    public void TogglePanel()
    {
        if (panel == null) return;
        panel.SetActive(!panel.activeSelf);
        if (panel.activeSelf) panel.SetAsLastSibling();
    }

    public void SpawnPlayerEmoji(int emojiID)
    {
        foreach (var b in emojiButtons) b.SetDeactive();
        if (emojiButtons.Find(b => b.emojiID == emojiID) is { } chosen) chosen.SetActive();
        panel?.SetActive(false);
        SpawnCopy(emojiID, playerEmojiSpawnLoc);
        gameView?.Invoke(emojiID);
    }

    public void SpawnOpponentEmoji(int emojiID) => SpawnCopy(emojiID, opponentEmojiSpawnLoc);

    /// <summary>Shows an emote at the sender's side without sending it (demonstrations).</summary>
    public void SpawnCopyForDemo(int emojiID) => SpawnCopy(emojiID, playerEmojiSpawnLoc);

    /// <summary>Restart of the opponent's emotes when the board shows a match.</summary>
    public void RestartOpponentEmotes(IReadOnlyList<PlayerInfoEmojiEntry> opponentEmoteList, int animationsPlayed) =>
        opponentEmotes.Restart(opponentEmoteList, animationsPlayed);

    /// <summary>Once a frame from the board: shows the next opponent emote that the replay has reached.</summary>
    public void ShowDueOpponentEmote(IReadOnlyList<PlayerInfoEmojiEntry> opponentEmoteList, int animationsPlayed)
    {
        int id = opponentEmotes.NextDue(opponentEmoteList, animationsPlayed);
        if (id >= 0) SpawnOpponentEmoji(id);
    }

    void SpawnCopy(int emojiID, SceneObject? under)
    {
        if (emojiIcons.Count == 0 || under == null) return;
        if (emojiID < 0 || emojiID >= emojiIcons.Count)
        {
            Log.Warn($"emote {emojiID} has no picture; not shown");
            return;
        }
        try { emojiIcons[emojiID](under); }
        catch (Exception e) { Log.Exception($"emote {emojiID} could not be shown", e); }
    }

    // ---- building ----

    public const int Columns = 4;
    public static readonly Vector2 cellSize = new(68, 68);

    /// <summary>
    /// Builds the emote button, the picker (closed) and the two spawn points under a board-sized parent.
    /// <paramref name="sendEmote"/> records a sent emote on the board.
    /// </summary>
    public static EmojiManager Create(SceneObject parent, Action<int>? sendEmote, Vector2 buttonCenter, Vector2 panelCenter,
        Vector2 playerSpawn, Vector2 opponentSpawn)
    {
        var root = SocialLayout.Place(parent, "Emotes", Vector2.Zero, Vector2.Zero);
        root.rectTransform.Stretch();
        var mgr = root.AddComponent(new EmojiManager { gameView = sendEmote, emojiIcons = EmoteTemplates.All() });
        mgr.playerEmojiSpawnLoc = SocialLayout.Place(root, "PlayerEmojiSpawnLoc", playerSpawn, EmoteTemplates.size);
        mgr.opponentEmojiSpawnLoc = SocialLayout.Place(root, "OpponentEmojiSpawnLoc", opponentSpawn, EmoteTemplates.size);

        SocialLayout.IconButton(root, "EmoteButton", buttonCenter, ChatWindow.buttonSize, EmoteArt.Get(0), "Emotes", mgr.TogglePanel);

        int rows = (EmoteArt.count + Columns - 1) / Columns;
        var panelSize = new Vector2(Columns * cellSize.X + 28, rows * cellSize.Y + 64);
        var panel = SocialLayout.Place(root, "EmotePanel", panelCenter, panelSize, active: false);
        panel.AddComponent(new Panel { color = SocialLayout.panelFill });
        SocialLayout.Place(panel, "Title", new Vector2(20 + 80, 26), new Vector2(160, 30))
            .AddComponent(new Text { text = "Emotes", fontSize = 24, bold = true, color = UiTheme.accent, alignment = TextAlignment.MiddleLeft });
        Widgets.CreateButton(panel, "Close", "X", new Vector2(36, 36), () => panel.SetActive(false), new Vector2(panelSize.X / 2 - 26, -panelSize.Y / 2 + 26));
        for (int i = 0; i < EmoteArt.count; i++)
        {
            var center = new Vector2(14 + cellSize.X * (i % Columns + 0.5f), 50 + cellSize.Y * (i / Columns + 0.5f));
            var cell = SocialLayout.Place(panel, "Emoji" + i, center, cellSize - new Vector2(6, 6));
            var bg = cell.AddComponent(new Image { color = new Color(1, 1, 1, 0.08f), cornerRadius = 12 });
            var button = cell.AddComponent(new Button { targetGraphic = bg, colors = ColorBlock.defaults with { highlighted = new Color(2.2f, 2.2f, 2.2f) } });
            var icon = new SceneObject("Icon", cell).AddComponent(new Image { sprite = EmoteArt.Get(i), preserveAspect = true, raycastTarget = false });
            icon.rectTransform.Stretch(6, 6, 6, 6);
            var selected = new SceneObject("Selected", cell, active: false);
            selected.rectTransform.Stretch();
            var select = cell.AddComponent(new SelectEmoji { emojiID = i, selectedImage = selected, manager = mgr });
            button.onClick.AddListener(select.OnClick);
            mgr.emojiButtons.Add(select);
        }
        mgr.panel = panel;
        return mgr;
    }
}
