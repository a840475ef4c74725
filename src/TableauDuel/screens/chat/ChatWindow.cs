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
    /// <summary>Application controller: its database client and the signed-in name.</summary>
    public GameClient? _client;
    /// <summary>Database client used instead of the controller's (tests, a second profile).</summary>
    public DataStore? dataStore;
    /// <summary>Sender name used instead of the signed-in player's.</summary>
    public string? displayNameOverride;

    public Text? _chatText;
    public ChatInputField? _input;

    string _gameid = "";
    int _updates;
    readonly List<string> _messages = new();
    int _messagesReadCachedValue = -1;
    // Read-marker writes go out one at a time: two PUTs in flight together may land out of order
    // and leave an older count stored over a newer one.
    readonly HashSet<string> _readMarksInFlight = new();
    readonly Dictionary<string, (DataStore store, int count)> _pendingReadMarks = new();
    /// <summary>Unread messages exist while the window is closed; drives the board's new-chat icon.</summary>
    public bool newChatMessagesAvailable;

    public string gameid => _gameid;
    public int updates => _updates;
    public IReadOnlyList<string> messages => _messages;
    public int messagesReadCachedValue => _messagesReadCachedValue;
    public bool isOpen => sceneObject.activeInHierarchy;

    DataStore? store => dataStore ?? _client?.dataStore ?? FromClient<DataStore>();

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
    }

    /// <summary>Sends a message: the sender's name, ": " and the entry, pushed as a JSON string.</summary>
    public void Submit(string entry)
    {
        if (string.IsNullOrEmpty(entry) || _gameid.Length == 0) return;
        var message = senderName + ": " + entry;
        var s = store;
        if (s == null) Log.Warn("chat message not sent: no database client");
        else s.PushData(DbPaths.ChatMessages(_gameid), EncodeMessage(message), null);
        ClearUnsentMessages();
    }

    /// <summary>A message as a JSON string literal, whatever characters it holds.</summary>
    public static string EncodeMessage(string message) => JsonSerializer.Serialize(message);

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
            foreach (var m in _messages) sb.Append(m).Append('\n');
            _chatText.text = sb.ToString();
        }

        int read = firstPlayer ? state.firstPlayerRead : state.secondPlayerRead;
        int count = _messages.Count;
        if (read < count && _messagesReadCachedValue < count && visible)
        {
            if (_gameid.Length > 0 && store is { } s)
                WriteReadMarker(s, DbPaths.ChatRead(_gameid, firstPlayer), count);
            _messagesReadCachedValue = count;
            return;
        }
        if (visible) return;
        if (_messagesReadCachedValue < count && read < count) newChatMessagesAvailable = true;
    }

    void WriteReadMarker(DataStore s, string path, int count)
    {
        if (!_readMarksInFlight.Add(path))
        {
            _pendingReadMarks[path] = (s, count);
            return;
        }
        s.PutData(path, count.ToString(CultureInfo.InvariantCulture), "", _ => ReadMarkerDone(path), () => ReadMarkerDone(path));
    }

    void ReadMarkerDone(string path)
    {
        _readMarksInFlight.Remove(path);
        if (_pendingReadMarks.Remove(path, out var next)) WriteReadMarker(next.store, path, next.count);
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
