using System.Numerics;
using TableauDuel.App;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>Placement helpers shared by the chat and emote builders: centres in the parent's top-left space.</summary>
static class SocialLayout
{
    public static readonly Color panelFill = Color.FromHex("#102A1B");
    public static readonly Color soft = Color.FromHex("#B9CDBF");

    public static SceneObject Place(SceneObject parent, string name, Vector2 center, Vector2 size, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        var rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return o;
    }

    /// <summary>A round-cornered button with a painted icon and a caption under it.</summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 center, Vector2 size, Sprite icon, string caption, Action onClick)
    {
        var o = Place(parent, name, center, size);
        var bg = o.AddComponent(new Image { color = UiTheme.button, cornerRadius = 16, outlineColor = Color.FromHex("#FFFFFF40"), outlineWidth = 2 });
        var b = o.AddComponent(new Button { targetGraphic = bg });
        float iconSize = MathF.Min(size.X, size.Y) * 0.62f;
        var img = Place(o, "Icon", new Vector2(size.X / 2, size.Y * 0.42f), new Vector2(iconSize, iconSize))
            .AddComponent(new Image { sprite = icon, preserveAspect = true, raycastTarget = false });
        _ = img;
        var t = Place(o, "Caption", new Vector2(size.X / 2, size.Y - 13), new Vector2(size.X - 8, 20))
            .AddComponent(new Text { text = caption, fontSize = 15, bold = true, color = UiTheme.text, wrap = false });
        _ = t;
        b.onClick.AddListener(onClick);
        return b;
    }
}

/// <summary>Shows the chat button's unread marker whenever its window has new messages.</summary>
public sealed class ChatButton : Component
{
    public ChatWindow? chatWindow;
    public SceneObject? newChatIcon;

    protected override void LateUpdate()
    {
        if (chatWindow != null && newChatIcon != null) newChatIcon.SetActive(chatWindow.newChatMessagesAvailable && !chatWindow.isOpen);
    }
}

public sealed partial class ChatWindow
{
    /// <summary>The button that opens and closes the window.</summary>
    public Button? chatButton;
    /// <summary>The unread marker on the chat button (the board's new-chat icon).</summary>
    public SceneObject? newChatIcon;

    public static readonly Vector2 windowSize = new(320, 250);
    public static readonly Vector2 buttonSize = new(70, 70);

    /// <summary>
    /// Builds the chat under a board-sized parent: a chat button with its unread marker at
    /// <paramref name="buttonCenter"/> and the window (closed) centred on <paramref name="windowCenter"/>.
    /// </summary>
    public static ChatWindow Create(SceneObject parent, GameClient? client, Vector2 buttonCenter, Vector2 windowCenter)
    {
        // Built inactive so the window is live only once it is opened, and fields are set first.
        var o = SocialLayout.Place(parent, "ChatWindow", windowCenter, windowSize, active: false);
        o.AddComponent(new Panel { color = SocialLayout.panelFill });
        // A column: the header row, the messages taking the room that is left, the input field.
        var column = o.AddComponent(new VerticalStack { spacing = 10, padding = new Padding(14, 8, 14, 15), childAlignment = Align.Stretch });
        var header = Widgets.Object("Header", o, new Vector2(windowSize.X - 28, 40));
        var headerRow = header.AddComponent(new HorizontalStack { spacing = 8, childAlignment = Align.Center, padding = new Padding(4, 0, 0, 0) });
        var title = new SceneObject("Title", header).AddComponent(new Text { text = "Chat", fontSize = 26, bold = true, color = UiTheme.accent, alignment = TextAlignment.MiddleLeft });
        title.rectTransform.sizeDelta = new Vector2(0, 36);
        title.sceneObject.AddComponent(new LayoutElement { flexible = 1 });

        var log = Widgets.Object("Messages", o, new Vector2(windowSize.X - 28, 0));
        log.AddComponent(new LayoutElement { flexible = 1 });
        log.AddComponent(new Image { color = new Color(0, 0, 0, 0.28f), cornerRadius = 12, raycastTarget = false });
        log.AddComponent<RectMask>();
        var text = new SceneObject("Text", log).AddComponent(new Text
        {
            fontSize = 19, color = UiTheme.text, alignment = TextAlignment.LowerLeft, wrap = true, lineSpacing = 1.25f,
        });
        // Newest lines at the bottom; older ones leave through the top of the mask.
        text.rectTransform.Stretch(10, 8, 10, 8);

        var input = BuildInput(o, new Vector2(windowSize.X / 2, windowSize.Y - 40), new Vector2(windowSize.X - 28, 50));

        // "172/200" in the header once a message nears the limit.
        var counter = new SceneObject("Counter", header).AddComponent(new Text { fontSize = 16, color = SocialLayout.soft, alignment = TextAlignment.MiddleRight, wrap = false });
        counter.rectTransform.sizeDelta = new Vector2(70, 24);
        var window = o.AddComponent(new ChatWindow { _client = client, _chatText = text, _input = input, _counter = counter });
        Widgets.CreateButton(header, "Close", "X", new Vector2(40, 40), window.Close);
        headerRow.Layout();
        column.Layout();

        var button = SocialLayout.IconButton(parent, "ChatButton", buttonCenter, buttonSize, ChatIcon, "Chat", window.Toggle);
        var marker = SocialLayout.Place(button.sceneObject, "NewChatIcon", new Vector2(buttonSize.X - 8, 8), new Vector2(24, 24), active: false);
        marker.AddComponent(new Image { color = Color.FromHex("#E5334B"), cornerRadius = 12, outlineColor = Color.white, outlineWidth = 3, raycastTarget = false });
        button.sceneObject.AddComponent(new ChatButton { chatWindow = window, newChatIcon = marker });
        window.chatButton = button;
        window.newChatIcon = marker;
        return window;
    }

    static ChatInputField BuildInput(SceneObject parent, Vector2 center, Vector2 size)
    {
        var o = SocialLayout.Place(parent, "Input", center, size);
        var bg = o.AddComponent(new Image { color = UiTheme.fieldBackground, cornerRadius = 12, outlineColor = Color.FromHex("#00000040"), outlineWidth = 2 });
        var area = new SceneObject("Text Area", o);
        area.rectTransform.Stretch(14, 6, 14, 6);
        area.AddComponent<RectMask>();
        var ph = new SceneObject("Placeholder", area).AddComponent(new Text
        {
            text = "Say something…", fontSize = 20, alignment = TextAlignment.MiddleLeft, color = UiTheme.placeholder, wrap = false,
        });
        ph.rectTransform.Stretch();
        var txt = new SceneObject("Text", area).AddComponent(new InputText
        {
            fontSize = 20, alignment = TextAlignment.MiddleLeft, color = UiTheme.textDark, wrap = false,
        });
        txt.rectTransform.Stretch();
        return o.AddComponent(new ChatInputField { targetGraphic = bg, textComponent = txt, placeholder = ph, characterLimit = 200 });
    }

    /// <summary>A speech bubble with three dots.</summary>
    public static readonly Sprite ChatIcon = Sprite.Render(96, 96, r =>
    {
        var m = System.Numerics.Matrix3x2.Identity;
        r.FillRect(m, new Rect(6, 10, 84, 60), Color.white, 20);
        r.DrawTriangle(m, new Vector2(22, 64), new Vector2(44, 64), new Vector2(16, 88), Color.white);
        for (int i = 0; i < 3; i++) r.DrawCircle(m, new Vector2(28 + i * 20, 40), 7, UiTheme.button, 20);
    });
}

/// <summary>Where the chat and emote controls sit on a 1280 by 720 board: the free stretch of the right-hand column.</summary>
public static class BoardSocialLayout
{
    public static readonly Vector2 chatButton = new(1150, 300);
    public static readonly Vector2 emoteButton = new(1230, 300);
    /// <summary>Over the opponent's panel at the top left: clear of every card, of the turn panel and of the player's own count.</summary>
    public static readonly Vector2 chatWindow = new(180, 134);
    /// <summary>Over the right-hand column while it is open.</summary>
    public static readonly Vector2 emotePanel = new(1116, 372);
    /// <summary>Beside each player's panel, between it and that player's deck.</summary>
    public static readonly Vector2 playerEmote = new(390, 540);
    public static readonly Vector2 opponentEmote = new(390, 180);

    /// <summary>The chat of a board, at its usual place.</summary>
    public static ChatWindow AttachChat(SceneObject boardRoot, GameClient? client) =>
        ChatWindow.Create(boardRoot, client, chatButton, chatWindow);

    /// <summary>The emote panel of a board, at its usual place; <paramref name="sendEmote"/> is the board's SpawnEmoji.</summary>
    public static EmojiManager AttachEmotes(SceneObject boardRoot, Action<int>? sendEmote) =>
        EmojiManager.Create(boardRoot, sendEmote, emoteButton, emotePanel, playerEmote, opponentEmote);
}
