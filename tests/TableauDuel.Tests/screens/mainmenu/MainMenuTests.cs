using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;
using TableauDuel.Tests.Screens.GamesList;

namespace TableauDuel.Tests.Screens.MainMenu;

public sealed class MainMenuTests
{
    static ActivePlayers Players(params string[] ids)
    {
        var list = new ActivePlayers();
        foreach (var id in ids) list.players.Add(new ActivePlayerInfo { id = id, displayName = "Name " + id, avatarID = 4, level = 9 });
        return list;
    }

    [Fact]
    public void ChallengersListSkipsTheUserAndChallengesTheChosenOne()
    {
        var rig = new MenuRig();
        rig.menu.PopulateActivePlayersPanel(Players("p1", MenuRig.Me, "p2"));
        Assert.Equal(["p1", "p2"], rig.menu.activePlayerEntries.Select(e => e.opponentInfo!.id));
        var second = rig.menu.activePlayerEntries[1];
        Assert.Equal("Name p2", second.vsText!.text);
        Assert.Equal(4, second._currentOpponentAvatar!.GetComponent<PlayerAvatar>()!.avatarID);

        second.sceneObject.FindChild("Challenge")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal("p2", Assert.Single(rig.challenged).id);
        rig.host.Step();
        Assert.False(second.sceneObject.alive);

        // A new list replaces the old entries.
        rig.menu.PopulateActivePlayersPanel(Players("p3"));
        rig.host.Step();
        Assert.Equal(["p3"], rig.menu.activePlayerEntries.Select(e => e.opponentInfo!.id));
        Assert.Single(rig.menu._activePlayersContentTransform!.sceneObject.children, c => c.alive);
    }

    [Fact]
    public void SettingsPopupMailsFeedbackThroughTheMenuAndRedrawsTheBarAfterAReset()
    {
        var host = new TestHost();
        var canvas = Widgets.CreateCanvas("Screens").sceneObject;
        var account = PlayerAccount.OfflineClient(canvas).Get<PlayerAccount>()!;
        account.SetInt(PlayerAccount.Fields.lvlNum, 3);
        account.SetInt(PlayerAccount.Fields.xp, (int)(ExperienceCurve.Default.XPForLevel(3) / 2));
        var menu = MainMenuCanvas.Build(canvas, null);
        var opened = new List<string>();
        menu.social!.openUrl = u => { opened.Add(u); return true; };
        menu.social.mail = new SocialMail { feedbackAddress = "dev@example.test" };
        menu.sceneObject.SetActive(true);
        host.Step();
        Assert.InRange(menu.playerPanel!.xpRatio, 0.4f, 0.6f);

        var settings = menu.settingsPopup!;
        settings.Open();
        host.Step();
        settings.sceneObject.FindDeep("Feedback")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.StartsWith("mailto:dev@example.test", Assert.Single(opened));

        // The bar follows the account only when told: the reset tells it.
        settings.AskResetPlayerStats();
        settings.sceneObject.FindChild(ConfirmPopup.ObjectName)!.GetComponent<ConfirmPopup>()!.Confirm();
        host.Step();
        Assert.Equal(0f, menu.playerPanel.xpRatio);
    }

    [Fact]
    public void GreetingAvatarAndControls()
    {
        var rig = new MenuRig();
        rig.menu.avatarOverride = 25;
        rig.menu.sceneObject.SetActive(false);
        rig.menu.sceneObject.SetActive(true);
        Assert.Equal("Welcome, Robin!", rig.menu.welcomeText!.text);
        Assert.Equal(25, rig.menu.currentPlayerAvatar!.GetComponent<PlayerAvatar>()!.avatarID);

        rig.menu.rankOverride = PlayerAccount.Rank.Expert;
        rig.menu.sceneObject.FindDeep("Hard")!.GetComponent<Toggle>()!.isOn = true;
        rig.menu.matchmakeBotButton!.onClick.Invoke();
        rig.menu.sceneObject.FindDeep("Expert")!.GetComponent<Toggle>()!.isOn = true;
        rig.menu.matchmakeBotButton!.onClick.Invoke();
        Assert.Equal([new(2, false), new(3, false)], rig.computerMatches);

        int online = 0;
        rig.menu.callbacks.onPlayOnline = () => { online++; rig.menu.SetMatchmakePending(true); };
        rig.menu.PlayOnline();
        rig.menu.PlayOnline();
        Assert.Equal(1, online);
        Assert.True(rig.menu.matchmakePending!.activeSelf);
        Assert.False(rig.menu.matchmakeButton!.interactable);
        rig.menu.SetMatchmakePending(false);
        Assert.True(rig.menu.matchmakeButton.interactable);
    }

    [Fact]
    public void FindingAnOpponentCanBeCancelledAndTheFriendSearchOpens()
    {
        var rig = new MenuRig();
        int cancelled = 0;
        rig.menu.callbacks.onCancelMatchmaking = () => { cancelled++; rig.menu.SetMatchmakePending(false); };
        rig.menu.SetMatchmakePending(true);
        rig.host.Step();
        rig.menu.matchmakePending!.FindChild("CancelMatchmaking")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, cancelled);
        Assert.False(rig.menu.matchmakePending.activeSelf);
        Assert.True(rig.menu.matchmakeButton!.interactable);

        rig.menu.sceneObject.FindDeep("FindFriend")!.GetComponent<Button>()!.onClick.Invoke();
        rig.host.Step();
        Assert.True(rig.menu.friendPopup!.sceneObject.activeSelf);
    }

    // The table: true shown, false hidden, null unchanged (beginner, intermediate, advanced).
    [Theory]
    [InlineData(PlayerAccount.Rank.Beginner, false, null, null)]
    [InlineData(PlayerAccount.Rank.Intermediate, true, false, null)]
    [InlineData(PlayerAccount.Rank.Advanced, true, true, false)]
    [InlineData(PlayerAccount.Rank.Expert, true, true, true)]
    public void RankSectionsFollowTheRankAndTheExpertOneKeepsItsState(PlayerAccount.Rank rank, bool? beginner, bool? intermediate, bool? advanced)
    {
        var rig = new MenuRig();
        var account = new SceneObject("Account", rig.menu.sceneObject.parent, active: false).AddComponent(new PlayerAccount());
        rig.client.Provide(account);
        account.playerRank = rank;
        var m = rig.menu;
        // Both authored starting states, so that "unchanged" is seen as such.
        foreach (bool authored in new[] { false, true })
        {
            foreach (var o in new[] { m.beginnerDeactive!, m.intermediateDeactive!, m.advancedDeactive!, m.expertDeactive! }) o.SetActive(authored);
            m.SetTitleScreenState(false);
            Assert.Equal(new[] { beginner ?? authored, intermediate ?? authored, advanced ?? authored },
                new[] { m.beginnerDeactive!.activeSelf, m.intermediateDeactive!.activeSelf, m.advancedDeactive!.activeSelf });
            Assert.Equal(authored, m.expertDeactive!.activeSelf);
        }
        Assert.Equal(MainMenuCanvas.RankNames[(int)rank], m.rankText!.text);
    }
}
