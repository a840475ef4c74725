using TableauDuel.App;
using TableauDuel.Match;

namespace TableauDuel.Modes;

/// <summary>What the three guided modes share: their summary, and a record that opens without the versus sequence.</summary>
public static class ModeRecords
{
    /// <summary>The computer opponent's avatar.</summary>
    public const int BotAvatarId = 25;

    /// <summary>A new summary whose opponent is "Bot".</summary>
    public static GameInfoSummary BotSummary() => new() { opponentInfo = new PlayerInfo { displayName = "Bot", avatarID = BotAvatarId } };

    /// <summary>A freshly generated match record against the computer.</summary>
    public static GameState BotRecord()
    {
        var state = new GameState();
        state.GenerateGame();
        state.againstBot = true;
        return state;
    }

    /// <summary>
    /// Names both sides and marks the local player as having opened the match: a guided mode starts
    /// straight away (the bonus level's clock runs from the first frame), with no versus sequence.
    /// </summary>
    public static void PrepareLocalRecord(GameState state, string userId, string displayName, int avatarId)
    {
        state.firstPlayer.id = userId;
        state.firstPlayer.displayName = displayName;
        state.firstPlayer.avatarID = avatarId;
        state.firstPlayer.animationsPlayed = 0;
        state.secondPlayer.displayName = "Bot";
        state.secondPlayer.avatarID = BotAvatarId;
    }
}
