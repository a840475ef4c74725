using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>Says which rank opens an entry, wherever it is tapped (the menu, the board's advert).</summary>
public static class RankLockNotice
{
    public static bool Check(SceneObject near, RankUnlocks unlocks, PlayerAccount.Rank rank, string key) => Check(near, unlocks, rank, key, out _);

    /// <summary>True when open; otherwise logs, shows the message on the canvas of <paramref name="near"/> and returns false.</summary>
    public static bool Check(SceneObject near, RankUnlocks unlocks, PlayerAccount.Rank rank, string key, out ConfirmDialog? notice)
    {
        notice = null;
        if (unlocks.IsUnlocked(key, rank)) return true;
        Log.Info($"{key} is locked until {unlocks.RankFor(key)} (rank {rank})");
        notice = ConfirmDialog.Inform(near, unlocks.LockedLine(key), unlocks.LockedMessage(key));
        return false;
    }
}
