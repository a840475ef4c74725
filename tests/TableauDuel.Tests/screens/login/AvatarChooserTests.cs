using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens.Login;

public class AvatarChooserTests
{
    static AvatarChooser Build(params int[] ids)
    {
        _ = new TestHost(1f / 60f);
        var canvas = Widgets.CreateCanvas("Login");
        return AvatarChooser.Create(canvas.sceneObject, "Avatars", ids, 64, default);
    }

    [Fact]
    public void OffersOnlyPlayersPicturesNeverTheComputersOrThePlaceholder()
    {
        var chooser = Build(0, Avatars.ComputerAvatarId, 7, Avatars.MysteryAvatarId, 24, -1, 99);
        var offered = chooser.sceneObject.children.Select(c => c.GetComponentInChildren<PlayerAvatar>()!.avatarID).ToArray();
        Assert.Equal(new[] { 0, 7, 24 }, offered);
        // Each swatch shows the drawn picture of its id.
        Assert.All(chooser.sceneObject.children, c =>
        {
            var id = c.GetComponentInChildren<PlayerAvatar>()!.avatarID;
            Assert.Same(Avatars.GetAvatarSprite(id), c.GetComponentInChildren<PlayerAvatar>()!.GetComponent<Image>()!.sprite);
        });
    }

    [Fact]
    public void ChoosingMarksOneAndChoosingItAgainClearsTheChoice()
    {
        var chooser = Build(0, 1, 2);
        Assert.Equal(-1, chooser.chosenAvatarID);
        chooser.Choose(1);
        Assert.Equal(1, chooser.chosenAvatarID);
        var scales = chooser.sceneObject.children.Select(c => c.rectTransform.localScale.X).ToArray();
        Assert.True(scales[1] > scales[0] && scales[1] > scales[2], $"the chosen swatch does not stand out: scales {string.Join(", ", scales)}");
        chooser.Choose(2);
        Assert.Equal(2, chooser.chosenAvatarID);
        chooser.Choose(2);
        Assert.Equal(-1, chooser.chosenAvatarID);
        Assert.All(chooser.sceneObject.children, c => Assert.Equal(1f, c.rectTransform.localScale.X));
    }
}
