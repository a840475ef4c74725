using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Match.Board;

public class BoardAvatarTests
{
    static GameState Record(int localAvatar, int opponentAvatar)
    {
        var record = new GameState { againstBot = true, botDifficulty = 2 };
        record.firstPlayer.id = "p1";
        record.firstPlayer.avatarID = localAvatar;
        record.secondPlayer.avatarID = opponentAvatar;
        record.GenerateGame(new Random(3));
        return record;
    }

    // An id without a picture leaves the place empty rather than showing a wrong one.
    [Theory]
    [InlineData(5, Avatars.ComputerAvatarId)]
    [InlineData(0, 99)]
    [InlineData(-1, 3)]
    public void EachPanelShowsItsPlayersPicture(int local, int opponent)
    {
        var rig = new BoardRig(record: Record(local, opponent));
        var hud = rig.game.hud;
        foreach (var (image, id) in new[] { (hud.localAvatar, local), (hud.opponentAvatar, opponent) })
        {
            var sprite = Avatars.GetAvatarSprite(id);
            Assert.Equal(sprite != null, image.sceneObject.activeSelf);
            Assert.Same(sprite, image.sprite);
        }
    }

    [Fact]
    public void TheSignedInPlayersAvatarWinsOverTheRecordsAndStaysBesideTheName()
    {
        var host = new TestHost(1f / 60f);
        var canvas = Widgets.CreateCanvas("Board", 0, Screen.width, Screen.height);
        var game = GameView.Create(canvas.sceneObject);
        game.syncGameToCloud = false;
        game.localAvatar = () => 11;
        game.ShowGame(null, "", null, Record(4, Avatars.ComputerAvatarId), true);
        host.Step();
        Assert.Same(Avatars.GetAvatarSprite(11), game.hud.localAvatar.sprite);
        Assert.Equal(11, game.localAvatarID);

        foreach (var (avatar, name) in new[] { (game.hud.localAvatar, game.hud.localName), (game.hud.opponentAvatar, game.hud.opponentName) })
        {
            var a = PlayingCard.WorldRect(avatar.rectTransform);
            var n = PlayingCard.WorldRect(name.rectTransform);
            var panel = PlayingCard.WorldRect(avatar.sceneObject.parent!.rectTransform);
            Assert.True(a.xMax <= n.x, $"avatar {a} runs into the name {n}");
            Assert.True(a.x >= panel.x && a.y >= panel.y && a.yMax <= panel.yMax, $"avatar {a} leaves its panel {panel}");
        }
    }
}
