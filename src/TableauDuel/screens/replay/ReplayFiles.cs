using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>Match records saved as replay files, and opening a replay from one.</summary>
public static class ReplayFiles
{
    /// <summary>Where "Save replay" writes (~/.local/share/TableauDuel/replays on Linux).</summary>
    public static string DefaultDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "TableauDuel", "replays");

    /// <summary>Writes the record as JSON under <paramref name="directory"/>; returns the file's path, or null (logged) when it failed.</summary>
    public static string? Save(GameState record, string matchId, string? directory = null)
    {
        directory ??= DefaultDirectory;
        // Match ids are database keys; keep only what is safe in a file name on every system.
        string id = new string((matchId ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(40).ToArray());
        string name = $"replay-{DateTime.UtcNow:yyyyMMdd-HHmmss}{(id != "" ? "-" + id : "")}.json";
        string path = Path.Combine(directory, name);
        try
        {
            Directory.CreateDirectory(directory);
            string temp = path + ".tmp";
            File.WriteAllText(temp, MatchReplay.ToFile(record));
            File.Move(temp, path, overwrite: true);
            Log.Info($"Replay saved: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not save the replay to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a replay file; false and a reason a player can read when it cannot be watched.</summary>
    public static bool TryLoad(string path, out GameState record, out string error)
    {
        record = new GameState();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {path}: {e.Message}";
            return false;
        }
        if (!MatchReplay.TryParse(text, out record, out error))
        {
            error = $"{path} is not a match record: {error}";
            return false;
        }
        return true;
    }

    /// <summary>The "replay FILE" command: the replay on its own, or a message when the file cannot be watched.</summary>
    public static void OpenFromCommandLine(string path)
    {
        if (TryLoad(path, out var record, out var error))
        {
            var screen = ReplayScreen.Open(record, Path.GetFileNameWithoutExtension(path));
            screen.closed += Application.Quit;
            return;
        }
        Log.Warn($"Replay not opened: {error}");
        ShowMessage("This replay cannot be opened", error, Application.Quit);
    }

    /// <summary>A small notice on its own canvas with one button.</summary>
    public static void ShowMessage(string title, string detail, Action onClose)
    {
        var canvas = Widgets.CreateCanvas("ReplayMessage", sortOrder: 14, width: BoardLayout.size.X, height: BoardLayout.size.Y);
        var root = canvas.sceneObject;
        var bg = new SceneObject("Felt", root);
        bg.rectTransform.Stretch();
        bg.AddComponent(new FeltBackground());
        var panel = Widgets.CreatePanel(root, "Message", new Vector2(720, 300)).sceneObject;
        panel.AddComponent(new VerticalStack { padding = new Padding(28), spacing = 16, childAlignment = Align.Center });
        Widgets.CreateText(panel, "Title", title, 32, new Vector2(660, 50), bold: true).color = UiTheme.accent;
        Widgets.CreateText(panel, "Detail", detail, 20, new Vector2(660, 120));
        Widgets.CreateButton(panel, "Close", "Close", new Vector2(200, 56), () =>
        {
            SceneObject.Destroy(root);
            onClose();
        });
        panel.GetComponent<VerticalStack>()!.Layout();
    }
}

/// <summary>"replay --match ID": once the client has signed in, loads that match's record and opens its replay.</summary>
public sealed class ReplayOnSignIn : Component
{
    public App.GameClient client = null!;
    public string matchId = "";
    bool _asked;

    protected override void Update()
    {
        if (_asked || client.loginController is not { isLoggedIn: true } || client.dataStore == null || client.firebaseUserId == "") return;
        _asked = true;
        Log.Info($"Opening the replay of match \"{matchId}\"");
        string uid = client.firebaseUserId;
        App.MatchHistory.LoadRecord(client.dataStore, matchId, record =>
        {
            // The signed-in player's own side when they played; player one's otherwise.
            ReplayScreen.Open(record, matchId, record.secondPlayer.id != uid, client.context);
        }, error =>
        {
            Log.Warn($"Replay of match \"{matchId}\" not opened: {error}");
            ReplayFiles.ShowMessage("This replay cannot be opened", error, () => { });
        });
    }
}
