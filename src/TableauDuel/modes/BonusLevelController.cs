using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>
/// The bonus level: the player alone plays a whole deck against a clock that starts short and grows
/// with every draw. When the time is up the player empties the hand with a free hint per move, and an
/// empty hand then wins the level.
/// </summary>
public sealed class BonusLevelController : Component
{
    /// <summary>Seconds each draw adds.</summary>
    public float timePerTurn = 2f;
    /// <summary>Seconds on the clock when the level starts.</summary>
    public float startingTime = 20f;
    public GameView? game;

    public GameState GenerateGameState() => ModeRecords.BotRecord();
    public GameInfoSummary GenerateGameSummary() => ModeRecords.BotSummary();

    /// <summary>Puts the level on a freshly made board; the clock starts when the board shows the match.</summary>
    public static BonusLevelController Attach(GameView board)
    {
        board.mode = MatchMode.BonusLevel;
        var o = new SceneObject("BonusLevel", board.sceneObject);
        var c = o.AddComponent(new BonusLevelController { game = board });
        board.matchShown += c.OnMatchShown;
        ModeHud.Ribbon(board, "Bonus level: beat the clock");
        return c;
    }

    void OnMatchShown(GameView board)
    {
        board.model?.StartBonusLevelClock(timePerTurn, startingTime);
        // Alone against the clock there is no one to be ahead of.
        foreach (var name in new[] { "Balance", "BalanceCaption", "BalanceLocal", "BalanceOpp" })
            board.sceneObject.FindDeep(name)?.SetActive(false);
        Log.Info($"Bonus level: {startingTime:0} s on the clock, {timePerTurn:0} s more per draw");
    }
}
