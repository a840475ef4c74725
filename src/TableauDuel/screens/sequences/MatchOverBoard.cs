using TableauDuel.Platform;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>What the match-over screen reads from the board and asks of it when the match has ended.</summary>
public interface IMatchOverBoard
{
    string localDisplayName { get; }
    string opponentNameText { get; }
    int localAvatarID { get; }
    int opponentAvatarID { get; }
    int wonCoins { get; }
    int defeatCoins { get; }
    int wonXP { get; }
    int defeatXP { get; }
    int wonGems { get; }
    int defeatGems { get; }
    /// <summary>The match ended because the opponent gave it up.</summary>
    bool opponentGaveUp { get; }
    float CalculateTimeBonus();
    float CalculateComboCountBonus();
    /// <summary>May clear a longest combo of 2 or less to 0, which the screen then shows.</summary>
    float CalculateComboLengthBonus();
    string playerTurnTimeTakenDisplayString { get; }
    int playerComboCount { get; }
    int playerComboLength { get; }
    /// <summary>Reports the tutorial-complete event when the match was the tutorial's.</summary>
    void ReportTutorialCompleteIfActive();
    void ReportEndMatchAnalytics();
    void OnLeaveGame();
    void StartMatchCleanup();
}

/// <summary>
/// The match-over screen's view of a <see cref="GameView"/>: the rewards come from the match's reward
/// settings and the board's counters; leaving is handed to whoever opened the board.
/// </summary>
public sealed class BoardMatchOver : IMatchOverBoard
{
    public readonly GameView game;
    public readonly MatchRewards rewards;
    /// <summary>The tutorial's complete event, when the match is the tutorial's.</summary>
    public Action? reportTutorialComplete;
    /// <summary>The application controller's leaving of the board, then the end-of-match account and games-list steps.</summary>
    public Action? onLeaveGame, startMatchCleanup;

    public BoardMatchOver(GameView game, MatchRewards? rewards = null)
    {
        this.game = game;
        this.rewards = rewards ?? new MatchRewards();
    }

    RewardSettings settings => rewards.settings;
    public int wonCoins => settings.wonCoins;
    public int defeatCoins => settings.defeatCoins;
    public int wonXP => settings.wonXP;
    public int defeatXP => settings.defeatXP;
    public int wonGems => settings.wonGems;
    public int defeatGems => settings.defeatGems;
    public bool opponentGaveUp => game.isShowingMatch && game.state.updates.gameDeleted;
    public string localDisplayName => game.localDisplayName.Length > 0 ? game.localDisplayName : game.localPlayerInfo.displayName;
    public string opponentNameText => MatchSequences.OpponentNameText(game);
    public int localAvatarID => MatchSequences.LocalAvatarID(game);
    public int opponentAvatarID => game.opponentPlayerInfo.avatarID;
    public float CalculateTimeBonus() => game.model is { } m ? rewards.CalculateTimeBonus(m) : 0f;
    public float CalculateComboCountBonus() => game.model is { } m ? rewards.CalculateComboCountBonus(m) : 0f;
    public float CalculateComboLengthBonus() => game.model is { } m ? rewards.CalculateComboLengthBonus(m) : 0f;
    public string playerTurnTimeTakenDisplayString => game.playerTurnTimeTakenDisplayString;
    public int playerComboCount => game.model?.playerComboCount ?? 0;
    public int playerComboLength => game.model?.playerComboLength ?? 0;
    public void ReportTutorialCompleteIfActive()
    {
        if (reportTutorialComplete != null) reportTutorialComplete();
        else if (game.tutorial is ICompletableTutorial tutorial) tutorial.ReportTutorialComplete();
    }

    public void ReportEndMatchAnalytics()
    {
        if (game.model is not { } m) return;
        if (game.FromClient<IAnalyticsSink>() is { } sink) MatchRewards.ReportEndMatchAnalytics(sink, m);
        else Log.Warn("match analytics not sent: the board belongs to no client");
    }

    public void OnLeaveGame() => onLeaveGame?.Invoke();
    public void StartMatchCleanup() => startMatchCleanup?.Invoke();
}

/// <summary>Fixed figures for a match-over screen with no board behind it (demonstrations, tests).</summary>
public sealed class MatchOverFigures : IMatchOverBoard
{
    public string localDisplayName { get; set; } = "";
    public string opponentNameText { get; set; } = "Opponent";
    public int localAvatarID { get; set; }
    public int opponentAvatarID { get; set; } = 25;
    public int wonCoins { get; set; }
    public int defeatCoins { get; set; }
    public int wonXP { get; set; }
    public int defeatXP { get; set; }
    public int wonGems { get; set; }
    public int defeatGems { get; set; }
    public bool opponentGaveUp { get; set; }
    public float timeBonus, comboCountBonus, comboLengthBonus;
    public string playerTurnTimeTakenDisplayString { get; set; } = "00:00";
    public int playerComboCount { get; set; }
    public int playerComboLength { get; set; }
    /// <summary>What was asked of the board, in order.</summary>
    public readonly List<string> calls = new();

    public float CalculateTimeBonus() => timeBonus;
    public float CalculateComboCountBonus() => comboCountBonus;

    public float CalculateComboLengthBonus()
    {
        if (playerComboLength <= 2) playerComboLength = 0;
        return comboLengthBonus;
    }

    public void ReportTutorialCompleteIfActive() { }
    public void ReportEndMatchAnalytics() => calls.Add(nameof(ReportEndMatchAnalytics));
    public void OnLeaveGame() => calls.Add(nameof(OnLeaveGame));
    public void StartMatchCleanup() => calls.Add(nameof(StartMatchCleanup));
}
