using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens.MainMenu;

public sealed class PlayerAvatarPanelTests
{
    sealed class Rig
    {
        public readonly TestHost host = new();
        public readonly PlayerAvatarPanel panel;
        public readonly PlayerAccount account;
        public readonly List<int> levels = new();

        public Rig(int lvlNum, int xp)
        {
            var canvas = Widgets.CreateCanvas("Panel", width: 1280, height: 720);
            var client = PlayerAccount.OfflineClient(canvas.sceneObject);
            account = client.Get<PlayerAccount>()!;
            account.SetInt(PlayerAccount.Fields.lvlNum, lvlNum);
            account.SetInt(PlayerAccount.Fields.xp, xp);
            // A straight line: level L needs (L + 1) × 100 experience with 10 levels of 1000.
            var curve = new ExperienceCurve { globalXPCurve = AnimationCurve.Linear(0, 0.1f, 1, 1.1f), maxXP = 1000, maxLevel = 10 };
            panel = PlayerAvatarPanel.Build(canvas.sceneObject, null, new System.Numerics.Vector2(680, 112));
            panel.experience = curve;
            panel.userIdOverride = "uid-1234";
            panel.leveledUp += levels.Add;
            host.Step();
        }
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    [InlineData(800, true)]
    public void AFullBarLevelsUpOneSecondLaterAndDropsTheRest(int xp, bool levelsUp)
    {
        var rig = new Rig(lvlNum: 4, xp: xp);
        Assert.Equal(500, rig.panel.totalXPForLvl, 3);
        Assert.Equal(levelsUp ? 0 : xp, rig.account.GetIntInternal(PlayerAccount.Fields.xp));
        Assert.Equal(4, rig.account.GetIntInternal(PlayerAccount.Fields.lvlNum));

        rig.host.StepSeconds(0.9f);
        Assert.Equal(4, rig.account.GetIntInternal(PlayerAccount.Fields.lvlNum));
        rig.host.StepSeconds(0.2f);
        Assert.Equal(levelsUp ? 5 : 4, rig.account.GetIntInternal(PlayerAccount.Fields.lvlNum));
        Assert.Equal(levelsUp ? [5] : [], rig.levels);
        // The next level's need is computed by the refresh the level-up runs.
        if (levelsUp) Assert.Equal(600, rig.panel.totalXPForLvl, 3);
        Assert.Equal(levelsUp ? "Level 6" : "Level 5", rig.panel._levelNumText!.text);

        // A second refresh with the bar empty gives no second level.
        rig.panel.CalculateXPRatio();
        rig.host.StepSeconds(1.5f);
        Assert.Equal(levelsUp ? 5 : 4, rig.account.GetIntInternal(PlayerAccount.Fields.lvlNum));
    }

    [Fact]
    public void ShowsTagCountsAndRecord()
    {
        var rig = new Rig(lvlNum: 0, xp: 50);
        rig.account.SetInt(PlayerAccount.Fields.wins, 3);
        rig.account.SetInt(PlayerAccount.Fields.losses, 1);
        rig.panel.ForceRefresh();
        rig.host.StepSeconds(1.1f);
        Assert.Equal("#" + PlayerAccount.FirebaseIdToPlayerTag("uid-1234"), rig.panel._tagName!.text);
        Assert.Equal("Level 1", rig.panel._levelNumText!.text);
        Assert.Equal("3", rig.panel._hintCountText!.text);
        Assert.Equal("3 won · 1 lost", rig.panel._wonGamesText!.text);
        Assert.Equal(0.5f, rig.panel.xpBar!.value, 3);
    }

    [Theory]
    [InlineData("Robinson", TextAlignment.MiddleLeft)]
    [InlineData("Robinso", TextAlignment.MiddleCenter)]
    public void LongNamesAlignLeft(string name, TextAlignment expected)
    {
        var host = new TestHost();
        var canvas = Widgets.CreateCanvas("Names");
        var text = Widgets.CreateText(canvas.sceneObject, "Name", name, 30, new System.Numerics.Vector2(300, 40));
        text.sceneObject.AddComponent(new UsernameFixer { usernameTxt = text });
        host.Step();
        Assert.Equal(expected, text.alignment);
    }
}
