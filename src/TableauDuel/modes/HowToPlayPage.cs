using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Modes;

/// <summary>
/// The short rules page: the goal, the turn rule and a drawn example of each kind of move. It opens
/// over whatever screen asked for it (the main menu or a board) and closes with its button.
/// </summary>
public static class HowToPlayPage
{
    public const string TurnRule = Match.TurnWording.TurnRule;
    public static readonly Vector2 PageSize = new(1220, 690);
    static readonly Vector2 CardSize = new(46, 64);
    static readonly Color Gold = Color.FromHex("#F2C14E");

    /// <summary>One example: the cards before, the cards after, and what it says.</summary>
    public sealed record Example(string title, string text, string[] before, string[] after, bool beforeFaceDown = false);

    public static readonly Example[] Examples =
    [
        new("Hand to tableau", "Tableau cards go down one at a time, red on black or black on red.", ["8H"], ["9S", "8H"]),
        new("Hand to foundation", "Foundations start with an ace and go up by suit.", ["2C"], ["AC", "2C"]),
        new("Tableau to tableau", "Move a card with every card on it onto another tableau stack.", ["9S", "8H"], ["10H", "9S", "8H"]),
        new("Drawing", "When your hand is empty, click your deck to draw three cards.", ["*"], ["4D", "JC", "7H"], beforeFaceDown: true),
        new("Discarding", "Put a hand card on your own discard pile. You must do it at least once each turn.", ["KS"], ["4D", "KS"]),
        new("Loading the opponent", "Put a card on the opponent's discard pile: same value, or same suit one up or down.", ["2H"], ["2S", "2H"]),
        new("Ending your turn", TurnRule, ["4D", "KS"], ["-", "-", "-"]),
    ];

    /// <summary>Keyboard play, shown in the page's last cell.</summary>
    public const string KeysTitle = "Playing with the keyboard";
    public const string KeysText =
        "Arrows or 1-4 tableau, 5-7 hand, 8 discard, 9 opponent's pile, 0 foundation: choose a stack. "
        + "Space or Enter: pick up, drop (Up takes more of a run). D draw, H hint, Ctrl+Z undo, Esc put back. Tab and Enter for buttons.";

    /// <summary>Opens the page over a screen root; returns its object.</summary>
    /// <param name="bottomMargin">Layout units kept free at the bottom (the board's banner advert strip).</param>
    public static SceneObject Show(SceneObject parent, float bottomMargin = 0)
    {
        var existing = parent.FindChild("HowToPlay");
        if (existing is { alive: true })
        {
            existing.SetActive(true);
            existing.SetAsLastSibling();
            return existing;
        }
        var page = new SceneObject("HowToPlay", parent);
        page.rectTransform.Stretch();
        // A full-screen backdrop that takes every tap, so nothing underneath moves while reading.
        page.AddComponent(new Image { color = new Color(0, 0, 0, 0.7f) });
        var box = Widgets.CreatePanel(page, "Page", PageSize);
        box.color = UiTheme.panel with { a = 1f };
        var size = parent.rectTransform.rect;
        float scale = MathF.Min(size.width / (PageSize.X + 40), (size.height - bottomMargin) / (PageSize.Y + 20));
        if (float.IsFinite(scale) && scale > 0) box.rectTransform.localScale = new Vector3(scale, scale, 1);
        box.rectTransform.anchoredPosition = new Vector2(0, -bottomMargin / 2);
        var column = box.sceneObject.AddComponent(new VerticalStack { padding = new Padding(30, 18, 30, 18), spacing = 10, childAlignment = Align.Stretch });
        var b = box.sceneObject;

        var head = Widgets.Object("Header", b, new Vector2(0, 56));
        var headRow = head.AddComponent(new HorizontalStack { spacing = 20, childAlignment = Align.Center });
        var title = Widgets.CreateText(head, "Title", "How to play", 40, new Vector2(0, 52), TextAlignment.MiddleLeft, bold: true);
        title.color = Gold;
        title.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        Widgets.CreateButton(head, "Close", "Close", new Vector2(200, 52), () => SceneObject.Destroy(page));
        page.AddComponent(new CloseOnEscape { onClose = () => SceneObject.Destroy(page) });

        var goal = Widgets.CreateText(b, "Goal", "Be the first to empty your deck, your discard pile and your hand. " + TurnRule, 21, new Vector2(0, 32), TextAlignment.MiddleLeft);
        goal.wrap = false;
        goal.overflow = TextOverflow.Ellipsis;

        var examples = Widgets.Object("Examples", b, new Vector2(0, 4 * 118 + 3 * 12));
        var grid = examples.AddComponent(new Grid { columns = 2, cellSize = new Vector2(0, 118), spacing = new Vector2(16, 12), stretchColumns = true });
        foreach (var e in Examples) BuildExample(examples, e);
        BuildKeys(examples);
        grid.Layout();
        headRow.Layout();
        column.Layout();
        return page;
    }

    static void BuildExample(SceneObject parent, Example e)
    {
        var o = Widgets.CreateImage(parent, e.title, new Vector2(572, 118), new Color(0, 0, 0, 0.22f), 14).sceneObject;
        o.GetComponent<Image>()!.raycastTarget = false;
        var row = o.AddComponent(new HorizontalStack { padding = new Padding(14, 8), spacing = 12, childAlignment = Align.Center });
        Cards(o, "Before", e.before, e.beforeFaceDown);
        Widgets.Object("Arrow", o, new Vector2(34, 24)).AddComponent(new ArrowGraphic { color = Gold });
        Cards(o, "After", e.after, false);

        var words = Widgets.Object("Words", o, new Vector2(0, 100));
        words.AddComponent(new LayoutElement { flexible = 1 });
        var lines = words.AddComponent(new VerticalStack { spacing = 4, childAlignment = Align.Stretch, justify = Align.Center });
        var head = Widgets.CreateText(words, "Title", e.title, 21, new Vector2(0, 26), TextAlignment.MiddleLeft, bold: true);
        head.color = Gold;
        var body = Widgets.CreateText(words, "Text", e.text, 17, new Vector2(0, 64), TextAlignment.UpperLeft);
        body.wrap = true;
        row.Layout();
        lines.Layout();
    }

    static void BuildKeys(SceneObject parent)
    {
        var o = Widgets.CreateImage(parent, "Keys", new Vector2(572, 118), new Color(0, 0, 0, 0.22f), 14).sceneObject;
        o.GetComponent<Image>()!.raycastTarget = false;
        var lines = o.AddComponent(new VerticalStack { padding = new Padding(14, 8), spacing = 2, childAlignment = Align.Stretch, justify = Align.Center });
        Widgets.CreateText(o, "Title", KeysTitle, 21, new Vector2(0, 26), TextAlignment.MiddleLeft, bold: true).color = Gold;
        Widgets.CreateText(o, "Text", KeysText, 15, new Vector2(0, 76), TextAlignment.UpperLeft).wrap = true;
        lines.Layout();
    }

    /// <summary>A fanned row of small cards ("-" an empty slot, "*" a face-down deck).</summary>
    static void Cards(SceneObject parent, string name, string[] names, bool faceDown)
    {
        var o = Widgets.Object(name, parent, CardSize);
        // Overlapping like a fanned stack: each card shows a strip of the one under it.
        var fan = o.AddComponent(new HorizontalStack { spacing = 22 - CardSize.X, fitWidth = true });
        var style = CardStyleChoice.For(parent);
        for (int i = 0; i < names.Length; i++)
        {
            var card = Widgets.Object("Card" + i, o, CardSize);
            int id = TutorialScript.ParseCard(names[i]);
            if (names[i] == "-")
                card.AddComponent(new Image { color = new Color(0, 0, 0, 0.2f), cornerRadius = 6, outlineColor = new Color(1, 1, 1, 0.35f), outlineWidth = 2, raycastTarget = false });
            else
                card.AddComponent(new Image { sprite = faceDown || id < 0 ? CardArt.Back(style) : CardArt.Face(id, style), preserveAspect = true, raycastTarget = false });
        }
        fan.Layout();
    }

    /// <summary>A right-pointing arrow filling its rectangle.</summary>
    sealed class ArrowGraphic : Graphic
    {
        public ArrowGraphic() { raycastTarget = false; }

        public override void Draw(IRenderer r, float groupAlpha)
        {
            var rect = rectTransform.rect;
            var m = rectTransform.WorldMatrix;
            var c = FinalColor(groupAlpha);
            float midY = rect.center.Y, headW = rect.width * 0.45f;
            r.DrawLine(m, new Vector2(rect.x, midY), new Vector2(rect.xMax - headW * 0.6f, midY), rect.height * 0.28f, c);
            r.DrawTriangle(m, new Vector2(rect.xMax - headW, rect.y), new Vector2(rect.xMax, midY), new Vector2(rect.xMax - headW, rect.yMax), c);
        }
    }
}

/// <summary>Esc leaves the screen it sits on (unless a text field has the keys).</summary>
public sealed class CloseOnEscape : Component
{
    public Action? onClose;

    protected override void Update()
    {
        if (!EventSystem.typing && Input.GetKeyDown(Key.Escape)) onClose?.Invoke();
    }
}
