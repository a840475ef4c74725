using TableauDuel.Match;
using TableauDuel.Cloud;
using TableauDuel.Match.Board;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Match.Board;

public class BoardServicesTests
{
    [Fact]
    public void AHintBoughtInTheShopIsOnTheBoardsButtonAndAnEmptyStockOpensTheShop()
    {
        var rig = new BoardRig();
        var client = PlayerAccount.OfflineClient(rig.game.sceneObject.parent!);
        var account = client.Get<PlayerAccount>()!;
        BoardServices.Attach(rig.game, client, null, withSocial: false);
        rig.Position((rig.LocalHand(0), ["AH"]), (rig.LocalDeck, ["2C"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
        int hints = rig.game.hintStock;
        Assert.Equal(account.GetIntInternal(PlayerAccount.Fields.hint), hints);

        var shop = ShopPopup.Show(client);
        shop.BuyHintWithCoins();
        ShopPopup.Hide(client);
        rig.host.Step();
        Assert.Equal(hints + 1, rig.game.hintStock);
        Assert.Equal((hints + 1).ToString(), rig.game.hud.hintCount.text);
        Assert.True(rig.game.hud.shopButton.sceneObject.activeSelf);

        // Spend them all: the next request opens the shop and shows no hint.
        account.SetInt(PlayerAccount.Fields.hint, 0);
        rig.game.RequestHint();
        Assert.False(rig.game.hintShowing);
        Assert.True(shop.sceneObject.activeInHierarchy);
    }
}

public class BoardSocialWiringTests
{
    [Fact]
    public void SentEmotesAreRecordedForUploadAndTheOpponentsShowOnceTheReplayReachesThem()
    {
        var rig = new BoardRig();
        BoardServices.Attach(rig.game, null);
        rig.state.secondPlayer.emotes.Add(new TableauDuel.Match.PlayerInfoEmojiEntry { emoji = 1, nturn = 0 });
        rig.Position((rig.LocalHand(0), ["AH"]), (rig.LocalDeck, ["2C"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
        Assert.NotNull(Find(rig.game.sceneObject, "ChatButton"));
        var spawn = Find(rig.game.sceneObject, "OpponentEmojiSpawnLoc")!;
        Assert.True(rig.host.StepUntil(() => spawn.children.Count > 0, 5), "the opponent's emote was not shown");

        rig.game.syncGameToCloud = true;
        rig.game.MoveCardToStack(new MoveRequest(rig.Card("AH").cardid, BoardRig.F0));
        rig.game.UpdateDataSync();
        rig.game.SpawnEmoji(3);
        var sent = Assert.Single(rig.state.firstPlayer.emotes);
        Assert.Equal((3, 1), (sent.emoji, sent.nturn));
        Assert.True(rig.game.localPlayerDataDirty);
    }

    static TableauDuel.Platform.SceneObject? Find(TableauDuel.Platform.SceneObject o, string name)
    {
        if (o.name == name) return o;
        foreach (var c in o.children)
            if (Find(c, name) is { } hit) return hit;
        return null;
    }
}
