using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Tests.Screens.GamesList;

namespace TableauDuel.Tests.Screens.MainMenu;

/// <summary>The computer's difficulty and timed turns kept between runs, under the client's prefix.</summary>
public sealed class ComputerChoiceTests : IDisposable
{
    const string Prefix = "Test.";
    readonly string _dir = Directory.CreateTempSubdirectory("computer-choice-").FullName;
    readonly ISettingsStore _old = Settings.store;

    public ComputerChoiceTests() => Settings.store = new SettingsStore(_dir, "choice");

    public void Dispose()
    {
        Settings.store = _old;
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    static MainMenuCanvas Menu(PlayerAccount.Rank rank)
    {
        var rig = new MenuRig();
        var account = new SceneObject("Account", rig.menu.sceneObject.parent, active: false).AddComponent(new PlayerAccount());
        rig.client.Provide(account);
        account.playerRank = rank;
        rig.menu.choicePrefix = Prefix;
        rig.menu.RestoreComputerChoice();
        rig.menu.SetTitleScreenState(false);
        return rig.menu;
    }

    [Theory]
    // kept difficulty, kept timed, rank, shown difficulty, shown timed
    [InlineData("Easy", 1, PlayerAccount.Rank.Intermediate, 0, true)]
    [InlineData("Expert", 0, PlayerAccount.Rank.Advanced, 3, false)]
    [InlineData("Expert", 1, PlayerAccount.Rank.Beginner, 1, false)]
    [InlineData("Nightmare", 0, PlayerAccount.Rank.Expert, 1, false)]
    [InlineData(null, 0, PlayerAccount.Rank.Expert, 1, false)]
    public void TheKeptChoiceIsShownWhereTheRankOpensIt(string? difficulty, int timed, PlayerAccount.Rank rank, int shown, bool shownTimed)
    {
        if (difficulty != null) Settings.store.SetString(Prefix + MainMenuCanvas.DifficultyKey, difficulty);
        Settings.store.SetInt(Prefix + MainMenuCanvas.TimedKey, timed);
        var menu = Menu(rank);
        Assert.Equal(shown, menu.chosenDifficulty);
        Assert.Equal(shownTimed, menu.timedToggle!.isOn);
        // Falling back does not overwrite the kept choice: a later rank may open it.
        if (difficulty != null) Assert.Equal(difficulty, Settings.store.GetString(Prefix + MainMenuCanvas.DifficultyKey));
    }

    [Fact]
    public void APlayersChoiceComesBackInTheNextRun()
    {
        var first = Menu(PlayerAccount.Rank.Intermediate);
        first.sceneObject.FindDeep("Easy")!.GetComponent<Toggle>()!.isOn = true;
        first.timedToggle!.isOn = true;
        // A refused locked choice is not kept.
        first.sceneObject.FindDeep("Expert")!.GetComponent<Toggle>()!.isOn = true;
        Assert.Equal(0, first.chosenDifficulty);

        var next = Menu(PlayerAccount.Rank.Intermediate);
        Assert.Equal(0, next.chosenDifficulty);
        Assert.True(next.timedToggle!.isOn);
        // A menu without a client keeps nothing.
        Assert.Null(new MenuRig().menu.choicePrefix);
    }
}
