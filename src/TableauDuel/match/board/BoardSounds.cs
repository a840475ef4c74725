using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>
/// The board's sounds that follow the match rather than a gesture: the deal, the opponent's cards
/// landing, the start of the player's turn, a new combo, and the result. Watching the board once a
/// frame keeps them out of the rules and the replay.
/// </summary>
public sealed class BoardSounds : Component
{
    public GameView? game;
    string _gameId = "";
    int _played, _combos;
    bool _turn, _over;

    protected override void LateUpdate()
    {
        if (game?.model is not { } m) return;
        int played = game.localPlayerInfo.animationsPlayed;
        if (game.gameId != _gameId)
        {
            _gameId = game.gameId;
            (_played, _combos, _turn, _over) = (played, m.playerComboCount, game.localPlayerTurn, game.matchOver);
            if (!_over) Sound.Play(SoundEffect.Shuffle);
            return;
        }
        // The local player's own drops sound from the card; replayed moves sound here.
        if (played > _played && !game.localPlayerTurn) Sound.Play(SoundEffect.CardPutDown);
        _played = played;
        if (m.playerComboCount > _combos) Sound.Play(SoundEffect.Combo);
        _combos = m.playerComboCount;
        if (game.localPlayerTurn && !_turn && !game.matchOver) Sound.Play(SoundEffect.YourTurn);
        _turn = game.localPlayerTurn;
        if (game.matchOver && !_over) Sound.Play(game.localPlayerHasWon ? SoundEffect.Victory : SoundEffect.Defeat);
        _over = game.matchOver;
    }
}
