using System.Numerics;
using TableauDuel.App;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>The match information popup: who the match is against, and the way to give it up.</summary>
public sealed class GameInfoPopup : Component
{
    public string gameId = "";
    public SceneObject? visuals;
    public SceneObject? deleteBtn;
    public Text? titleText, detailText;
    public GamesManager? gamesManager;

    GamesManager? manager => gamesManager ?? FromClient<GamesManager>();

    public void ShowVisuals()
    {
        // Over everything on the menu, buttons added after the menu was built too: a modal takes the clicks.
        sceneObject.SetAsLastSibling();
        visuals?.SetActive(true);
        Log.Info("Showvisuals(" + gameId + ")");
        var gm = manager;
        var summary = gm?.GetGameInfoSummary(gameId);
        if (titleText != null) titleText.text = summary != null ? "Match against " + summary.opponentInfo.displayName : "Match";
        var record = gm?.GetActiveGameInfo(gameId);
        bool unreadable = record == null && gm != null && summary != null && !gm.IsGameLoadable(gameId);
        if (detailText != null)
            detailText.text = unreadable ? gm!.GetDispute(gameId) is { } dispute ? dispute.message + ". It counts for neither player; you can dismiss it."
                    : "This match cannot be loaded. You can give it up to clear it."
                : record is { updates.gameFinished: false } ? $"Turn {record.updates.nturn + 1} · {record.updates.moves.Count} moves played"
                : "This match is over.";
        if (record is { updates.gameFinished: false } || unreadable)
        {
            Log.Info("Game Active");
            deleteBtn?.SetActive(true);
        }
    }

    /// <summary>"Give up match": asks first; giving up cannot be undone and hands the opponent the win.</summary>
    public void AskToGiveUp()
    {
        if (visuals == null) { DeleteMatch(); return; }
        ConfirmDialog.Show(sceneObject, "Give up this match?",
            "Your opponent wins it, and it leaves your games list. This cannot be undone.", "Give up", DeleteMatch);
    }

    protected override void Update()
    {
        // Esc closes the popup (a confirmation over it takes Esc first).
        if (visuals is { activeSelf: true } && Input.GetKeyDown(Key.Escape) && sceneObject.FindDeep("ConfirmDialog") == null) Hide();
    }

    public void DeleteMatch()
    {
        (gamesManager ?? FromClient<GamesManager>())?.ForfeitGame(gameId);
        Hide();
    }

    public void Hide()
    {
        visuals?.SetActive(false);
        deleteBtn?.SetActive(false);
    }

    // Kept for layouts that bind them; the popup shows only the summary and the give-up button.
    public void SetMatchState() { }
    public void SetPlayerAvatar() { }
    public void SetPlayerUsername() { }
    public void SetOpponentUsername() { }
    public void SetPlayerCardScore() { }
    public void SetOpponentCardScore() { }
    public void ReplayFriend() { }
    public void SetAwayState() { }

    /// <summary>A dimmed full-screen popup with a panel, hidden until a panel asks for it.</summary>
    public static GameInfoPopup Build(SceneObject root)
    {
        var o = new SceneObject("GameInfoPopup", root) { tag = GameInfoPanel.GameInfoPopupTag };
        o.rectTransform.Stretch();
        var popup = o.AddComponent(new GameInfoPopup());
        var frame = PopupFrame.Create(o, "Visuals", "Panel", 760, UiTheme.panel with { a = 1f }, padding: new Padding(40, 36), spacing: 20);
        popup.visuals = frame.sceneObject;
        var panel = frame.panel.sceneObject;
        popup.titleText = Widgets.CreateText(panel, "Title", "Match", 44, new Vector2(680, 60), bold: true);
        popup.titleText.color = UiTheme.accent;
        popup.titleText.overflow = TextOverflow.Ellipsis;
        popup.detailText = Widgets.CreateText(panel, "Detail", "", 30, new Vector2(680, 90));
        popup.detailText.color = UiTheme.text with { a = 0.85f };
        var buttons = Widgets.Object("Buttons", panel, new Vector2(680, 80));
        buttons.AddComponent(new HorizontalStack { spacing = 30, justify = Align.Center, childAlignment = Align.Center });
        var forfeit = Widgets.CreateButton(buttons, "Forfeit", "Give up match", new Vector2(320, 80), popup.AskToGiveUp);
        if (forfeit.targetGraphic is Image red) red.color = Color.FromHex("#8E3B30");
        popup.deleteBtn = forfeit.sceneObject;
        Widgets.CreateButton(buttons, "Close", "Close", new Vector2(320, 80), popup.Hide);
        frame.rows.Layout();
        popup.Hide();
        return popup;
    }
}

/// <summary>The match settings popup: gives up the match it was opened for.</summary>
public sealed class GameSettingsPopup : Component
{
    public string gameId = "";
    public GamesManager? gamesManager;

    /// <summary>Opens for a match; the popup has no other way to learn which one.</summary>
    public void Show(string gameid)
    {
        gameId = gameid;
        sceneObject.SetActive(true);
    }

    public void DeleteGame()
    {
        Log.Debug("DELETE GAME: " + gameId);
        (gamesManager ?? FromClient<GamesManager>())?.ForfeitGame(gameId);
        sceneObject.SetActive(false);
    }
}
