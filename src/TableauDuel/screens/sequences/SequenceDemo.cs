using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// Developer option "--demo-sequences versus|victory|defeat|combo": a dealt board against the computer
/// with one of the sequences playing over it, for looking at and for screenshots.
/// </summary>
public static class SequenceDemo
{
    public const string Option = "--demo-sequences";

    public static MatchSequences Build(string which)
    {
        var canvas = Widgets.CreateCanvas("SequenceDemo", width: BoardLayout.size.X, height: BoardLayout.size.Y);
        var root = canvas.sceneObject;
        var felt = new SceneObject("Felt", root);
        felt.rectTransform.Stretch();
        felt.AddComponent(new FeltBackground());
        var game = GameView.Create(root);
        game.localDisplayName = "Robin";
        game.syncGameToCloud = false;
        var state = LocalMatchScreen.NewComputerMatch(3, timed: false, "Robin");
        state.secondPlayer.displayName = "Marlow (Hard)";
        var figures = new MatchOverFigures
        {
            localDisplayName = "Robin", opponentNameText = "Marlow (Hard)",
            wonCoins = 100, defeatCoins = 25, wonXP = 100, defeatXP = 30, wonGems = 2,
            timeBonus = 12.7f, comboCountBonus = 8.2f, comboLengthBonus = 16.9f,
            playerTurnTimeTakenDisplayString = "00:42", playerComboCount = 3, playerComboLength = 6,
        };
        var sequences = MatchSequences.Attach(game, figures);
        sequences.versus.localNameOverride = "Robin";
        if (which != "versus") state.firstPlayer.animationsPlayed = 0;
        game.ShowGame(null, "", state.secondPlayer, state, isPlayerOne: true);
        Log.Info($"Sequence demonstration: {which}");
        switch (which)
        {
            case "victory": sequences.ShowMatchOver(true); break;
            case "defeat": sequences.ShowMatchOver(false); break;
            case "combo": sequences.comboBanner.Show(4); break;
        }
        return sequences;
    }
}
