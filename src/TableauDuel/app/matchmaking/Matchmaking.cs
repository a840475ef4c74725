using System.Collections;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// The routines that bring a match into being: each stores a match record under "/games" and a
/// summary in each participant's games list, from which the games manager takes over. None opens
/// a board; the new match shows up in the games list marked new. They run as step tasks of the
/// application controller.
/// </summary>
public static partial class Matchmaking
{
    public const string BotDisplayName = "Bot";
    public const int BotAvatarId = 25;

    static readonly string[] DifficultyNames = ["Easy", "Medium", "Hard", "Expert"];

    /// <summary>"Computer · Hard": the computer opponent with its level (a record's 1 easy to 4 expert).</summary>
    public static string ComputerLabel(int botDifficulty) =>
        "Computer · " + DifficultyNames[Math.Clamp(botDifficulty, 1, DifficultyNames.Length) - 1];

    /// <summary>A new summary: ongoing, not finished, not yet opened.</summary>
    public static GameInfoSummary NewSummary(string gameId, PlayerInfo opponentInfo) => new()
    {
        disposition = GameDisposition.Ongoing,
        gameId = gameId,
        opponentInfo = opponentInfo,
        gameFinished = false,
        newGame = true,
    };

    /// <summary>A match against the computer opponent: the user first, "Bot" second, untimed unless the player chose timed turns.</summary>
    public static GameState NewBotGame(LocalPlayerProfile me, int difficulty, bool timed = false)
    {
        var state = new GameState();
        state.GenerateGame();
        state.againstBot = true;
        state.botDifficulty = difficulty;
        state.timed = timed;
        state.firstPlayer.id = me.id;
        state.firstPlayer.displayName = me.displayName;
        state.firstPlayer.photoUrl = me.photoUrl;
        state.secondPlayer.id = "";
        state.secondPlayer.displayName = BotDisplayName;
        state.secondPlayer.avatarID = BotAvatarId;
        return state;
    }

    /// <summary>
    /// Stores a computer match so that it is listed and can be resumed. A loading placeholder stands
    /// in the games list meanwhile; on failure exactly one placeholder is removed again.
    /// </summary>
    public static IEnumerator PlayWithBotCo(DataStore store, LocalPlayerProfile me, int difficulty,
        IGamesListView? gamesList = null, MatchCreationResult? result = null, bool timed = false)
    {
        result ??= new MatchCreationResult();
        gamesList?.AddLoadingGame();
        var state = NewBotGame(me, difficulty, timed);
        bool summaryWritten = false;

        var gamePush = new WaitForResult<string>();
        store.PushData(DbPaths.Games, RecordSerializer.ToJson(state), key => gamePush.Set(key));
        yield return gamePush;
        var gameId = gamePush.result ?? "";
        if (gameId.Length == 0)
        {
            Log.Error("Error in creating game");
            result.error = true;
        }
        else
        {
            result.gameId = gameId;
            store.PushData(DbPaths.UserGames(me.id), RecordSerializer.ToJson(NewSummary(gameId, state.secondPlayer)), key =>
            {
                if (key.Length == 0)
                {
                    Log.Error("Error in creating game");
                    result.error = true;
                }
                else summaryWritten = true;
            });
            yield return new WaitUntil(() => summaryWritten || result.error);
        }

        if (result.error) gamesList?.RemoveLoadingGame();
        else Log.Info($"Computer match {gameId} created (difficulty {difficulty})");
        result.finished = true;
    }

    /// <summary>
    /// Challenges a chosen player: stores the match (the challenged player first, the challenger
    /// second) and pushes a summary into both lists, the challenged player's first. The other player
    /// is not asked; the match simply shows up in their list.
    /// </summary>
    public static IEnumerator ChallengePlayerToGameCo(DataStore store, LocalPlayerProfile me, ActivePlayerInfo opponentInfo,
        MatchCreationResult? result = null)
    {
        result ??= new MatchCreationResult();
        if (!DbKeys.IsValidKey(opponentInfo.id) || opponentInfo.id == me.id)
        {
            Log.Warn(opponentInfo.id == me.id ? "Challenge refused: a player cannot challenge themself" : "Challenge refused: the opponent has no valid id");
            result.error = true;
            result.finished = true;
            yield break;
        }

        var state = new GameState();
        state.GenerateGame();
        state.againstBot = false;
        state.timed = false;
        state.firstPlayer.id = opponentInfo.id;
        state.firstPlayer.displayName = opponentInfo.displayName;
        state.firstPlayer.avatarID = opponentInfo.avatarID;
        state.firstPlayer.photoUrl = opponentInfo.photoUrl;
        state.secondPlayer.id = me.id;
        state.secondPlayer.displayName = me.displayName;
        state.secondPlayer.photoUrl = me.photoUrl;
        state.secondPlayer.avatarID = me.avatarID;

        var gamePush = new WaitForResult<string>();
        store.PushData(DbPaths.Games + "/", RecordSerializer.ToJson(state), key => gamePush.Set(key));
        yield return gamePush;
        var gameId = gamePush.result ?? "";
        if (gameId.Length == 0)
        {
            Log.Error("Error in creating game");
            result.error = true;
            result.finished = true;
            yield break;
        }
        result.gameId = gameId;

        Log.Debug("OUR DISPLAY NAME: (" + me.displayName + ")");
        var challenger = new PlayerInfo { id = me.id, displayName = me.displayName, photoUrl = me.photoUrl, avatarID = me.avatarID, level = me.level };
        var challenged = new PlayerInfo
        {
            id = opponentInfo.id, displayName = opponentInfo.displayName, photoUrl = opponentInfo.photoUrl,
            avatarID = opponentInfo.avatarID, level = opponentInfo.level,
        };
        store.PushData(DbPaths.UserGames(opponentInfo.id), RecordSerializer.ToJson(NewSummary(gameId, challenger)), null);
        store.PushData(DbPaths.UserGames(me.id), RecordSerializer.ToJson(NewSummary(gameId, challenged)), null);
        Log.Info($"Challenge {gameId} sent to {opponentInfo.displayName}");
        result.finished = true;
    }
}
