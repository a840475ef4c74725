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
    public const string TurnRule = "A turn ends once you have discarded and your hand is empty.";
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
        new("Drawing", "When your hand is empty, tap your deck to draw three cards.", ["*"], ["4D", "JC", "7H"], beforeFaceDown: true),
        new("Discarding", "Put a hand card on your own discard pile. You must do it at least once each turn.", ["KS"], ["KS"]),
        new("Loading the opponent", "Put a card on the opponent's discard pile: same value, or same suit one up or down.", ["2H"], ["2S", "2H"]),
        new("Ending your turn", TurnRule, ["-"], ["-", "-", "-"]),
    ];

    /// <summary>Opens the page over a screen root; returns its object.</summary>
    public static SceneObject Show(SceneObject parent)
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
        page.AddComponent(new Image { color = new Color(0, 0, 0, 0.6f) });
        var box = Widgets.CreatePanel(page, "Page", PageSize);
        var size = parent.rectTransform.rect;
        float scale = MathF.Min(size.width / (PageSize.X + 40), size.height / (PageSize.Y + 20));
        if (float.IsFinite(scale) && scale > 0) box.rectTransform.localScale = new Vector3(scale, scale, 1);
        var b = box.sceneObject;

        var title = Widgets.CreateText(b, "Title", "How to play", 40, new Vector2(600, 52), position: new Vector2(0, -PageSize.Y / 2 + 38), bold: true);
        title.color = Gold;
        var goal = Widgets.CreateText(b, "Goal", "Be the first to empty your deck, your discard pile and your hand. " + TurnRule,
            21, new Vector2(1120, 34), position: new Vector2(0, -PageSize.Y / 2 + 82));
        goal.wrap = false;
        goal.overflow = TextOverflow.Ellipsis;

        for (int i = 0; i < Examples.Length; i++)
        {
            int col = i % 2, row = i / 2;
            var at = new Vector2(col == 0 ? -298 : 298, -PageSize.Y / 2 + 168 + row * 128);
            // The last example stands alone, centred under the others.
            if (i == Examples.Length - 1 && Examples.Length % 2 == 1) at.X = 0;
            BuildExample(b, Examples[i], at);
        }
        Widgets.CreateButton(b, "Close", "Close", new Vector2(200, 52), () => SceneObject.Destroy(page), new Vector2(PageSize.X / 2 - 130, -PageSize.Y / 2 + 38));
        return page;
    }

    static void BuildExample(SceneObject parent, Example e, Vector2 at)
    {
        var o = Widgets.CreateImage(parent, e.title, new Vector2(580, 118), new Color(0, 0, 0, 0.22f), 14, at).sceneObject;
        o.GetComponent<Image>()!.raycastTarget = false;
        float x = -270;
        x = Cards(o, e.before, x, e.beforeFaceDown);
        var arrow = Widgets.Object("Arrow", o, new Vector2(36, 24), new Vector2(x + 22, 0)).AddComponent(new ArrowGraphic { color = Gold });
        x += 48;
        x = Cards(o, e.after, x, false);
        float textLeft = MathF.Max(x + 14, -40);
        float width = 290 - textLeft;
        var head = Widgets.CreateText(o, "Title", e.title, 21, new Vector2(width, 28), TextAlignment.MiddleLeft, new Vector2(textLeft + width / 2, -36), bold: true);
        head.color = Gold;
        var body = Widgets.CreateText(o, "Text", e.text, 17, new Vector2(width, 70), TextAlignment.UpperLeft, new Vector2(textLeft + width / 2, 18));
        body.wrap = true;
        _ = arrow;
    }

    /// <summary>A fanned row of small cards ("-" an empty slot, "*" a face-down deck); returns the x after it.</summary>
    static float Cards(SceneObject parent, string[] names, float x, bool faceDown)
    {
        const float fan = 22;
        float left = x;
        for (int i = 0; i < names.Length; i++)
        {
            var centre = new Vector2(left + CardSize.X / 2 + i * fan, (i - (names.Length - 1) / 2f) * 0);
            var card = Widgets.Object("Card" + i, parent, CardSize, centre);
            int id = TutorialScript.ParseCard(names[i]);
            if (names[i] == "-")
                card.AddComponent(new Image { color = new Color(0, 0, 0, 0.2f), cornerRadius = 6, outlineColor = new Color(1, 1, 1, 0.35f), outlineWidth = 2, raycastTarget = false });
            else
                card.AddComponent(new Image { sprite = faceDown || id < 0 ? CardArt.back : CardArt.Face(id), preserveAspect = true, raycastTarget = false });
        }
        return left + CardSize.X + Math.Max(0, names.Length - 1) * fan + 8;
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
