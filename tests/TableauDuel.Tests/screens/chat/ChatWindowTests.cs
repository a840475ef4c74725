using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Screens.Chat;

public class ChatWindowTests
{
    static ChatWindow NewWindow(ChatCloud cloud)
    {
        var canvas = Widgets.CreateCanvas("Board", width: 1280, height: 720);
        var w = BoardSocialLayout.AttachChat(canvas.sceneObject, null);
        w.chat = new ChatService { store = cloud.store };
        w.displayNameOverride = "Tester";
        cloud.host.Step();
        return w;
    }

    static ChatState State(string gameId, int firstRead, params string[] messages)
    {
        var s = new ChatState { gameid = gameId, firstPlayerRead = firstRead };
        s.messages.AddRange(messages);
        return s;
    }

    static List<string> StoredMessages(ChatCloud cloud) =>
        JsonTree.Parse(cloud.Read(DbPaths.ChatMessages(cloud.gameId))) is Dictionary<string, object?> map
            ? map.Values.Select(v => (string)v!).ToList()
            : new List<string>();

    [Fact]
    public void ReturnSendsOnceAndTheEndOfEditThatFollowsSendsNothing()
    {
        using var cloud = new ChatCloud();
        var w = NewWindow(cloud);
        w.UpdateChat(State(cloud.gameId, 0), firstPlayer: true);
        w.Open();
        cloud.host.Step();
        Assert.True(w._input!.isFocused, "opening the window focuses its input");

        cloud.host.inputState.typed = "hello there";
        cloud.host.Step();
        cloud.host.inputState.typed = "";
        cloud.host.inputState.held.Add(Key.Return);
        cloud.host.Step();
        cloud.host.inputState.held.Remove(Key.Return);
        cloud.host.Step();
        Assert.Equal("", w._input.text);

        // Closing ends the edit with the emptied field.
        w.Close();
        cloud.host.Step(3);
        cloud.Drain();

        Assert.Single(cloud.http.Where("POST", "/messages"));
        Assert.Equal(["Tester: hello there"], StoredMessages(cloud));
    }

    [Fact]
    public void NothingIsSentWithoutAGameIdOrText()
    {
        using var cloud = new ChatCloud();
        var w = NewWindow(cloud);
        w.Submit("before any chat was shown");
        w.UpdateChat(State(cloud.gameId, 0), firstPlayer: true);
        w.Submit("");
        cloud.host.Step(3);
        Assert.Empty(cloud.http.Where("POST", "/messages"));
    }

    [Fact]
    public void AwkwardMessagesRoundTripThroughTheCloudAsPlainText()
    {
        string[] entries =
        [
            "she said \"gg\"",
            @"back\slash \n not a newline \u0041",
            "two\nlines\r\nand\ta tab",
            "Café ♠♥ Ünïcödé 😀 名前",
            "<b>bold?</b> {\"json\": [1, 2]} ${x} %s",
            "'; DROP TABLE chat; --",
        ];
        using var cloud = new ChatCloud();
        var w = NewWindow(cloud);
        w.UpdateChat(State(cloud.gameId, 0), firstPlayer: true);
        // One at a time, so the generated keys keep the sending order.
        foreach (var e in entries)
        {
            w.Submit(e);
            cloud.Drain();
        }

        var games = cloud.host.NewObject("Games").AddComponent(new GamesManager());
        games.Begin(cloud.uid, cloud.store, countResults: false);
        games.MonitorGameChat(cloud.gameId);
        cloud.Wait(() => games.chat.messages.Count == entries.Length, "the chat monitor to deliver every message");

        w.UpdateChat(games.chat, firstPlayer: true);
        var expected = entries.Select(e => "Tester: " + e).ToList();
        Assert.Equal(expected, w.messages);
        // Each line shows when it was sent, read from the message's generated key.
        Assert.Equal(entries.Length, games.chat.times.Count(t => System.Text.RegularExpressions.Regex.IsMatch(t, "^[0-2][0-9]:[0-5][0-9]$")));
        Assert.Equal(string.Concat(expected.Select((m, i) => games.chat.times[i] + "  " + m + "\n")), w._chatText!.text);
    }

    [Fact]
    public void ReadMarkerIsWrittenOncePerNewCountAndOnlyWhileTheWindowIsOpen()
    {
        using var cloud = new ChatCloud();
        var w = NewWindow(cloud);
        var gid = cloud.gameId;
        List<RecordingHttp.Sent> Marks() => cloud.http.Where("PUT", "/firstPlayerRead");

        // Closed: three messages, one read: the unread marker shows, nothing is written.
        w.UpdateChat(State(gid, 1, "a", "b", "c"), firstPlayer: true);
        cloud.host.Step();
        Assert.True(w.newChatMessagesAvailable);
        Assert.True(w.newChatIcon!.activeSelf);
        Assert.Empty(Marks());

        // Opened: 3 is written once, however often the same document is shown.
        w.Open();
        for (int i = 0; i < 5; i++) w.UpdateChat(State(gid, 1, "a", "b", "c"), firstPlayer: true);
        cloud.host.Step();
        Assert.False(w.newChatMessagesAvailable);
        Assert.False(w.newChatIcon.activeSelf);
        Assert.Equal(["3"], Marks().Select(m => m.body));

        // A fourth message while open: 4, once.
        w.UpdateChat(State(gid, 3, "a", "b", "c", "d"), firstPlayer: true);
        w.UpdateChat(State(gid, 3, "a", "b", "c", "d"), firstPlayer: true);
        // Marker writes go out one after another, so "4" can never land before "3".
        cloud.Wait(() => Marks().Count == 2 && cloud.http.completed == cloud.http.sent.Count, "both read markers");
        Assert.Equal(["3", "4"], Marks().Select(m => m.body));

        // Closed again: a fifth raises the flag only.
        w.Close();
        w.UpdateChat(State(gid, 4, "a", "b", "c", "d", "e"), firstPlayer: true);
        Assert.True(w.newChatMessagesAvailable);
        Assert.Equal(2, Marks().Count);

        cloud.Drain();
        Assert.Equal("4", cloud.Read(DbPaths.ChatRead(gid, true)));
    }

    [Fact]
    public void AnotherGameIdResetsTheCachedReadCount()
    {
        using var cloud = new ChatCloud();
        var w = NewWindow(cloud);
        w.Open();
        w.UpdateChat(State("otherGame", 0, "x", "y"), firstPlayer: true);
        Assert.Equal(2, w.messagesReadCachedValue);
        w.UpdateChat(State(cloud.gameId, 0, "x", "y"), firstPlayer: true);
        Assert.Equal(2, w.messagesReadCachedValue);
        Assert.Single(cloud.http.Where("PUT", "/chat/otherGame/firstPlayerRead"));
        Assert.Single(cloud.http.Where("PUT", $"/chat/{cloud.gameId}/firstPlayerRead"));
        cloud.Drain();
        Assert.Equal("2", cloud.Read(DbPaths.ChatRead(cloud.gameId, true)));
    }
}
