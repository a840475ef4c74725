using TableauDuel.Match;
using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens.Sequences;

public class VersusSequenceTests
{
    // Seconds after the first opening; which of opponent panel, "VS", player panel, start button are up.
    [Theory]
    [InlineData(0.40f, false, false, false, false)]
    [InlineData(0.55f, true, false, false, false)]
    [InlineData(1.05f, true, true, false, false)]
    [InlineData(1.55f, true, true, true, false)]
    [InlineData(2.05f, true, true, true, true)]
    public void PanelsAppearOneAfterAnother(float at, bool opponent, bool vs, bool player, bool start)
    {
        var rig = new SequenceRig();
        var v = rig.sequences.versus;
        rig.At(at);
        Assert.True(v.showingVisuals);
        Assert.Equal(new[] { opponent, vs, player, start },
            new[] { v.opponentPanel, v.vsPanel, v.playerPanel, v.startButton }.Select(r => r.sceneObject.activeSelf).ToArray());
        Assert.All(v.backgroundImages, b => Assert.True(b.sceneObject.activeSelf));
    }

    [Fact]
    public void PanelsZoomInFromFifteenAndTheButtonBouncesAfterwards()
    {
        var rig = new SequenceRig();
        var v = rig.sequences.versus;
        rig.At(0.55f);
        Assert.True(v.opponentPanel.localScale.X > 2f, $"opponent panel at scale {v.opponentPanel.localScale.X} just after its zoom began");
        rig.At(0.9f);
        Assert.Equal(1f, v.opponentPanel.localScale.X, 3);
        rig.At(2.5f);
        Assert.Equal(1f, v.startButton.localScale.X, 3);
        float y0 = v.startButton.anchoredPosition.Y;
        rig.At(2.75f);
        Assert.NotEqual(y0, v.startButton.anchoredPosition.Y);
        Assert.Equal("Robin", v.playerUsernameText.text);
        // The computer by its level, as the games list names it.
        Assert.Equal("Computer · Medium", v.opponentUsernameText.text);
    }

    [Fact]
    public void TheBoardWaitsForTheStartButtonThenPlaysAtOnce()
    {
        var rig = new SequenceRig();
        var v = rig.sequences.versus;
        rig.At(2.5f);
        Assert.True(rig.game.animating);
        Assert.Equal(-1, rig.game.clickableCardId);

        v.startButton.sceneObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(v.showingVisuals);
        Assert.False(rig.game.animating);
        Assert.False(v.sceneObject.activeSelf);
        // The panels are still flying out while play has begun.
        Assert.True(Tween.IsTweening(v.opponentPanel));
        rig.host.Step();
        Assert.NotEqual(-1, rig.game.clickableCardId);

        rig.At(3.2f);
        Assert.False(v.opponentPanel.sceneObject.activeSelf);
        Assert.Equal(new Vector2(-345, -20), v.opponentPanel.anchoredPosition);
    }

    [Fact]
    public void ATimedTurnsClockWaitsForTheStartButton()
    {
        var rig = new SequenceRig(show: false);
        rig.Show(LocalMatchScreen.NewComputerMatch(2, timed: true, "Robin"));
        var model = rig.game.model!;
        Assert.True(model.localPlayerTurn);
        // Far longer than a timed turn behind the intro: nothing runs out, nothing is drawn or discarded.
        rig.At(20f);
        Assert.True(rig.sequences.versus.showingVisuals);
        Assert.False(model._countingLocalPlayerTurn);
        Assert.Equal(0, model.CountHandCards(model.localSide));
        Assert.Empty(rig.game.state.updates.moves);

        rig.sequences.versus.StartButton();
        rig.host.Step();
        Assert.True(model._countingLocalPlayerTurn);
        Assert.True(model._currentTimeLeft > 0);
    }

    [Fact]
    public void OnlyTheFirstOpeningOfAMatchShowsIt()
    {
        var state = LocalMatchScreen.NewComputerMatch(2, timed: false, "Robin");
        var rig = new SequenceRig(show: false);
        rig.Show(state);
        rig.host.Step(2);
        Assert.True(rig.sequences.versus.showingVisuals);
        rig.sequences.versus.StartButton();

        rig.Show(state);
        rig.host.Step(5);
        Assert.False(rig.sequences.versus.showingVisuals);
        Assert.False(rig.game.animating);
    }
}

public class MatchOverScreenTests
{
    [Theory]
    [InlineData(true, 3, 27, 100, 2)]   // 20 + trunc(4.9) + trunc(3.2) + trunc(0.7)
    [InlineData(false, 2, 12, 30, 1)]   // 5 + 4 + 3 + 0
    public void PaysTheTotalsAndShowsTheStars(bool won, int stars, int coins, int xp, int gems)
    {
        var rig = new SequenceRig();
        rig.account.SetInt(PlayerAccount.Fields.coins, 50);
        int xp0 = rig.account.GetIntInternal(PlayerAccount.Fields.xp), gems0 = rig.account.GetIntInternal(PlayerAccount.Fields.gems);
        var screen = rig.sequences.ShowMatchOver(won);
        Assert.Equal(won, screen.isVictoryScreen);
        Assert.Same(screen, rig.matchOver.screen);
        Assert.Equal(stars, new[] { screen.star1, screen.star2, screen.star3 }.Count(s => s != null && s.sceneObject.activeSelf));

        Assert.Equal(coins, screen.finalCoins);
        Assert.Equal(50 + coins, rig.account.GetIntInternal(PlayerAccount.Fields.coins));
        Assert.Equal(xp0 + xp, rig.account.GetIntInternal(PlayerAccount.Fields.xp));
        Assert.Equal(gems0 + gems, rig.account.GetIntInternal(PlayerAccount.Fields.gems));
        Assert.False(rig.values.IsFieldAnimating(PlayerAccount.Fields.xp));
        // Counters hold still while the screen is up; coins and gems stay frozen until the games list releases them.
        Assert.False(rig.values.enabled);
        rig.At(6.5f);
        Assert.Equal(50, rig.values.GetValue(PlayerAccount.Fields.coins));
        Assert.Equal(3f, rig.values.FieldAnimatingTimeLeft(PlayerAccount.Fields.coins), 3);
        Assert.True(rig.values.IsFrozen(PlayerAccount.Fields.coins) && rig.values.IsFrozen(PlayerAccount.Fields.gems));
        Assert.Equal(coins.ToString(), screen.totalCoins.text);
        Assert.Equal("00:42", screen.turnTimeCount.text);
        // Hiding and showing the board again pays nothing more.
        rig.game.sceneObject.SetActive(false);
        rig.game.sceneObject.SetActive(true);
        rig.host.Step();
        Assert.Equal(50 + coins, rig.account.GetIntInternal(PlayerAccount.Fields.coins));
        Assert.Equal(new[] { "ReportEndMatchAnalytics" }, rig.figures.calls);
    }

    [Fact]
    public void A_destroyed_board_leaves_the_clients_shown_screen()
    {
        var rig = new SequenceRig();
        var screen = rig.sequences.ShowMatchOver(true);
        Assert.Same(screen, rig.matchOver.screen);
        SceneObject.Destroy(rig.game.sceneObject);
        rig.host.Step();
        Assert.Null(rig.matchOver.screen);
    }

    [Fact]
    public void BonusRowsCountUpOneAfterAnother()
    {
        var rig = new SequenceRig();
        rig.figures.timeBonus = 14.9f;
        rig.figures.comboCountBonus = 8.2f;
        rig.figures.comboLengthBonus = 6.5f;
        var s = rig.sequences.ShowMatchOver(true);
        rig.Mark();

        rig.At(1.1f);
        Assert.Equal(0f, s.turnTime.localScale.X);
        rig.At(1.55f);
        Assert.Equal(1f, s.turnTime.localScale.X, 3);
        Assert.Equal("0", s.turnBonus.text);
        Assert.Equal(0f, s.cardCombos.localScale.X);
        rig.At(1.85f);
        int midway = int.Parse(s.turnBonus.text);
        Assert.InRange(midway, 1, 13);
        rig.At(2.15f);
        Assert.Equal("14", s.turnBonus.text);
        Assert.Equal("0", s.cardComboBonus.text);
        rig.At(2.95f);
        Assert.Equal("8", s.cardComboBonus.text);
        Assert.Equal("0", s.longestComboBonus.text);
        rig.At(3.75f);
        Assert.Equal("6", s.longestComboBonus.text);
        // The total shows the base coins until its own count starts, then lands exactly on the sum.
        Assert.Equal("20", s.totalCoins.text);
        // It only ever rises, and stops exactly on the sum.
        var seen = new List<int>();
        for (float t = 3.8f; t <= 6.05f; t += 0.05f) { rig.At(t); seen.Add(int.Parse(s.totalCoins.text)); }
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.InRange(seen.Max(), 48, 48);
        Assert.Equal("48", s.totalCoins.text);
        Assert.Equal(new[] { "3", "5" }, new[] { s.cardComboCount.text, s.longestComboCount.text });
    }

    [Fact]
    public void AShortLongestComboShowsAsNone()
    {
        var rig = new SequenceRig();
        rig.figures.playerComboLength = 2;
        var s = rig.sequences.ShowMatchOver(true);
        Assert.Equal("0", s.longestComboCount.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HomeAndRematchLeaveOnce(bool rematch)
    {
        var rig = new SequenceRig();
        var s = rig.sequences.ShowMatchOver(true);
        rig.At(1f);
        Assert.True(s.victoryEffects.All(fx => fx.isPlaying));
        var button = rematch ? s.rematchButton : s.homeButton;
        button.onClick.Invoke();
        button.onClick.Invoke();
        s.homeButton.onClick.Invoke();

        Assert.Equal(rematch ? 1 : 0, rig.rematches);
        Assert.Equal(new[] { "ReportEndMatchAnalytics", "OnLeaveGame", "StartMatchCleanup" }, rig.figures.calls);
        Assert.False(s.sceneObject.activeSelf);
        Assert.True(rig.values.enabled);
        Assert.All(s.victoryEffects, fx => Assert.Equal(0, fx.particleCount));
    }

    [Fact]
    public void BothScreensShowThePlayersAvatars()
    {
        var rig = new SequenceRig(beforeShow: g => g.localAvatar = () => 7);
        var v = rig.sequences.versus;
        rig.At(0.6f);
        Assert.Equal(7, v.playerAvatarTransform!.sceneObject.GetComponent<AvatarGraphic>()!.avatarID);
        Assert.Equal(Avatars.ComputerAvatarId, v.opponentAvatarTransform!.sceneObject.GetComponent<AvatarGraphic>()!.avatarID);

        rig.figures.localAvatarID = 12;
        rig.figures.opponentAvatarID = 3;
        var s = rig.sequences.ShowMatchOver(true);
        Assert.Equal((12, 3), (s.playerAvatar!.avatarID, s.opponentAvatar!.avatarID));
        Assert.Equal(("Robin", "Marlow"), (s.playerAvatar.displayName, s.opponentAvatar.displayName));
    }

    [Theory]
    [InlineData(true, true, "Marlow gave up: you win")]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    public void AVictoryByGivingUpSaysSoInPlaceOfTheNames(bool gaveUp, bool won, string line)
    {
        var rig = new SequenceRig();
        rig.figures.opponentGaveUp = gaveUp;
        var s = rig.sequences.ShowMatchOver(won);
        Assert.Equal(line.Length > 0, s.resultText!.sceneObject.activeInHierarchy);
        if (line.Length > 0) Assert.Equal(line, s.resultText.text);
        Assert.Equal(line.Length == 0, s.opponentUsernameText.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void TheBoardsMatchEndOpensTheVictoryScreen()
    {
        var rig = new SequenceRig(beforeShow: g => g.forceImmediateVictory = true);
        rig.sequences.versus.StartButton();
        Assert.True(rig.host.StepUntil(() => rig.sequences.victoryScreen.sceneObject.activeSelf, 120),
            "the victory screen did not open after the board reported the match won");
        Assert.False(rig.sequences.defeatScreen.sceneObject.activeSelf);
        Assert.Equal("Marlow", rig.sequences.victoryScreen.opponentUsernameText.text);
    }
}

public class ComboAndCardCountTests
{
    [Fact]
    public void ComboBannerSpinsInHoldsSlidesOutAndEndsRewound()
    {
        var rig = new SequenceRig(show: false);
        var banner = rig.sequences.comboBanner;
        var home = banner.rectTransform.anchoredPosition;
        banner.Show(4);
        rig.Mark();
        Assert.Equal("4", banner.numTxt.text);
        rig.At(0.35f);
        Assert.InRange(banner.rectTransform.localScale.X, 0.05f, 1.5f);
        rig.At(3.5f);
        Assert.True(banner.sceneObject.activeSelf);
        Assert.Equal(home, banner.rectTransform.anchoredPosition);
        Assert.Equal(1f, banner.rectTransform.localScale.X, 3);
        rig.At(4.0f);
        Assert.True(banner.rectTransform.anchoredPosition.X < home.X - 1f, "the banner should be sliding out");
        rig.At(4.35f);
        Assert.False(banner.sceneObject.activeSelf);
        Assert.Equal(home, banner.rectTransform.anchoredPosition);
        Assert.Empty(Tween.TweensOf(banner.rectTransform));

        banner.Show(5);
        Assert.True(banner.sceneObject.activeSelf);
        Assert.Equal("5", banner.numTxt.text);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void CardCountFlashesAndFadesBack(bool ascends, float time)
    {
        var rig = new SequenceRig(show: false);
        var fx = rig.sequences.localCountFX;
        var label = fx.GetComponent<Text>()!;
        var original = label.color;
        var avatar = fx.playerAvatar!.rectTransform;
        var place = avatar.anchoredPosition;
        if (ascends) fx.CardNumberAscends(); else fx.CardNumberDescends();
        Assert.Equal(ascends ? fx.addsCardDamageColor : fx.removesCardColor, label.color);
        rig.Mark();
        // The shake is random and snapped to whole units, so one sample may sit on the rest place.
        bool moved = false;
        for (float t = 0.02f; t < 0.155f; t += 0.02f)
        {
            rig.At(t);
            moved |= avatar.anchoredPosition != place;
        }
        if (ascends) Assert.True(moved, "the avatar shakes while the count flashes");
        Assert.NotEqual(original, label.color);
        rig.At(time + 0.05f);
        Assert.Equal(original, label.color);
        Assert.Equal(place, avatar.anchoredPosition);
    }
}

public class BoardBindingTests
{
    [Fact]
    public void AStreakOfThreeShowsTheBannerAndPlaysFlashTheCount()
    {
        var rig = new TableauDuel.Tests.Match.Board.BoardRig();
        var seq = MatchSequences.Attach(rig.game, new MatchOverFigures());
        rig.Position((rig.LocalHand(0), ["8H"]), (rig.LocalHand(1), ["7C"]), (rig.LocalHand(2), ["6D"]), (TableauDuel.Tests.Match.Board.BoardRig.T0, ["9S"]),
            (rig.LocalDeck, ["KH"]), (rig.game.opponentDeckStack.stackId, ["KS"]));
        rig.host.Step();
        var label = seq.localCountFX.GetComponent<Text>()!;
        var original = label.color;

        rig.game.MoveCardToStack(new MoveRequest(rig.Card("8H").cardid, TableauDuel.Tests.Match.Board.BoardRig.T0));
        rig.host.Step();
        Assert.False(seq.comboBanner.sceneObject.activeSelf);
        Assert.NotEqual(original, label.color);

        rig.game.MoveCardToStack(new MoveRequest(rig.Card("7C").cardid, TableauDuel.Tests.Match.Board.BoardRig.T0));
        rig.game.MoveCardToStack(new MoveRequest(rig.Card("6D").cardid, TableauDuel.Tests.Match.Board.BoardRig.T0));
        Assert.True(seq.comboBanner.sceneObject.activeSelf);
        Assert.Equal("3", seq.comboBanner.numTxt.text);
        Assert.Equal(seq.opponentCountFX.originalTxtColor, seq.opponentCountFX.GetComponent<Text>()!.color);
    }
}
