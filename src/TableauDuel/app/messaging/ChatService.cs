using System.Globalization;
using System.Text.Json;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// One client's match chat: watches one match's chat document, sends messages and records how many
/// of them the local player has read. Chat views show its <see cref="chat"/> and call it to send.
/// </summary>
public sealed class ChatService
{
    /// <summary>The client's database client; nothing is watched or sent without one.</summary>
    public DataStore? store;

    string _watching = "";
    DataStore.Monitor? _source;
    ChatState _chat = new();
    // Read-marker writes go out one at a time: two PUTs in flight together may land out of order
    // and leave an older count stored over a newer one.
    readonly HashSet<string> _readMarksInFlight = new();
    readonly Dictionary<string, int> _pendingReadMarks = new();

    /// <summary>The watched match's chat as last delivered.</summary>
    public ChatState chat => _chat;

    /// <summary>Watches the chat of a match; called every frame by the board, so the same id is a no-op.</summary>
    public void Watch(string gameid)
    {
        if (gameid == _watching) return;
        _chat = new ChatState { gameid = gameid };
        Close();
        _watching = gameid;
        if (store == null || gameid.Length == 0) return;
        _source = store.MonitorData(DbPaths.Chat(gameid), tree => OnChatData(gameid, tree));
    }

    internal void OnChatData(string gameid, object? tree)
    {
        if (gameid != _chat.gameid || tree == null) return;
        Log.Debug("GOT GAMES DATA UPDATE");
        if (tree is not Dictionary<string, object?> map) return;
        int firstRead = ReadCount(map, ChatDocument.FirstPlayerRead);
        int secondRead = ReadCount(map, ChatDocument.SecondPlayerRead);
        if (!map.TryGetValue(ChatDocument.Messages, out var m) || m is not Dictionary<string, object?> messages) return;
        _chat.messages.Clear();
        _chat.times.Clear();
        foreach (var (key, value) in messages)
        {
            if (value is not string text) continue;
            _chat.messages.Add(text);
            _chat.times.Add(DbKeys.PushKeyTime(key) is { } sent ? sent.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture) : "");
        }
        _chat.firstPlayerRead = firstRead;
        _chat.secondPlayerRead = secondRead;
        _chat.updates++;
    }

    static int ReadCount(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var v) || v == null) return 0;
        var text = v is double d ? d.ToString(CultureInfo.InvariantCulture) : v.ToString() ?? "";
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>Pushes a message (already "sender: text") to the match's chat as a JSON string.</summary>
    public void Send(string gameid, string message)
    {
        if (store == null) Log.Warn("chat message not sent: no database client");
        else store.PushData(DbPaths.ChatMessages(gameid), EncodeMessage(message), null);
    }

    /// <summary>A message as a JSON string literal, whatever characters it holds.</summary>
    public static string EncodeMessage(string message) => JsonSerializer.Serialize(message);

    /// <summary>Stores how many messages one side has read; a count given while a write is out follows it.</summary>
    public void MarkRead(string gameid, bool firstPlayer, int count)
    {
        if (store == null || gameid.Length == 0) return;
        var path = DbPaths.ChatRead(gameid, firstPlayer);
        if (!_readMarksInFlight.Add(path))
        {
            _pendingReadMarks[path] = count;
            return;
        }
        store.PutData(path, count.ToString(CultureInfo.InvariantCulture), "", _ => ReadMarkDone(path), () => ReadMarkDone(path));
    }

    void ReadMarkDone(string path)
    {
        _readMarksInFlight.Remove(path);
        if (!_pendingReadMarks.Remove(path, out var next)) return;
        _readMarksInFlight.Add(path);
        store?.PutData(path, next.ToString(CultureInfo.InvariantCulture), "", _ => ReadMarkDone(path), () => ReadMarkDone(path));
    }

    /// <summary>Stops watching.</summary>
    public void Close()
    {
        _source?.Close();
        _source = null;
        _watching = "";
    }
}
