using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Match.Board;

public class BannerStripTests
{
    [Fact]
    public void NoStackCardOrControlLiesInTheBannerStripAt1280By720()
    {
        var rig = new BoardRig();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal(AdsManager.bannerHeight, BoardLayout.BannerHeight);
        // The longest tableau fan there can be: a king down to the ace, beside full hands.
        rig.Position((BoardRig.T0, ["KS", "QH", "JC", "10D", "9S", "8H", "7C", "6D", "5S", "4H", "3C", "2D", "AS"]),
            (rig.LocalHand(0), ["KD"]), (rig.LocalHand(1), ["KH"]), (rig.LocalHand(2), ["KC"]),
            (rig.LocalDeck, ["2C", "3C"]), (rig.LocalDiscard, ["4C"]), (rig.game.opponentDeckStack.stackId, ["2H"]));
        rig.game.openShop = () => { };
        rig.host.Step();

        float top = BoardLayout.BannerTop;
        var root = rig.game.sceneObject;
        var checkedObjects = new List<RectTransform>();
        checkedObjects.AddRange(rig.game.allStacks.Select(s => s.rectTransform));
        checkedObjects.AddRange(rig.game.playingCards.Where(c => c.sceneObject.activeInHierarchy).Select(c => c.rectTransform));
        checkedObjects.Add(rig.game.hud.hintButton.rectTransform);
        checkedObjects.Add(rig.game.hud.undoButton.rectTransform);
        checkedObjects.Add(rig.game.hud.shopButton.rectTransform);
        foreach (var name in new[] { "LocalPanel", "Combos" })
            checkedObjects.Add(Find(root, name)!.rectTransform);

        foreach (var rt in checkedObjects)
        {
            var r = PlayingCard.WorldRect(rt);
            Assert.True(r.yMax <= top + 0.01f, $"{rt.sceneObject.name} reaches down to {r.yMax}, into the banner strip from {top}");
        }
    }

    static SceneObject? Find(SceneObject o, string name)
    {
        if (o.name == name) return o;
        foreach (var c in o.children)
            if (Find(c, name) is { } hit) return hit;
        return null;
    }
}
