using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens;

public class CardStylePopupTests
{
    /// <summary>Keeps the textures cards are drawn from; paints nothing.</summary>
    sealed class TextureLog : IRenderer
    {
        sealed class Painted(int w, int h) : Texture(w, h);
        public readonly List<Texture> drawn = new();
        public bool canRenderTextures => true;
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) { }
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) => drawn.Add(texture);
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) { }
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color) { }
        public Vector2 MeasureText(string text, float fontSize, bool bold) => NullRenderer.instance.MeasureText(text, fontSize, bold);
        public void PushClip(Rect pixels) { }
        public void PopClip() { }
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint) => new Painted(width, height);
    }

    sealed record Client(CardStyleChoice choice, CardStylePopup popup, CardVisuals card);

    static Client BuildClient(string name, SettingsStore settings)
    {
        var canvas = Widgets.CreateCanvas(name, 0, 1920, 1080);
        var choice = new CardStyleChoice();
        canvas.sceneObject.AddComponent(new ClientRoot { context = new ClientContext(name) }).context.Provide(choice);
        var popup = CardStylePopup.Build(canvas.sceneObject);
        popup.settings = settings;
        var card = new SceneObject("Card", canvas.sceneObject).AddComponent(new CardVisuals { cardid = 0 });
        return new Client(choice, popup, card);
    }

    static Texture DrawnFrom(CardVisuals card, TextureLog log)
    {
        log.drawn.Clear();
        card.Draw(log, 1);
        return Assert.Single(log.drawn);
    }

    [Fact]
    public void EachClientDrawsItsOwnChoiceAndTheProfileKeepsIt()
    {
        var dir = Directory.CreateTempSubdirectory("cardstyle-popup-");
        try
        {
            var host = new TestHost();
            var settings = new SettingsStore(dir.FullName, "p1");
            var a = BuildClient("A", settings);
            var b = BuildClient("B", settings);
            var log = new TextureLog();
            var standard = CardArt.Face(0, new CardStyle()).GetTexture(log);
            var fourColour = CardArt.Face(0, new CardStyle(fourColour: true)).GetTexture(log);
            Assert.NotSame(standard, fourColour);
            a.popup.Open();
            host.Step();

            a.popup.fourColourToggle.isOn = true;
            Assert.Equal(new CardStyle(fourColour: true), a.choice.style);
            Assert.Same(fourColour, DrawnFrom(a.card, log));
            // The other client in the process keeps its look, and its popup opens on its own choice.
            Assert.Equal(new CardStyle(), b.choice.style);
            Assert.Same(standard, DrawnFrom(b.card, log));
            b.popup.Open();
            Assert.False(b.popup.fourColourToggle.isOn);

            a.popup.highContrastToggle.isOn = true;
            Assert.Equal(new CardStyle(true, true), CardStyle.Load(new SettingsStore(dir.FullName, "p1")));
            a.popup.Close();
            Assert.False(a.popup.sceneObject.activeSelf);
        }
        finally { dir.Delete(true); }
    }
}
