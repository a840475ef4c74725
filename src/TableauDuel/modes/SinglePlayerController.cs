using System.Globalization;
using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>
/// Single player: a fixed number of turns to get rid of every card. The health bar shows the share of
/// turns left; the last turn's end without an empty side loses.
/// </summary>
public sealed class SinglePlayerController : Component
{
    public int _numTurns = 25;
    public int _nturn;
    public GameView? game;

    public float healthPercent => 1f - (float)_nturn / _numTurns;
    public bool hasLost => _nturn >= _numTurns;
    public int turnsLeft => Math.Max(0, _numTurns - _nturn);

    public GameState GenerateGameState() => ModeRecords.BotRecord();
    public GameInfoSummary GenerateGameSummary() => ModeRecords.BotSummary();

    public void EndTurn()
    {
        _nturn++;
        Log.Info($"Single player: turn {_nturn} of {_numTurns} ended");
    }

    /// <summary>Puts the mode on a freshly made board; its turn count starts when the board shows the match.</summary>
    public static SinglePlayerController Attach(GameView board)
    {
        board.mode = MatchMode.SinglePlayer;
        var o = new SceneObject("SinglePlayer", board.sceneObject);
        var c = o.AddComponent(new SinglePlayerController { game = board });
        board.matchShown += c.OnMatchShown;
        ModeHud.Ribbon(board, "Single player: " + c._numTurns.ToString(CultureInfo.InvariantCulture) + " turns to win");
        return c;
    }

    void OnMatchShown(GameView board)
    {
        _nturn = 0;
        if (board.model is not { } model) return;
        // The rules model ends the match on the turn limit; both count the same turn ends.
        model.singlePlayerNumTurns = _numTurns;
        model.singlePlayerTurnsUsed = 0;
        model.TurnEnded += EndTurn;
        ShowTurnsLeft();
    }

    protected override void Update() => ShowTurnsLeft();

    void ShowTurnsLeft()
    {
        if (game == null) return;
        ModeHud.SetCaption(game, "BalanceCaption", $"Turns left: {turnsLeft} of {_numTurns}");
        ModeHud.SetCaption(game, "BalanceLocal", "");
        ModeHud.SetCaption(game, "BalanceOpp", "");
    }
}
