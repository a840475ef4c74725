using System.Globalization;
using System.Text;
using System.Text.Json;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>The text-input control of the chat. <see cref="onSubmitFixed"/> has no sender: Return and end-of-edit submit.</summary>
public sealed class ChatInputField : InputField
{
    public readonly UIEvent<string> onSubmitFixed = new();
}

/// <summary>
/// The chat of one match: shows the match's chat document, sends what is typed (Return, or the end
/// of an edit) and records how many messages the local player has read. The window counts as open
/// while its object is shown. Messages are shown as plain text, never interpreted.
/// </summary>
public sealed partial class ChatWindow : Component
{
    /// <summary>Application controller: the signed-in name, and its games manager's chat.</summary>
    public GameClient? _client;
    /// <summary>The chat model this window shows and sends through; the client's unless set.</summary>
    public ChatService? chat;
    /// <summary>Sender name used instead of the signed-in player's.</summary>
    public string? displayNameOverride;

    public Text? _chatText;
    public ChatInputField? _input;

    string _gameid = "";
    int _updates;
    readonly List<string> _messages = new();
    int _messagesReadCachedValue = -1;
    /// <summary>Unread messages exist while the window is closed; drives the board's new-chat icon.</summary>
    public bool newChatMessagesAvailable;

    public string gameid => _gameid;
    public int updates => _updates;
    public IReadOnlyList<string> messages => _messages;
    public int messagesReadCachedValue => _messagesReadCachedValue;
    public bool isOpen => sceneObject.activeInHierarchy;

    ChatService? model => chat ?? _client?.gamesManager?.chatService ?? FromClient<GamesManager>()?.chatService;

    string senderName
    {
        get
        {
            if (displayNameOverride != null) return displayNameOverride;
            var fromLogin = _client?.loginController?.displayName ?? "";
            return fromLogin.Length > 0 ? fromLogin : FromClient<PlayerAccount>()?.displayName ?? "";
        }
    }

    protected override void Awake()
    {
        _client ??= FromClient<GameClient>();
        _input?.onEndEdit.AddListener(Submit);
    }

    protected override void OnDestroy() => _input?.onEndEdit.RemoveListener(Submit);

    protected override void Update()
    {
        // The field raises its own submit on Return too; listening only here keeps it to one send.
        if (_input != null && _input.text.Length > 0 && Input.GetKeyDown(Key.Return)) Submit(_input.text);
        if (_counter != null && _input != null)
        {
            int used = _input.text.Length, limit = _input.characterLimit;
            bool near = limit > 0 && used >= limit * 4 / 5;
            _counter.sceneObject.SetActive(near);
            if (near) _counter.text = $"{used}/{limit}";
            _counter.color = used >= limit ? Color.FromHex("#FF6B5E") : SocialLayout.soft;
        }
    }

    /// <summary>"172/200" beside the field once a message nears the limit.</summary>
    public Text? _counter;

    /// <summary>Sends a message: the sender's name, ": " and the entry, pushed as a JSON string.</summary>
    public void Submit(string entry)
    {
        if (string.IsNullOrEmpty(entry) || _gameid.Length == 0) return;
        var message = senderName + ": " + entry;
        if (model is { } m) m.Send(_gameid, message);
        else Log.Warn("chat message not sent: no chat service");
        ClearUnsentMessages();
    }

    /// <summary>A message as a JSON string literal, whatever characters it holds.</summary>
    public static string EncodeMessage(string message) => ChatService.EncodeMessage(message);

    public void ClearUnsentMessages()
    {
        _input?.SetTextWithoutNotify("");
    }

    /// <summary>Shows the chat document; the board calls it every frame while it shows a stored match.</summary>
    public void UpdateChat(ChatState state, bool firstPlayer)
    {
        if (state == null) return;
        bool visible = isOpen;
        if (visible) newChatMessagesAvailable = false;
        if ((state.gameid ?? "") != _gameid)
        {
            newChatMessagesAvailable = false;
            _messagesReadCachedValue = -1;
        }
        _gameid = state.gameid ?? "";
        _updates = state.updates;
        _messages.Clear();
        _messages.AddRange(state.messages);
        if (_chatText != null)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < _messages.Count; i++)
            {
                if (i < state.times.Count && state.times[i].Length > 0) sb.Append(state.times[i]).Append("  ");
                sb.Append(_messages[i]).Append('\n');
            }
            _chatText.text = sb.ToString();
        }

        int read = firstPlayer ? state.firstPlayerRead : state.secondPlayerRead;
        int count = _messages.Count;
        if (read < count && _messagesReadCachedValue < count && visible)
        {
            model?.MarkRead(_gameid, firstPlayer, count);
            _messagesReadCachedValue = count;
            return;
        }
        if (visible) return;
        if (_messagesReadCachedValue < count && read < count) newChatMessagesAvailable = true;
    }

    public void Open()
    {
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
        _input?.ActivateInputField();
    }

    public void Close() => sceneObject.SetActive(false);

    public void Toggle()
    {
        if (isOpen) Close(); else Open();
    }
}
