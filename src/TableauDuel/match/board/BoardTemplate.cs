using System.Numerics;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Match.Board;

/// <summary>
/// Screen geometry of the board in layout units (a 1280 by 720 area, y down): the local player's
/// row at the bottom, the opponent's at the top, the shared tableau and foundations between them,
/// player panels on the left and the clock, the help and social buttons and the combo figures on
/// the right. The strip at the very bottom stays free for the banner advert.
/// </summary>
public static class BoardLayout
{
    public static readonly Vector2 size = new(1280, 720);
    public static Vector2 card => CardArt.cardSize;
    /// <summary>Height of the banner advert's strip along the bottom edge; nothing of the board lies in it.</summary>
    public const float BannerHeight = 48;
    public const float BannerTop = 720 - BannerHeight;
    public const float OpponentRowY = 74;
    public const float LocalRowY = BannerTop - 10 - 56;
    public const float TableauY = 214;
    public static readonly float[] TableauX = [478, 584, 690, 796];
    public static readonly Vector2[] Foundations = [new(936, 300), new(1040, 300), new(936, 432), new(1040, 432)];
    public const float DeckX = 478, DiscardX = 584;
    public static readonly float[] HandX = [734, 840, 946];
    /// <summary>Offset between fanned tableau cards, and the longest fan that still clears the bottom row.</summary>
    public static readonly Vector2 TableauFan = new(0, 28);
    public const float TableauMaxFan = LocalRowY - 56 - 14 - 56 - TableauY;
    public static float HandXFor(int i, int n) => i < HandX.Length ? HandX[i] : HandX[^1] + (i - HandX.Length + 1) * 106;
    /// <summary>Right-hand column: hint and undo under the chat and emote buttons, the shop under them.</summary>
    public static readonly Vector2 HintButton = new(1150, 385), UndoButton = new(1230, 385);
    public static readonly Vector2 ShopButton = new(1190, 452);
    public static readonly Vector2 HelpButtonSize = new(70, 70);
    public static readonly Vector2 NoHintMessage = new(637, 470);
}

public sealed partial class GameView
{
    /// <summary>Builds a board (stacks, 52 cards, indicators) under a parent; the template of every match.</summary>
    public static GameView Create(SceneObject parent, int numCardsInPlayerHand = 3)
    {
        var root = new SceneObject("GameView", parent);
        var rt = root.rectTransform;
        rt.sizeDelta = BoardLayout.size;
        var game = root.AddComponent(new GameView { _numCardsInPlayerHand = numCardsInPlayerHand });
        root.AddComponent(new BoardSounds { game = game });

        var hudBack = Child(root, "Panels");
        hudBack.rectTransform.Stretch();
        var stacks = Child(root, "Stacks");
        stacks.rectTransform.Stretch();
        game.stacksTransform = stacks;

        for (int i = 0; i < MatchBoard.NumTableau; i++)
        {
            var s = game.MakeStack(stacks, $"Tableau{i}", StackRole.Tableau, i, new Vector2(BoardLayout.TableauX[i], BoardLayout.TableauY), "");
            s.positionOffset = BoardLayout.TableauFan;
            s.maxFanLength = BoardLayout.TableauMaxFan;
            game._openStacks[i] = s;
        }
        for (int i = 0; i < MatchBoard.NumFoundations; i++)
            game._aceStacks[i] = game.MakeStack(stacks, $"Foundation{i}", StackRole.Foundation, i, BoardLayout.Foundations[i], "A");

        game._localPlayerDeckStack = game.MakeStack(stacks, "LocalDeck", StackRole.LocalDeck, 0, new Vector2(BoardLayout.DeckX, BoardLayout.LocalRowY), "");
        game._localPlayerDiscardStack = game.MakeStack(stacks, "LocalDiscard", StackRole.LocalDiscard, 0, new Vector2(BoardLayout.DiscardX, BoardLayout.LocalRowY), "");
        game._opponentDeckStack = game.MakeStack(stacks, "OpponentDeck", StackRole.OpponentDeck, 0, new Vector2(BoardLayout.DeckX, BoardLayout.OpponentRowY), "");
        game._opponentDiscardStack = game.MakeStack(stacks, "OpponentDiscard", StackRole.OpponentDiscard, 0, new Vector2(BoardLayout.DiscardX, BoardLayout.OpponentRowY), "");
        for (int i = 0; i < numCardsInPlayerHand; i++)
        {
            float x = BoardLayout.HandXFor(i, numCardsInPlayerHand);
            game._localPlayerHandStacks.Add(game.MakeStack(stacks, $"LocalHand{i}", StackRole.LocalHand, i, new Vector2(x, BoardLayout.LocalRowY), ""));
            game._opponentHandStacks.Add(game.MakeStack(stacks, $"OpponentHand{i}", StackRole.OpponentHand, i, new Vector2(x, BoardLayout.OpponentRowY), ""));
        }

        for (int id = 0; id < CardTable.NumCards; id++)
        {
            var face = CardTable.Get(id);
            var o = new SceneObject($"Card{id}", stacks, active: false);
            var crt = o.rectTransform;
            crt.sizeDelta = BoardLayout.card;
            var visuals = o.AddComponent(new CardVisuals { cardid = id });
            var card = o.AddComponent(new PlayingCard { cardid = id, suit = face.suit, value = face.value, visuals = visuals, _game = game });
            game.playingCards[id] = card;
        }

        game.hud = BuildHud(root, hudBack, game);
        game.hints._noHintsFoundController = BuildNoHintsFound(root, BoardLayout.NoHintMessage);
        game.refusalNote = RefusalNote.Build(root);
        game.keyboard = root.AddComponent(new BoardKeyboard { game = game });
        game.portraitBoard = root.AddComponent(new PortraitBoard());
        return game;
    }

    /// <summary>The message panel over the tableau, under a board-sized parent.</summary>
    static NoHintsFoundController BuildNoHintsFound(SceneObject root, Vector2 centre)
    {
        var holder = new SceneObject("NoHintsFound", root);
        holder.rectTransform.Stretch();
        var panel = new SceneObject("Message", holder, active: false);
        Place(panel, centre, new Vector2(560, 90));
        panel.AddComponent(new Image { color = new Color(0.03f, 0.12f, 0.07f, 0.92f), cornerRadius = 14, raycastTarget = false, outlineColor = Color.FromHex("#8FD3FF"), outlineWidth = 2 });
        var title = new SceneObject("Title", panel);
        Place(title, new Vector2(280, 32), new Vector2(540, 34));
        title.AddComponent(new Text { text = "No useful move", fontSize = 26, bold = true, alignment = TextAlignment.MiddleCenter, color = Color.FromHex("#8FD3FF"), wrap = false });
        var line = new SceneObject("Text", panel);
        Place(line, new Vector2(280, 64), new Vector2(540, 24));
        line.AddComponent(new Text { text = TurnWording.TurnRule, fontSize = 17, alignment = TextAlignment.MiddleCenter, color = Color.FromHex("#F4F1E8"), wrap = false });
        return holder.AddComponent(new NoHintsFoundController { message = panel });
    }

    CardStack MakeStack(SceneObject parent, string name, StackRole role, int index, Vector2 centre, string mark)
    {
        var o = new SceneObject(name, parent);
        Place(o, centre, BoardLayout.card);
        o.AddComponent(new StackSlot { mark = mark });
        var s = o.AddComponent(new CardStack { role = role, roleIndex = index, _game = this });
        _allStacks.Add(s);
        return s;
    }

    static SceneObject Child(SceneObject parent, string name) => new(name, parent);

    /// <summary>Places an object by its centre, measured from the parent's top-left corner.</summary>
    internal static void Place(SceneObject o, Vector2 centre, Vector2 size)
    {
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
    }

    static Text Label(SceneObject parent, string name, string text, float size, Vector2 centre, Vector2 box,
        TextAlignment align = TextAlignment.MiddleLeft, bool bold = false, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        Place(o, centre, box);
        return o.AddComponent(new Text
        {
            text = text, fontSize = size, bold = bold, alignment = align, wrap = false,
            color = color ?? Color.FromHex("#F4F1E8"), overflow = TextOverflow.Ellipsis,
            shadowColor = new Color(0, 0, 0, 0.35f), shadowOffset = new Vector2(1, 2),
        });
    }

    /// <summary>The small picture at the start of a player panel's name row; hidden until a match names it.</summary>
    static Image PanelAvatar(SceneObject panel)
    {
        var o = new SceneObject("Avatar", panel, active: false);
        Place(o, new Vector2(36, 34), new Vector2(40, 40));
        return o.AddComponent(new Image { raycastTarget = false });
    }

    /// <summary>One player's panel: avatar and name, the cards left as a number and a bar.</summary>
    static PlayerPanel PlayerPanel(SceneObject parent, string name, Vector2 centre, string defaultName, Color barColor)
    {
        var o = Panel(parent, name, centre, PlayerPanelSize);
        return o.AddComponent(new PlayerPanel
        {
            avatar = PanelAvatar(o),
            playerName = Label(o, "Name", defaultName, 26, new Vector2(180, 34), new Vector2(232, 36), bold: true),
            caption = Label(o, "CardsCaption", "Cards left", 19, new Vector2(156, 84), new Vector2(280, 26), color: Color.FromHex("#B8D8C4")),
            cardsLeft = Label(o, "Cards", "24", 40, new Vector2(156, 122), new Vector2(280, 48), bold: true),
            bar = Bar(o, "Bar", new Vector2(156, 168), new Vector2(280, 14), barColor),
        });
    }

    static readonly Vector2 PlayerPanelSize = new(312, 196);

    static SceneObject Panel(SceneObject parent, string name, Vector2 centre, Vector2 size, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        Place(o, centre, size);
        o.AddComponent(new Image { color = color ?? new Color(0, 0, 0, 0.22f), cornerRadius = 14, raycastTarget = false });
        return o;
    }

    static BoardHud BuildHud(SceneObject root, SceneObject back, GameView game)
    {
        var hud = root.AddComponent(new BoardHud());
        var gold = Color.FromHex("#F2C14E");
        var soft = Color.FromHex("#B8D8C4");

        // Player panels, left: the opponent at the top, the local player at the bottom.
        var opp = PlayerPanel(back, "OpponentPanel", new Vector2(180, 112), "Opponent", Color.FromHex("#E0736B"));
        (hud.opponentAvatar, hud.opponentName, hud.opponentCount, hud.opponentBar) = (opp.avatar, opp.playerName, opp.cardsLeft, opp.bar);
        var me = PlayerPanel(back, "LocalPanel", new Vector2(180, BoardLayout.BannerTop - 8 - 98), "You", gold);
        (hud.localAvatar, hud.localName, hud.localCount, hud.localBar) = (me.avatar, me.playerName, me.cardsLeft, me.bar);

        // Balance between the two, and whose turn it is.
        var mid = Panel(back, "TurnPanel", new Vector2(180, 360), new Vector2(312, 200));
        hud.turnLabel = Label(mid, "Turn", "", 34, new Vector2(156, 40), new Vector2(290, 46), TextAlignment.MiddleCenter, bold: true);
        hud.turnHint = Label(mid, "TurnHint", "", 16, new Vector2(156, 76), new Vector2(296, 22), TextAlignment.MiddleCenter, color: soft);
        Label(mid, "BalanceCaption", "Who is ahead", 18, new Vector2(156, 112), new Vector2(280, 24), TextAlignment.MiddleCenter, color: soft);
        hud.balanceBar = Bar(mid, "Balance", new Vector2(156, 146), new Vector2(280, 18), gold);
        hud.balanceBar.otherSide = Color.FromHex("#E0736B");
        // Under the bar's two ends, inside the panel's rounded corners.
        Label(mid, "BalanceLocal", "you", 15, new Vector2(51, 172), new Vector2(70, 20), color: soft);
        Label(mid, "BalanceOpp", "them", 15, new Vector2(261, 172), new Vector2(70, 20), TextAlignment.MiddleRight, color: soft);

        // Right column: the clock and the combo figures.
        var clock = Panel(back, "Clock", new Vector2(1190, 150), new Vector2(150, 150));
        var timer = clock.AddComponent(new PlayerTimer());
        timer.caption = Label(clock, "Caption", "Your time", 17, new Vector2(75, 24), new Vector2(140, 24), TextAlignment.MiddleCenter, color: soft);
        timer.text = Label(clock, "Time", "6", 56, new Vector2(75, 86), new Vector2(146, 70), TextAlignment.MiddleCenter, bold: true);
        // The clock shows only in timed matches; it says so.
        var icon = new SceneObject("TimedIcon", clock);
        Place(icon, new Vector2(42, 136), new Vector2(18, 18));
        icon.AddComponent(new Image { sprite = Presentation.TimedIcon.sprite, preserveAspect = true, raycastTarget = false });
        Label(clock, "TimedTag", Presentation.TimedIcon.Label, 15, new Vector2(98, 136), new Vector2(70, 20), color: soft);
        clock.SetActive(false);
        hud.timer = timer;

        var combos = Panel(back, "Combos", new Vector2(1190, BoardLayout.BannerTop - 8 - 87), new Vector2(150, 174));
        Label(combos, "LongestCaption", "Longest combo", 15, new Vector2(75, 18), new Vector2(140, 20), TextAlignment.MiddleCenter, color: soft);
        hud.longestCombo = Label(combos, "Longest", "0", 28, new Vector2(75, 42), new Vector2(140, 32), TextAlignment.MiddleCenter, bold: true, color: gold);
        Label(combos, "CountCaption", "Combos", 15, new Vector2(75, 72), new Vector2(140, 20), TextAlignment.MiddleCenter, color: soft);
        hud.comboCount = Label(combos, "Count", "0", 28, new Vector2(75, 96), new Vector2(140, 32), TextAlignment.MiddleCenter, bold: true, color: gold);
        Label(combos, "TimeCaption", "Your play time", 15, new Vector2(75, 126), new Vector2(140, 20), TextAlignment.MiddleCenter, color: soft);
        hud.timeTaken = Label(combos, "Time", "00:00", 26, new Vector2(75, 151), new Vector2(140, 32), TextAlignment.MiddleCenter, bold: true);

        // Help: a hint, an undo, each showing the stock; the shop sells more.
        // One object for both, so the tutorial can hide them together.
        hud.hintAndUndoButtons = new SceneObject("HintAndUndoButtons", root);
        hud.hintAndUndoButtons.rectTransform.Stretch();
        (hud.hintButton, hud.hintCount) = StockButton(hud.hintAndUndoButtons, "HintButton", "Hint", HelpIcons.hint, BoardLayout.HintButton, game.RequestHint);
        (hud.undoButton, hud.undoCount) = StockButton(hud.hintAndUndoButtons, "UndoButton", "Undo", HelpIcons.undo, BoardLayout.UndoButton, game.TakeBack);
        hud.shopButton = TextButton(root, "ShopButton", "Shop", BoardLayout.ShopButton, new Vector2(150, 48), () => game.openShop?.Invoke());

        // Stack captions.
        Label(back, "DeckCaption", "Deck", 15, new Vector2(BoardLayout.DeckX, BoardLayout.LocalRowY - 66), new Vector2(80, 18), TextAlignment.MiddleCenter, color: soft);
        Label(back, "DiscardCaption", "Discard", 15, new Vector2(BoardLayout.DiscardX, BoardLayout.LocalRowY - 66), new Vector2(90, 18), TextAlignment.MiddleCenter, color: soft);
        Label(back, "HandCaption", "Your hand", 15, new Vector2(BoardLayout.HandX[1], BoardLayout.LocalRowY - 66), new Vector2(200, 18), TextAlignment.MiddleCenter, color: soft);
        Label(back, "OppHandCaption", "Opponent's hand", 15, new Vector2(BoardLayout.HandX[1], BoardLayout.OpponentRowY + 66), new Vector2(220, 18), TextAlignment.MiddleCenter, color: soft);
        Label(back, "OppDeckCaption", "Deck", 15, new Vector2(BoardLayout.DeckX, BoardLayout.OpponentRowY + 66), new Vector2(80, 18), TextAlignment.MiddleCenter, color: soft);
        Label(back, "OppDiscardCaption", "Discard", 15, new Vector2(BoardLayout.DiscardX, BoardLayout.OpponentRowY + 66), new Vector2(90, 18), TextAlignment.MiddleCenter, color: soft);
        Label(back, "FoundationCaption", "Foundations", 15, new Vector2(988, 222), new Vector2(200, 18), TextAlignment.MiddleCenter, color: soft);

        // The your-turn effect rings the local deck; the opponent's-turn effect marks its row.
        hud.deckGlow = new SceneObject("DeckGlow", game._localPlayerDeckStack.sceneObject, active: false);
        hud.deckGlow.rectTransform.Stretch();
        hud.deckGlow.AddComponent(new DeckGlow());
        hud.opponentTurnEffect = new SceneObject("OpponentTurnEffect", back, active: false);
        // Tall enough to hold the row's captions, whose text its edge used to cross; clear of the tableau
        // below and narrow enough to end before the board screen's How to play button.
        Place(hud.opponentTurnEffect, new Vector2(712, BoardLayout.OpponentRowY + 5), new Vector2(560, 150));
        hud.opponentTurnEffect.AddComponent(new Image { color = new Color(1, 1, 1, 0.06f), cornerRadius = 16, raycastTarget = false, outlineColor = new Color(0.72f, 0.85f, 0.77f, 0.5f), outlineWidth = 2 });

        // Overlays above the cards: the turn banner, the match-end objects, the diagnostics line.
        hud.banner = Panel(root, "TurnBanner", new Vector2(637, 360), new Vector2(460, 96), new Color(0.04f, 0.16f, 0.09f, 0.88f));
        hud.banner.AddComponent(new CanvasGroup { blocksRaycasts = false });
        hud.bannerText = Label(hud.banner, "Text", "", 46, new Vector2(230, 48), new Vector2(440, 80), TextAlignment.MiddleCenter, bold: true);
        hud.banner.SetActive(false);

        hud.victory = EndObject(root, "Victory", "YOU WIN!", gold);
        hud.defeat = EndObject(root, "Defeat", "YOU LOSE", Color.FromHex("#FF8A80"));

        hud.diagnostics = new SceneObject("Diagnostics", root, active: false);
        // Top edge: the bottom strip belongs to the banner advert.
        Place(hud.diagnostics, new Vector2(640, 12), new Vector2(1260, 20));
        hud.diagnosticsText = hud.diagnostics.AddComponent(new Text
        {
            fontSize = 13, alignment = TextAlignment.UpperLeft, wrap = false, color = new Color(1, 1, 1, 0.8f),
            shadowColor = new Color(0, 0, 0, 0.6f), shadowOffset = new Vector2(1, 1), lineSpacing = 1.1f,
        });
        hud.Init();
        return hud;
    }

    /// <summary>A square button with a caption and a round badge counting the stock.</summary>
    static (Button button, Text count) StockButton(SceneObject parent, string name, string caption, Sprite icon, Vector2 centre, Action onClick)
    {
        var size = BoardLayout.HelpButtonSize;
        var button = TextButton(parent, name, caption, centre, size, onClick);
        var label = button.sceneObject.FindChild("Label")!.GetComponent<Text>()!;
        label.rectTransform.anchoredPosition = new Vector2(size.X / 2, size.Y / 2 + 19);
        label.fontSize = 17;
        var glyph = new SceneObject("Icon", button.sceneObject);
        Place(glyph, new Vector2(size.X / 2, size.Y / 2 - 10), new Vector2(36, 36));
        glyph.AddComponent(new Image { sprite = icon, preserveAspect = true, raycastTarget = false });
        var badge = new SceneObject("Stock", button.sceneObject);
        Place(badge, new Vector2(size.X - 6, 6), new Vector2(28, 28));
        badge.AddComponent(new Image { color = Color.FromHex("#F2C14E"), cornerRadius = 14, outlineColor = Color.FromHex("#0A3F23"), outlineWidth = 2, raycastTarget = false });
        var count = new SceneObject("Count", badge);
        count.rectTransform.Stretch();
        var text = count.AddComponent(new Text { text = "0", fontSize = 16, bold = true, alignment = TextAlignment.MiddleCenter, color = Color.FromHex("#1C1C1C"), wrap = false, raycastTarget = false });
        return (button, text);
    }

    static Button TextButton(SceneObject parent, string name, string caption, Vector2 centre, Vector2 size, Action onClick)
    {
        var o = new SceneObject(name, parent);
        Place(o, centre, size);
        var bg = o.AddComponent(new Image { color = UiTheme.button, cornerRadius = 16, outlineColor = Color.FromHex("#FFFFFF40"), outlineWidth = 2 });
        var button = o.AddComponent(new Button { targetGraphic = bg });
        button.onClick.AddListener(onClick);
        var label = new SceneObject("Label", o);
        Place(label, size / 2, new Vector2(size.X - 8, 24));
        label.AddComponent(new Text { text = caption, fontSize = 20, bold = true, alignment = TextAlignment.MiddleCenter, color = Color.FromHex("#F4F1E8"), wrap = false, raycastTarget = false });
        return button;
    }

    static FillBar Bar(SceneObject parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        var o = new SceneObject(name, parent);
        Place(o, centre, size);
        return o.AddComponent(new FillBar { color = color });
    }

    static SceneObject EndObject(SceneObject root, string name, string text, Color color)
    {
        var o = Panel(root, name, new Vector2(637, 330), new Vector2(520, 150), new Color(0.03f, 0.12f, 0.07f, 0.92f));
        o.GetComponent<Image>()!.outlineColor = color;
        o.GetComponent<Image>()!.outlineWidth = 3;
        Label(o, "Text", text, 64, new Vector2(260, 75), new Vector2(500, 100), TextAlignment.MiddleCenter, bold: true, color: color);
        o.SetActive(false);
        return o;
    }
}
