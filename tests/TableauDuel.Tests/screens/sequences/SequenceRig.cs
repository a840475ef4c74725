using TableauDuel.Animation;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens.Sequences;

/// <summary>
/// A board against the computer with the match sequences attached, on a test host stepping 1/100 s
/// frames, with a value animator and a fresh process-wide account.
/// </summary>
sealed class SequenceRig
{
    public const float Frame = 0.01f;
    public readonly TestHost host = new(Frame);
    public readonly GameView game;
    public readonly MatchSequences sequences;
    public readonly ValueAnimator values;
    public readonly ClientContext client;
    public readonly PlayerAccount account;
    public readonly ShownMatchOverScreen matchOver = new();
    public readonly MatchOverFigures figures = new()
    {
        localDisplayName = "Robin", opponentNameText = "Marlow",
        wonCoins = 20, defeatCoins = 5, wonXP = 100, defeatXP = 30, wonGems = 2, defeatGems = 1,
        timeBonus = 4.9f, comboCountBonus = 3.2f, comboLengthBonus = 0.7f,
        playerTurnTimeTakenDisplayString = "00:42", playerComboCount = 3, playerComboLength = 5,
    };
    public int rematches;
    float _clock;

    public SequenceRig(bool show = true, Action<GameView>? beforeShow = null)
    {
        var canvas = Widgets.CreateCanvas("Board", 0, BoardLayout.size.X, BoardLayout.size.Y);
        client = PlayerAccount.OfflineClient(canvas.sceneObject, "sequences");
        client.Provide(matchOver);
        account = client.Get<PlayerAccount>()!;
        values = client.Get<ValueAnimator>()!;
        values.storedValueProvider = account.GetIntInternal;
        game = GameView.Create(canvas.sceneObject);
        game.botRandom = new Random(7);
        game.syncGameToCloud = false;
        game.localDisplayName = "Robin";
        sequences = MatchSequences.Attach(game, figures, () => rematches++);
        beforeShow?.Invoke(game);
        if (show) Show(LocalMatchScreen.NewComputerMatch(2, timed: false, "Robin"));
    }

    public void Show(GameState state)
    {
        game.ShowGame(null, "", null, state, isPlayerOne: true);
        host.Step();
        _clock = 0;
    }

    /// <summary>Steps until this many seconds have passed since <see cref="Mark"/> (frames land on whole hundredths).</summary>
    public void At(float seconds)
    {
        int frames = (int)MathF.Round((seconds - _clock) / Frame);
        host.Step(Math.Max(0, frames));
        _clock += frames * Frame;
    }

    /// <summary>Time zero of a sequence started in the step just made.</summary>
    public void Mark() => _clock = 0;
}
