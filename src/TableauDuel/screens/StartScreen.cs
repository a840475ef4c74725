using System.Collections;
using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>The first screen until the sign-in flow replaces it: a felt table, a small form and two cards to play with.</summary>
public static class StartScreen
{
    static readonly string[] Strengths = ["Easy", "Medium", "Hard"];

    public static void Build(Scene scene)
    {
        var canvas = Widgets.CreateCanvas("StartScreen");
        // Keep the whole layout on screen in any window shape; the felt fills the rest.
        canvas.screenMatchMode = Canvas.ScaleMode.Expand;
        var root = canvas.sceneObject;

        var bg = new SceneObject("Background", root).AddComponent(new Image { sprite = FeltSprite(), raycastTarget = false });
        bg.rectTransform.Stretch();

        var title = Widgets.CreateText(root, "Title", "Tableau Duel", 124, new Vector2(1400, 150), position: new Vector2(0, -405), bold: true);
        title.color = UiTheme.accent;
        title.shadowColor = new Color(0, 0, 0, 0.45f);
        title.shadowOffset = new Vector2(4, 6);
        var subtitle = Widgets.CreateText(root, "Subtitle", "Two-player competitive solitaire", 40, new Vector2(1400, 60), position: new Vector2(0, -300));
        subtitle.color = UiTheme.text with { a = 0.8f };

        var status = BuildForm(root);
        BuildCards(root, canvas);
        BuildRules(root);

        var footer = Widgets.CreateText(root, "Footer", "Tab moves between fields · Return submits", 26, new Vector2(1200, 40), position: new Vector2(0, 500));
        footer.color = UiTheme.text with { a = 0.55f };
        status.text = "Type a name and press Play.";
    }

    static Text BuildForm(SceneObject root)
    {
        var panel = Widgets.CreatePanel(root, "Form", new Vector2(760, 640), new Vector2(-440, 110));
        var p = panel.sceneObject;
        var head = Widgets.CreateText(p, "Heading", "Player", 48, new Vector2(660, 64), TextAlignment.MiddleLeft, new Vector2(0, -250), bold: true);
        head.color = UiTheme.text;

        Widgets.CreateText(p, "NameLabel", "Name", 30, new Vector2(660, 40), TextAlignment.MiddleLeft, new Vector2(0, -180)).color = UiTheme.text with { a = 0.75f };
        var name = Widgets.CreateInputField(p, "NameField", "Your name", new Vector2(660, 76), position: new Vector2(0, -122));
        name.characterLimit = 20;

        Widgets.CreateText(p, "StrengthLabel", "Opponent strength", 30, new Vector2(460, 40), TextAlignment.MiddleLeft, new Vector2(-100, -40)).color = UiTheme.text with { a = 0.75f };
        var strengthValue = Widgets.CreateText(p, "StrengthValue", "Medium", 30, new Vector2(200, 40), TextAlignment.MiddleRight, new Vector2(230, -40), bold: true);
        strengthValue.color = UiTheme.accent;
        var slider = Widgets.CreateSlider(p, "Strength", new Vector2(660, 48), 0, 2, 1, new Vector2(0, 14));
        slider.wholeNumbers = true;
        slider.onValueChanged.AddListener(v => strengthValue.text = Strengths[(int)v]);

        var sound = Widgets.CreateToggle(p, "Sound", "Sound effects", new Vector2(660, 44), true, new Vector2(0, 92));

        var status = Widgets.CreateText(p, "Status", "", 30, new Vector2(660, 50), TextAlignment.MiddleCenter, new Vector2(0, 256));
        status.color = UiTheme.text with { a = 0.85f };
        status.overflow = TextOverflow.Ellipsis;

        void Play()
        {
            string who = name.text.Trim().Length > 0 ? name.text.Trim() : "Guest";
            status.text = $"Hello, {who}! {Strengths[(int)slider.value]} opponent, sound {(sound.isOn ? "on" : "off")}.";
            Log.Info($"start screen: play pressed ({Strengths[(int)slider.value]})");
        }
        Widgets.CreateButton(p, "Play", "Play", new Vector2(660, 90), Play, new Vector2(0, 180));
        name.onSubmit.AddListener(_ => Play());
        return status;
    }

    static void BuildCards(SceneObject root, Canvas canvas)
    {
        var table = Widgets.CreateImage(root, "CardTable", new Vector2(760, 380), new Color(0, 0, 0, 0.18f), 28, new Vector2(440, -60));
        table.outlineColor = new Color(1, 1, 1, 0.12f);
        table.outlineWidth = 2;
        table.raycastTarget = false;
        var hint = Widgets.CreateText(table.sceneObject, "Hint", "Drag a card; it slides back.", 28, new Vector2(700, 40), position: new Vector2(0, 160));
        hint.color = UiTheme.text with { a = 0.7f };
        AddCard(table.sceneObject, canvas, "Ace", 'A', 3, new Vector2(-120, -16), -4);
        AddCard(table.sceneObject, canvas, "King", 'K', 2, new Vector2(120, -16), 5);
    }

    static void AddCard(SceneObject parent, Canvas canvas, string name, char rank, int suit, Vector2 position, float angle)
    {
        var o = new SceneObject(name, parent);
        o.rectTransform.sizeDelta = new Vector2(CardW + 2 * Margin, CardH + 2 * Margin);
        o.rectTransform.anchoredPosition = position;
        o.rectTransform.localAngle = angle;
        o.AddComponent(new Image { sprite = CardSprite(rank, suit) });
        o.AddComponent(new DraggableCard { canvas = canvas });
    }

    static void BuildRules(SceneObject root)
    {
        var view = Widgets.CreateScrollView(root, "Rules", new Vector2(760, 220), 0, new Vector2(440, 300));
        string[] lines =
        [
            "♠ Build the tableau down in alternating colours.",
            "♥ Foundations go up by suit from the ace.",
            "♦ Load the opponent's discard pile: same value, or same suit one apart.",
            "♣ Discard at least once every turn.",
            "★ Empty your deck, discard pile and hand first to win.",
            "• Hints and undos are bought with coins.",
            "• Combos and quick play earn bonus coins.",
        ];
        const float lineH = 50;
        var content = view.content!;
        content.sizeDelta = new Vector2(0, lines.Length * lineH + 16);
        for (int i = 0; i < lines.Length; i++)
        {
            var t = Widgets.CreateText(content.sceneObject, $"Rule{i}", lines[i], 28, new Vector2(0, lineH), TextAlignment.MiddleLeft);
            var rt = t.rectTransform;
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
            rt.sizeDelta = new Vector2(-32, lineH);
            rt.anchoredPosition = new Vector2(0, 8 + i * lineH);
            t.wrap = false;
            t.overflow = TextOverflow.Ellipsis;
        }
    }

    // ---- art painted by code ----

    const float CardW = 200, CardH = 280, Margin = 14;
    const int ArtScale = 2;

    static Sprite FeltSprite() => Named(Sprite.Render(384, 216, r =>
    {
        var m = Matrix3x2.Identity;
        var edge = UiTheme.feltDark;
        var middle = Color.FromHex("#1B7A45");
        r.FillRect(m, new Rect(0, 0, 384, 216), edge);
        const int steps = 40;
        for (int i = 0; i < steps; i++)
        {
            float t = i / (float)(steps - 1);
            var c = Color.Lerp(edge, middle, MathF.Pow(t, 0.8f));
            r.DrawEllipse(m, new Vector2(192, 100), new Vector2(300 * (1 - t * 0.85f), 190 * (1 - t * 0.85f)), c, 96);
        }
    }), "felt");

    static Sprite Named(Sprite s, string name) { s.name = name; return s; }

    static Sprite CardSprite(char rank, int suit)
    {
        int w = (int)((CardW + 2 * Margin) * ArtScale), h = (int)((CardH + 2 * Margin) * ArtScale);
        return Named(Sprite.Render(w, h, r =>
        {
            var m = Matrix3x2.CreateScale(ArtScale);
            // Soft shadow: a few widening translucent layers.
            for (int i = 5; i >= 1; i--)
                r.FillRect(m, new Rect(Margin - i * 1.6f + 3, Margin - i * 1.6f + 6, CardW + i * 3.2f, CardH + i * 3.2f), new Color(0, 0, 0, 0.07f), 16 + i * 1.6f);
            var face = new Rect(Margin, Margin, CardW, CardH);
            r.FillRect(m, face, Color.FromHex("#FBF8F0"), 16, Color.FromHex("#00000033"), 1.5f);
            var ink = suit is 1 or 2 ? Color.FromHex("#C0262D") : Color.FromHex("#1E1E24");
            string symbol = suit switch { 0 => "\u2663", 1 => "\u2666", 2 => "\u2665", _ => "\u2660" };
            r.DrawTextLine(m, new Vector2(face.x + 14, face.y + 10), rank.ToString(), 44, true, ink);
            r.DrawTextLine(m, new Vector2(face.x + 16, face.y + 58), symbol, 32, false, ink);
            var rot = Matrix3x2.CreateRotation(MathF.PI, new Vector2(face.center.X, face.center.Y)) * m;
            r.DrawTextLine(rot, new Vector2(face.x + 14, face.y + 10), rank.ToString(), 44, true, ink);
            r.DrawTextLine(rot, new Vector2(face.x + 16, face.y + 58), symbol, 32, false, ink);
            DrawSuit(r, m, suit, face.center, 92, ink);
        }), $"card {rank}{suit}");
    }

    /// <summary>A suit symbol from circles and triangles, centred, about size units tall.</summary>
    static void DrawSuit(IRenderer r, in Matrix3x2 m, int suit, Vector2 c, float size, Color ink)
    {
        float s = size / 2;
        switch (suit)
        {
            case 1: // diamonds
                r.DrawPolygon(m, [c + new Vector2(0, -s), c + new Vector2(s * 0.72f, 0), c + new Vector2(0, s), c + new Vector2(-s * 0.72f, 0)], ink);
                break;
            case 2: // hearts
                r.DrawCircle(m, c + new Vector2(-s * 0.46f, -s * 0.3f), s * 0.52f, ink);
                r.DrawCircle(m, c + new Vector2(s * 0.46f, -s * 0.3f), s * 0.52f, ink);
                r.DrawPolygon(m, [c + new Vector2(-s * 0.95f, -s * 0.12f), c + new Vector2(s * 0.95f, -s * 0.12f), c + new Vector2(0, s * 0.95f)], ink);
                break;
            case 3: // spades
                r.DrawCircle(m, c + new Vector2(-s * 0.46f, s * 0.2f), s * 0.5f, ink);
                r.DrawCircle(m, c + new Vector2(s * 0.46f, s * 0.2f), s * 0.5f, ink);
                r.DrawPolygon(m, [c + new Vector2(0, -s * 0.95f), c + new Vector2(s * 0.93f, s * 0.05f), c + new Vector2(-s * 0.93f, s * 0.05f)], ink);
                r.DrawPolygon(m, [c + new Vector2(0, s * 0.3f), c + new Vector2(s * 0.3f, s * 0.95f), c + new Vector2(-s * 0.3f, s * 0.95f)], ink);
                break;
            default: // clubs
                r.DrawCircle(m, c + new Vector2(0, -s * 0.45f), s * 0.42f, ink);
                r.DrawCircle(m, c + new Vector2(-s * 0.45f, s * 0.15f), s * 0.42f, ink);
                r.DrawCircle(m, c + new Vector2(s * 0.45f, s * 0.15f), s * 0.42f, ink);
                r.DrawCircle(m, c + new Vector2(0, s * 0.02f), s * 0.3f, ink);
                r.DrawPolygon(m, [c + new Vector2(0, 0), c + new Vector2(s * 0.3f, s * 0.95f), c + new Vector2(-s * 0.3f, s * 0.95f)], ink);
                break;
        }
    }
}

/// <summary>
/// A card that follows the pointer and glides back to where it was. The return is a small local
/// step task with an ease-out curve, until the tween engine can do it.
/// </summary>
public sealed class DraggableCard : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Canvas? canvas;
    public float returnTime = 0.35f;
    Vector2 _home;
    float _homeAngle;
    bool _homeKnown;
    Coroutine? _return;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!_homeKnown) { _home = rectTransform.anchoredPosition; _homeAngle = rectTransform.localAngle; _homeKnown = true; }
        StopCoroutine(_return);
        _return = null;
        sceneObject.SetAsLastSibling();
        rectTransform.localScale = new Vector3(1.06f, 1.06f, 1);
        rectTransform.localAngle = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        float scale = canvas?.scaleFactor ?? 1f;
        rectTransform.anchoredPosition += e.delta / MathF.Max(scale, 1e-3f);
    }

    public void OnEndDrag(PointerEventData e) => _return = StartCoroutine(Return());

    IEnumerator Return()
    {
        var from = rectTransform.anchoredPosition;
        float fromAngle = rectTransform.localAngle;
        for (float t = 0; t < returnTime; t += Time.unscaledDeltaTime)
        {
            float k = 1 - MathF.Pow(1 - t / returnTime, 3);
            rectTransform.anchoredPosition = Vector2.Lerp(from, _home, k);
            rectTransform.localAngle = fromAngle + (_homeAngle - fromAngle) * k;
            float sc = 1.06f - 0.06f * k;
            rectTransform.localScale = new Vector3(sc, sc, 1);
            yield return null;
        }
        rectTransform.anchoredPosition = _home;
        rectTransform.localAngle = _homeAngle;
        rectTransform.localScale = Vector3.One;
        _return = null;
    }
}
