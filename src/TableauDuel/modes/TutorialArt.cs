using System.Numerics;
using TableauDuel.Animation;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>The tutorial's looks: speech bubbles, the opening messages, the ribbon, the deck marker and the step effects.</summary>
public static class TutorialArt
{
    public static readonly Vector2 BubbleSize = new(330, 112);
    static readonly Color Ink = Color.FromHex("#1C1C1C");
    static readonly Color Paper = Color.FromHex("#FFF8E1");
    static readonly Color Gold = Color.FromHex("#F2C14E");

    /// <summary>One step: its bubble (hidden until the step shows) and its effect templates.</summary>
    public static TutorialHint Step(SceneObject parent, GameView board, TutorialStepContent s, int index)
    {
        var o = new SceneObject($"Step{index}", parent, active: false);
        o.rectTransform.sizeDelta = BubbleSize;
        o.AddComponent(new Image { color = Paper, cornerRadius = 18, outlineColor = Gold, outlineWidth = 3, raycastTarget = false });
        var label = Widgets.CreateText(o, "Text", s.text, 19, BubbleSize - new Vector2(28, 16));
        label.color = Ink;
        label.wrap = true;
        label.raycastTarget = false;
        var badge = Widgets.CreateImage(o, "Number", new Vector2(34, 34), Gold, 17, new Vector2(-BubbleSize.X / 2 + 8, -BubbleSize.Y / 2 + 8));
        badge.raycastTarget = false;
        var n = Widgets.CreateText(badge.sceneObject, "N", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 17, new Vector2(34, 34), bold: true);
        n.color = Ink;

        int dest = TutorialScript.StackIndex(s.destinationStack);
        var hint = o.AddComponent(new TutorialHint
        {
            game = board,
            label = label,
            sourceCard = TutorialScript.ParseCard(s.sourceCard),
            destinationCard = s.destinationCard.Length > 0 ? TutorialScript.ParseCard(s.destinationCard) : -1,
            destinationStack = dest >= 0 ? board.allStacks.FirstOrDefault(st => NetworkIndexOnPlayerOneBoard(board, st) == dest) : null,
            delayTime = Math.Max(0, s.delayTime),
            textOffset = new Vector2(s.textX, s.textY),
            sourceFX = s.sourceFX ? p => Mark(p, source: true) : null,
            cardFX = s.cardFX && (s.destinationCard.Length > 0 || dest >= 0) ? FlyingSparks : null,
            destinationFX = s.destinationFX && (s.destinationCard.Length > 0 || dest >= 0) ? p => Mark(p, source: false) : null,
        });
        return hint;
    }

    /// <summary>The stack's network index on the board of player one (the tutorial's local player).</summary>
    static int NetworkIndexOnPlayerOneBoard(GameView board, CardStack s) => s.role switch
    {
        StackRole.Tableau => s.roleIndex,
        StackRole.Foundation => MatchBoard.FoundationStart + s.roleIndex,
        StackRole.LocalDeck => MatchBoard.PlayerOneStart,
        StackRole.LocalDiscard => MatchBoard.PlayerOneStart + 1,
        StackRole.LocalHand => MatchBoard.PlayerOneStart + 2 + s.roleIndex,
        StackRole.OpponentDeck => MatchBoard.PlayerOneStart + 2 + board._numCardsInPlayerHand,
        StackRole.OpponentDiscard => MatchBoard.PlayerOneStart + 3 + board._numCardsInPlayerHand,
        StackRole.OpponentHand => MatchBoard.PlayerOneStart + 4 + board._numCardsInPlayerHand + s.roleIndex,
        _ => -1,
    };

    /// <summary>A pulsing ring with a few sparks: blue on the card to move, green where it goes.</summary>
    public static SceneObject Mark(SceneObject parent, bool source)
    {
        var o = HintEffect.Create(parent, source);
        o.name = source ? "TutorialSourceFX" : "TutorialDestinationFX";
        var tint = source ? Color.FromHex("#8FD3FF") : Color.FromHex("#7CF29A");
        o.AddComponent(new ParticleEffect
        {
            playOnAwake = false, emissionRate = 10, startLifetime = new FloatRange(0.6f, 1.0f), startSpeed = new FloatRange(20, 50),
            startSize = new FloatRange(5, 9), startColorMin = tint, startColorMax = Color.white, shapeRadius = 40, maxParticles = 40,
            colorOverLifetime = [(0f, Color.white), (1f, Color.white with { a = 0 })],
        });
        o.AddComponent(new ParticleGraphic());
        return o;
    }

    /// <summary>Gold sparks that leave the card to move and fly to where it goes.</summary>
    public static SceneObject FlyingSparks(SceneObject parent)
    {
        var o = new SceneObject("TutorialCardFX", parent);
        o.rectTransform.Stretch();
        o.AddComponent(new ParticleEffect
        {
            playOnAwake = false, emissionRate = 9, startLifetime = new FloatRange(1.1f, 1.4f), startSpeed = new FloatRange(10, 30),
            startSize = new FloatRange(7, 11), startColorMin = Gold, startColorMax = Color.white, maxParticles = 40,
            colorOverLifetime = [(0f, Color.white), (0.8f, Color.white), (1f, Color.white with { a = 0 })],
        });
        o.AddComponent(new ParticleGraphic());
        o.AddComponent(new ParticlesToTransform());
        return o;
    }

    /// <summary>Sparks around the player's deck: draw from here.</summary>
    public static ParticleEffect DeckMarker(SceneObject deck)
    {
        var o = new SceneObject("DrawCardFX", deck, active: false);
        o.rectTransform.Stretch(-10, -10, -10, -10);
        o.AddComponent(new HintEffect { source = true, color = Gold });
        var fx = o.AddComponent(new ParticleEffect
        {
            playOnAwake = false, emissionRate = 16, startLifetime = new FloatRange(0.7f, 1.1f), startSpeed = new FloatRange(25, 55),
            startSize = new FloatRange(5, 9), startColorMin = Gold, startColorMax = Color.white, shapeRadius = 46, maxParticles = 60,
            colorOverLifetime = [(0f, Color.white), (1f, Color.white with { a = 0 })],
        });
        o.AddComponent(new ParticleGraphic());
        return fx;
    }

    /// <summary>The ribbon that says this is the tutorial; hidden until the tutorial starts.</summary>
    public static SceneObject Ribbon(SceneObject parent)
    {
        var o = ModeHud.Ribbon(parent, "FirstScreen", "Tutorial: follow the glowing cards");
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The opening messages over a dimmed board: the goal with its button, then the turns with its own.
    /// Returns the panel, the two messages and the first message's button.
    /// </summary>
    public static (SceneObject panel, SceneObject message1, SceneObject message2, SceneObject button1) Introduction(
        SceneObject parent, string title, string goal, string turns, Action next)
    {
        var panel = new SceneObject("FirstInfoPanel", parent);
        panel.rectTransform.Stretch();
        panel.AddComponent(new Image { color = new Color(0, 0, 0, 0.55f) });
        var box = Widgets.CreatePanel(panel, "Box", new Vector2(700, 0), new Vector2(0, -10));
        // Opaque: the white cards and the first step's bubble showed through the text.
        box.color = UiTheme.panel with { a = 1f };
        var column = box.sceneObject.AddComponent(new VerticalStack { padding = new Padding(36, 28), spacing = 22, fitHeight = true });
        var heading = Widgets.CreateText(box.sceneObject, "Heading", title.Length > 0 ? title : "Welcome!", 38, new Vector2(628, 52), bold: true);
        heading.color = Gold;

        SceneObject Message(string name, string text)
        {
            var m = Widgets.Object(name, box.sceneObject, new Vector2(628, 0), null);
            m.SetActive(false);
            m.AddComponent(new VerticalStack { spacing = 22, fitHeight = true });
            var body = Widgets.CreateText(m, "Text", text, 25, new Vector2(628, 0));
            body.lineSpacing = 1.3f;
            // Tall enough for the wrapped text; the box grows with it.
            body.rectTransform.sizeDelta = new Vector2(628, MathF.Max(60, WrappedHeight(body, 628)));
            return m;
        }

        var m1 = Message("Message1", goal);
        var m2 = Message("Message2", turns);
        Widgets.CreateButton(m2, "Button", "Let's play!", new Vector2(260, 64), next);
        var b1 = Widgets.CreateButton(box.sceneObject, "FirstInfoButton", "Next", new Vector2(260, 64), next).sceneObject;
        column.Layout();
        return (panel, m1, m2, b1);
    }

    /// <summary>The height a label's text takes when wrapped at the given width.</summary>
    static float WrappedHeight(Text t, float width)
    {
        var lines = TextLayout.Lines(UIRender.renderer, t.text, t.fontSize, t.bold, width, true);
        return t.fontSize * (1 + (lines.Count - 1) * t.lineSpacing) + 8;
    }

    /// <summary>The closing note once every step is done; its button puts it away.</summary>
    public static SceneObject FinalMessage(SceneObject parent, string text, Action close)
    {
        var panel = Widgets.CreatePanel(parent, "FinalMessage", new Vector2(560, 0), new Vector2(-3, 100));
        panel.color = UiTheme.panel with { a = 1f };
        panel.outlineColor = Gold;
        var o = panel.sceneObject;
        o.AddComponent(new VerticalStack { padding = new Padding(20, 16), spacing = 12, fitHeight = true });
        var t = Widgets.CreateText(o, "Text", text, 22, new Vector2(520, 0));
        t.wrap = true;
        t.rectTransform.sizeDelta = new Vector2(520, MathF.Max(30, WrappedHeight(t, 520)));
        Widgets.CreateButton(o, "Close", "Got it", new Vector2(150, 44), close);
        o.GetComponent<VerticalStack>()!.Layout();
        o.SetActive(false);
        return o;
    }
}
