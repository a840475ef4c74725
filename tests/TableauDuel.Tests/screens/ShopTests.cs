using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens;

public class ShopTests
{
    static ShopPopup NewShop(TestHost host, int hintCost, int undoCost)
    {
        var canvas = Widgets.CreateCanvas("Shop", width: 1280, height: 720);
        PlayerAccount.OfflineClient(canvas.sceneObject);
        var shop = ShopPopup.Build(canvas.sceneObject, new ShopPrices { hintCoinCost = hintCost, undoCoinCost = undoCost });
        shop.sceneObject.parent!.SetActive(true);
        host.Step();
        return shop;
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void HintAtExactlyThePriceBuysAndOneBelowOpensThePopup(int coins, bool buys) =>
        Purchase(coins, buys, PlayerAccount.Fields.hint, s => s.BuyHintWithCoins());

    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void UndoAtExactlyThePriceBuysAndOneBelowOpensThePopup(int coins, bool buys) =>
        Purchase(coins, buys, PlayerAccount.Fields.undo, s => s.BuyUndoWithCoins());

    static void Purchase(int coins, bool buys, string field, Action<ShopPopup> buy)
    {
        var host = new TestHost();
        var shop = NewShop(host, 10, 10);
        var account = shop.FromClient<PlayerAccount>()!;
        account.SetInt(PlayerAccount.Fields.coins, coins);
        int stock = account.GetIntInternal(field);
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try { buy(shop); }
        finally { Log.LineWritten -= lines.Add; }

        Assert.Equal(buys ? coins - 10 : coins, account.GetIntInternal(PlayerAccount.Fields.coins));
        Assert.Equal(buys ? stock + 1 : stock, account.GetIntInternal(field));
        Assert.Equal(!buys, shop.notEnoughCoinsPopup!.activeSelf);
        Assert.Equal(!buys, lines.Any(l => l.Contains("You can't afford this.")));
    }

    [Fact]
    public void PriceLabelsShowThePrices()
    {
        var host = new TestHost();
        var shop = NewShop(host, 12, 34);
        Assert.Equal("12", shop.hintCoinCostTxt!.text);
        Assert.Equal("34", shop.undoCoinCostTxt!.text);
    }

    [Theory]
    [InlineData("{\"hintCoinCost\": 7, \"undoCoinCost\": 21}", 7, 21)]
    [InlineData("{\"hintCoinCost\": 7}", 7, ShopPrices.DefaultUndoCost)]
    [InlineData("{\"hintCoinCost\": 0, \"undoCoinCost\": 21}", ShopPrices.DefaultHintCost, ShopPrices.DefaultUndoCost)]
    [InlineData("{\"hintCoinCost\": -5, \"undoCoinCost\": 21}", ShopPrices.DefaultHintCost, ShopPrices.DefaultUndoCost)]
    [InlineData("{not json", ShopPrices.DefaultHintCost, ShopPrices.DefaultUndoCost)]
    [InlineData(null, ShopPrices.DefaultHintCost, ShopPrices.DefaultUndoCost)]
    public void PricesComeFromContentAndBadContentFallsBack(string? json, int hint, int undo)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "shop_prices.json");
            if (json != null) File.WriteAllText(path, json);
            var p = ShopPrices.Load(path);
            Assert.Equal((hint, undo), (p.hintCoinCost, p.undoCoinCost));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheShippedPricesLoad()
    {
        var p = ShopPrices.Load(Path.Combine(AppContext.BaseDirectory, ShopPrices.ContentPath));
        Assert.True(p.hintCoinCost > 0 && p.undoCoinCost > 0);
    }
}
