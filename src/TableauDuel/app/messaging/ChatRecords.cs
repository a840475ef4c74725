namespace TableauDuel.App;

/// <summary>The chat of one match as handed to the chat screen.</summary>
public class ChatState
{
    public string gameid = "";
    /// <summary>Raised by one at every accepted delivery, so readers can see a change.</summary>
    public int updates;
    public int firstPlayerRead;
    public int secondPlayerRead;
    public List<string> messages = new();
    /// <summary>When each message was sent, local "HH:mm" ("" when its key tells no time), beside <see cref="messages"/>.</summary>
    public List<string> times = new();
}

/// <summary>
/// The chat document of a match at "/chat/{gid}", written piecemeal: "messages" (generated key →
/// "Name: text"), and how many messages each player has read.
/// </summary>
public static class ChatDocument
{
    public const string Messages = "messages";
    public const string FirstPlayerRead = "firstPlayerRead";
    public const string SecondPlayerRead = "secondPlayerRead";

    /// <summary>One message as stored: the sender's display name, ": " and the text.</summary>
    public static string FormatMessage(string senderName, string text) => senderName + ": " + text;
}
