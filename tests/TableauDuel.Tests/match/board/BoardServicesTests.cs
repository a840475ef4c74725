using TableauDuel.Cloud;
using TableauDuel.Match.Board;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Match.Board;

public class BoardServicesTests
{
    [Fact]
    public void AHintBoughtInTheShopIsOnTheBoardsButtonAndAnEmptyStockOpensTheShop()
    {
        PlayerAccount.ResetProcessState();
        try
        {
            var rig = new BoardRig();
            BoardServices.Attach(rig.game, null, withSocial: false);
            rig.Position((rig.LocalHand(0), ["AH"]), (rig.LocalDeck, ["2C"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
            int hints = rig.game.hintStock;
            Assert.Equal(PlayerAccount.GetIntInternal(PlayerAccount.Fields.hint), hints);

            var shop = ShopPopup.Show();
            shop.BuyHintWithCoins();
            ShopPopup.Hide();
            rig.host.Step();
            Assert.Equal(hints + 1, rig.game.hintStock);
            Assert.Equal((hints + 1).ToString(), rig.game.hud.hintCount.text);
            Assert.True(rig.game.hud.shopButton.sceneObject.activeSelf);

            // Spend them all: the next request opens the shop and shows no hint.
            PlayerAccount.SetInt(PlayerAccount.Fields.hint, 0);
            rig.game.RequestHint();
            Assert.False(rig.game.hintShowing);
            Assert.True(shop.sceneObject.activeInHierarchy);
        }
        finally { PlayerAccount.ResetProcessState(); }
    }
}
