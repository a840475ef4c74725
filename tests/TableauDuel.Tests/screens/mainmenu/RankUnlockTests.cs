using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Tests.Screens.GamesList;

namespace TableauDuel.Tests.Screens.MainMenu;

public sealed class RankUnlockTests
{
    static (MenuRig rig, PlayerAccount account) Menu(PlayerAccount.Rank rank)
    {
        var rig = new MenuRig();
        var account = new SceneObject("Account", rig.menu.sceneObject.parent, active: false).AddComponent(new PlayerAccount());
        rig.client.Provide(account);
        account.playerRank = rank;
        rig.menu.SetTitleScreenState(false);
        return (rig, account);
    }

    static SceneObject BonusTile(MenuRig rig) => rig.menu.sceneObject.FindChild("Body")!.FindChild("Play")!.FindDeep("BonusLevel")!;

    // The authored table: what is open at each rank (bonus level, timed turns, Expert computer, crown).
    [Theory]
    [InlineData(PlayerAccount.Rank.Beginner, false, false, false, false)]
    [InlineData(PlayerAccount.Rank.Intermediate, true, true, false, false)]
    [InlineData(PlayerAccount.Rank.Advanced, true, true, true, false)]
    [InlineData(PlayerAccount.Rank.Expert, true, true, true, true)]
    public void EachRankOpensItsEntriesAndTheMenuShowsTheRest(PlayerAccount.Rank rank, bool bonus, bool timed, bool expert, bool crown)
    {
        var table = RankUnlocks.Default;
        Assert.Equal([bonus, timed, expert, crown],
            new[] { RankUnlocks.BonusLevel, RankUnlocks.TimedComputer, RankUnlocks.ExpertComputer, RankUnlocks.Crown }.Select(k => table.IsUnlocked(k, rank)));
        // Everything the table does not name stays open to a beginner.
        Assert.True(table.IsUnlocked("singlePlayer", PlayerAccount.Rank.Beginner));

        var (rig, _) = Menu(rank);
        var tile = BonusTile(rig);
        Assert.Equal(!bonus, tile.FindChild("Locked")!.activeSelf);
        Assert.Equal(bonus ? MainMenuCanvas.Modes[1].line : "Reach Intermediate to unlock", tile.FindChild("Line")!.GetComponent<Text>()!.text);
        Assert.Equal(!timed, rig.menu.timedToggle!.sceneObject.FindChild("Locked")!.activeSelf);
        Assert.Equal(!expert, rig.menu.sceneObject.FindDeep("Expert")!.FindChild("Locked")!.activeSelf);
        Assert.Equal(crown, rig.menu.crown!.activeSelf);
    }

    [Fact]
    public void LockedEntriesRefuseWithTheRankThatOpensThem()
    {
        var (rig, account) = Menu(PlayerAccount.Rank.Beginner);
        int bonusStarts = 0;
        rig.menu.callbacks.onBonusLevel = () => bonusStarts++;

        BonusTile(rig).GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(0, bonusStarts);
        var notice = rig.menu.lockedNotice!;
        Assert.True(notice.open);
        Assert.Equal("Reach Intermediate to unlock", notice.title);
        Assert.Equal("Reach Intermediate to unlock the bonus level. Start a match against the computer, or challenge a player.", notice.message);

        // A locked switch does not stay on, and a locked difficulty gives the last open one back.
        rig.menu.timedToggle!.isOn = true;
        Assert.False(rig.menu.timedToggle.isOn);
        Assert.Contains("timed turns", rig.menu.lockedNotice!.message);
        rig.menu.sceneObject.FindDeep("Hard")!.GetComponent<Toggle>()!.isOn = true;
        rig.menu.sceneObject.FindDeep("Expert")!.GetComponent<Toggle>()!.isOn = true;
        Assert.Equal(2, rig.menu.chosenDifficulty);
        Assert.Equal("Reach Advanced to unlock", rig.menu.lockedNotice!.title);
        // One message at a time: the earlier ones have been closed.
        rig.host.Step();
        Assert.Single(rig.menu.sceneObject.parent!.GetComponentsInChildren<ConfirmDialog>());

        account.playerRank = PlayerAccount.Rank.Intermediate;
        BonusTile(rig).GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, bonusStarts);
    }

    [Fact]
    public void TimedTurnsReachTheMatchOnlyWhileOpen()
    {
        var (rig, account) = Menu(PlayerAccount.Rank.Intermediate);
        rig.menu.timedToggle!.isOn = true;
        rig.menu.PlayComputer();
        // A rank set lower (the debug rank) switches the choice off with it, and is no news.
        account.playerRank = PlayerAccount.Rank.Beginner;
        Assert.False(rig.menu.timedToggle.isOn);
        rig.menu.PlayComputer();
        Assert.Equal([new(1, true), new(1, false)], rig.computerMatches);
        rig.host.Step();
        Assert.False(rig.menu.levelUpBanner!.showing);

        // The record follows the request: computer matches are untimed unless asked; the lobby's stay timed.
        var me = new LocalPlayerProfile { id = "me", displayName = "Robin" };
        Assert.True(Matchmaking.NewBotGame(me, 2, timed: true).timed);
        Assert.False(Matchmaking.NewBotGame(me, 2).timed);
    }

    [Fact]
    public void ANewRankIsAnnouncedOnceWithWhatItOpens()
    {
        var (rig, account) = Menu(PlayerAccount.Rank.Beginner);
        var banner = rig.menu.levelUpBanner!;
        account.playerRank = PlayerAccount.Rank.Intermediate;
        account.playerRank = PlayerAccount.Rank.Intermediate;
        rig.menu.SetTitleScreenState(false);
        rig.host.Step();
        Assert.True(banner.showing);
        Assert.Equal("New rank: Intermediate!", banner.shownText);
        Assert.Equal("Unlocked: the bonus level, timed turns against the computer", banner.shownDetail);

        rig.host.StepSeconds(LevelUpBanner.ShowSeconds + 0.5f);
        Assert.False(banner.showing);
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("""{"unlocks":[{"key":"bonusLevel","name":"x","rank":"Wizard"}]}""", true)]
    [InlineData("""{"unlocks":[{"key":"bonusLevel","name":"x","rank":"2"}]}""", true)]
    [InlineData("""{"unlocks":[{"key":"bonusLevel","name":"x","rank":"Advanced"}]}""", false)]
    public void ADamagedTableOnlyEverOpens(string json, bool openToBeginners)
    {
        var table = RankUnlocks.Parse(json);
        Assert.Equal(openToBeginners, table.IsUnlocked(RankUnlocks.BonusLevel, PlayerAccount.Rank.Beginner));
        Assert.True(table.IsUnlocked(RankUnlocks.BonusLevel, PlayerAccount.Rank.Advanced));
    }
}
