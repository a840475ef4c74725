using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Tests.Screens.GamesList;

namespace TableauDuel.Tests.Screens.Layout;

/// <summary>
/// What a window of a given shape shows: every line of text drawn, its size in window pixels (font
/// size times the scale the canvas and its parents apply) and where it lands.
/// </summary>
public sealed class ReadableLayoutTests
{
    const float MinPixels = 12;

    sealed class TextSizes : IRenderer
    {
        public readonly List<(string text, float pixels, Vector2 at)> lines = new();
        readonly Stack<Rect> _clips = new();
        public bool canRenderTextures => false;
        public void FillRect(in Matrix3x2 m, Rect r, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0) { }
        public void DrawTexture(in Matrix3x2 m, Texture texture, Rect source, Rect dest, Color tint) { }
        public void DrawTriangles(in Matrix3x2 m, Texture? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Color tint) { }
        public void DrawTextLine(in Matrix3x2 m, Vector2 topLeft, string text, float fontSize, bool bold, Color color)
        {
            if (string.IsNullOrWhiteSpace(text) || color.a < 0.05f) return;
            float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
            var at = Vector2.Transform(topLeft, m);
            // Lines a mask hides (a scrolled list's far rows) are not on screen.
            if (_clips.Count > 0 && !_clips.Peek().Contains(at + new Vector2(1, fontSize * scale / 2))) return;
            lines.Add((text, fontSize * scale, at));
        }
        public Vector2 MeasureText(string text, float fontSize, bool bold) => NullRenderer.instance.MeasureText(text, fontSize, bold);
        public void PushClip(Rect pixels) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(pixels) : pixels);
        public void PopClip() => _clips.Pop();
        public Texture CreateRenderTexture(int width, int height, Action<IRenderer> paint) => new Plain(width, height);
        sealed class Plain(int w, int h) : Texture(w, h);
    }

    static TextSizes Draw(TestHost host, Canvas? board = null, GameView? game = null)
    {
        for (int i = 0; i < 3; i++)
        {
            // As the board screen does every frame.
            if (board != null) GameView.FitCanvas(board, game);
            host.Step();
        }
        var r = new TextSizes();
        UIRender.DrawScene(r);
        return r;
    }

    static void AssertReadableAndOnScreen(TextSizes drawn, int width, int height, int atLeast)
    {
        Assert.True(drawn.lines.Count >= atLeast, $"only {drawn.lines.Count} lines drawn");
        var small = drawn.lines.Where(l => l.pixels < MinPixels - 0.01f).Select(l => $"'{l.text}' {l.pixels:0.0} px");
        Assert.True(!small.Any(), "text below 12 px: " + string.Join(", ", small));
        var off = drawn.lines.Where(l => l.at.X < -1 || l.at.Y < -1 || l.at.X > width || l.at.Y + l.pixels > height + 1).Select(l => $"'{l.text}' at {l.at}");
        Assert.True(!off.Any(), "text off the window: " + string.Join(", ", off));
    }

    static (TestHost host, GameView game, Canvas canvas) Board(int width, int height)
    {
        var host = new TestHost();
        Screen.SetSize(width, height);
        var canvas = Widgets.CreateCanvas("Board", 0, BoardLayout.size.X, BoardLayout.size.Y);
        // Built whole before its first frame, as the board screen's template does.
        var game = GameView.Create(canvas.sceneObject);
        BoardSocialLayout.AttachChat(game.sceneObject, null);
        BoardSocialLayout.AttachEmotes(game.sceneObject, null);
        game.syncGameToCloud = false;
        var record = new GameState { againstBot = true, botDifficulty = 1 };
        record.firstPlayer.id = "p1";
        record.GenerateGame(new Random(3));
        game.ShowGame(null, "", null, record, true);
        return (host, game, canvas);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void BoardTextIsReadableAndInTheWindow(int width, int height)
    {
        var (host, game, canvas) = Board(width, height);
        AssertReadableAndOnScreen(Draw(host, canvas, game), width, height, atLeast: 15);
    }

    [Fact]
    public void PortraitBoardStacksThePanelsAboveAndBelowTheCards()
    {
        var (host, game, canvas) = Board(720, 1280);
        Draw(host, canvas, game);
        Rect R(string name) => game.sceneObject.FindDeep(name)!.rectTransform.WorldRect;
        Rect cards = R("Tableau0");
        foreach (var s in game.allStacks) { var r = s.rectTransform.WorldRect; cards = Union(cards, r); }
        Assert.True(cards.x >= 0 && cards.xMax <= 720, $"cards span {cards}");
        Assert.True(cards.width > 600, $"the cards' columns fill the width ({cards.width} px)");
        Assert.True(R("OpponentPanel").yMax <= cards.y, "the opponent's panel is above the cards");
        Assert.True(R("LocalPanel").y >= cards.yMax, "the player's panel is below the cards");

        // Nothing of the panels and buttons overlaps, and the open chat leaves the player's own panels in view.
        string[] parts = ["OpponentPanel", "TurnPanel", "LocalPanel", "Combos", "Clock", "HintButton", "UndoButton", "ShopButton", "ChatButton", "EmoteButton"];
        foreach (var a in parts)
            foreach (var b in parts)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(R(a).Overlaps(R(b)), $"{a} overlaps {b}");
        var chat = game.sceneObject.FindDeep("ChatWindow")!;
        chat.SetActive(true);
        Draw(host, canvas, game);
        foreach (var needed in new[] { "TurnPanel", "LocalPanel", "ChatButton" })
            Assert.False(chat.rectTransform.WorldRect.Overlaps(R(needed)), $"the chat covers {needed}");
        Assert.False(chat.rectTransform.WorldRect.Overlaps(cards), "the chat covers cards");

        // Back to landscape: everything returns to its place.
        Screen.SetSize(1280, 720);
        Draw(host, canvas, game);
        Assert.True(R("LocalPanel").xMax < R("LocalDeck").x, "the player's panel is left of the deck again");
    }

    [Fact]
    public void LandscapeChatCoversNeitherTheTurnPanelNorThePlayersPanel()
    {
        var (host, game, canvas) = Board(1280, 720);
        var chat = game.sceneObject.FindDeep("ChatWindow")!;
        chat.SetActive(true);
        Draw(host, canvas, game);
        var window = chat.rectTransform.WorldRect;
        foreach (var needed in new[] { "TurnPanel", "LocalPanel", "OpponentDeck", "OpponentHand0", "Clock" })
            Assert.False(window.Overlaps(game.sceneObject.FindDeep(needed)!.rectTransform.WorldRect), $"the chat covers {needed}");
    }

    [Fact]
    public void OpponentTurnFrameHoldsItsRowsCaptionsAndClearsTheTableau()
    {
        var (host, game, canvas) = Board(1280, 720);
        game.sceneObject.FindDeep("OpponentTurnEffect")!.SetActive(true);
        Draw(host, canvas, game);
        Rect R(string name) => game.sceneObject.FindDeep(name)!.rectTransform.WorldRect;
        var frame = R("OpponentTurnEffect");
        // Its edge ran through the captions' text.
        foreach (var caption in new[] { "OppDeckCaption", "OppDiscardCaption", "OppHandCaption" })
        {
            var c = R(caption);
            Assert.True(c.x >= frame.x && c.xMax <= frame.xMax && c.y >= frame.y && c.yMax <= frame.yMax, $"{caption} {c} is not inside the frame {frame}");
        }
        for (int i = 0; i < 4; i++) Assert.False(frame.Overlaps(R($"Tableau{i}")), $"the frame covers Tableau{i}");
    }

    static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new Rect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    static MenuRig Menu(TestHost host)
    {
        var rig = new MenuRig(host);
        // As the game's screens canvas: the whole reference area in view, a portrait one for portrait windows.
        var canvas = Canvas.Of(rig.menu.sceneObject)!;
        canvas.screenMatchMode = Canvas.ScaleMode.Expand;
        canvas.sceneObject.AddComponent(new OrientedCanvas());
        rig.menu.sceneObject.SetActive(true);
        return rig;
    }

    [Fact]
    public void PortraitMenuIsOneColumnAcrossTheWindowAndLandscapeTwoSideBySide()
    {
        var host = new TestHost();
        Screen.SetSize(720, 1280);
        var rig = Menu(host);
        Draw(host);
        var root = rig.menu.sceneObject;
        Rect R(string path) => root.FindChild(path)!.rectTransform.WorldRect;
        Rect bar = R("TopBar"), play = R("Body/Play"), list = R("Body/GamesList");
        Assert.True(play.width > 0.9f * 720 && list.width > 0.9f * 720, $"the play column ({play.width} px) and the list ({list.width} px) span the window");
        Assert.True(bar.yMax <= play.y && play.yMax <= list.y && list.yMax <= 1280 + 1, $"bar {bar}, play {play}, list {list}: one under another, in the window");
        // Inside the bar and the play column, no piece touches the next.
        foreach (var (holder, parts) in new[] { ("TopBar", new[] { "Identity", "Actions" }),
                     ("Body/Play", new[] { "ComputerHeader", "Difficulty", "PlayComputer", "OnlineHeader", "PlayOnline", "MatchmakePendingSlot", "ModesHeader", "ModeTiles", "ChallengersHeader", "Challengers" }) })
            for (int i = 1; i < parts.Length; i++)
                Assert.False(R(holder + "/" + parts[i - 1]).Overlaps(R(holder + "/" + parts[i])), $"{parts[i - 1]} touches {parts[i]} in portrait");

        Screen.SetSize(1280, 720);
        Draw(host);
        (bar, play, list) = (R("TopBar"), R("Body/Play"), R("Body/GamesList"));
        Assert.True(play.xMax < list.x && bar.yMax <= play.y && bar.yMax <= list.y, $"bar {bar}, play {play}, list {list}: the column beside the list under the bar");
        Assert.True(MathF.Abs(play.width - 780f / 1920 * 1280) < 1, $"the play column is {play.width} px wide again");
        Assert.False(R("TopBar/Identity").Overlaps(R("TopBar/Actions")), "the player's panel touches the counters");
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void MainMenuTextIsReadableAndInTheWindow(int width, int height)
    {
        var host = new TestHost();
        Screen.SetSize(width, height);
        var rig = Menu(host);
        rig.menu.PopulateActivePlayersPanel(new TableauDuel.App.ActivePlayers { players = { new() { id = "p1", displayName = "Ines", avatarID = 3, level = 8 } } });
        AssertReadableAndOnScreen(Draw(host), width, height, atLeast: 15);
    }
}
