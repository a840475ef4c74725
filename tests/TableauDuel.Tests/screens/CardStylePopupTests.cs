using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens;

public class CardStylePopupTests
{
    [Fact]
    public void TogglesChangeTheDrawnFacesAtOnceAndKeepTheChoice()
    {
        var dir = Directory.CreateTempSubdirectory("cardstyle-popup-");
        var before = CardArt.style;
        try
        {
            var host = new TestHost();
            var settings = new SettingsStore(dir.FullName, "p1");
            var canvas = Widgets.CreateCanvas("Menu", 0, 1920, 1080);
            var popup = CardStylePopup.Build(canvas.sceneObject);
            popup.settings = settings;
            CardArt.style = new CardStyle();
            popup.Open();
            host.Step();

            popup.fourColourToggle.isOn = true;
            Assert.Equal(new CardStyle(fourColour: true), CardArt.style);
            popup.highContrastToggle.isOn = true;
            Assert.Equal(new CardStyle(true, true), CardStyle.Load(new SettingsStore(dir.FullName, "p1")));
            Assert.NotSame(CardArt.Face(0, new CardStyle()), CardArt.Face(0));

            popup.Close();
            Assert.False(popup.sceneObject.activeSelf);
        }
        finally
        {
            CardArt.style = before;
            dir.Delete(true);
        }
    }
}
