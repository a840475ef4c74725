using System.Globalization;
using System.Security.Cryptography;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>The push registration token of the user's device, at "/tokens/{uid}".</summary>
public class FCMTokenInfo
{
    public string token = "";
}

/// <summary>An entry in a user's message box, at "/messaging/{recipient}/{gameid}": one per match.</summary>
public class GameUpdateMessage
{
    public string gameid = "";
    /// <summary>The sender's display name (the recipient's opponent).</summary>
    public string opponent = "";
    /// <summary>The sender's engine time in seconds when the entry was written, as decimal text.</summary>
    public string timestamp = "";
}

/// <summary>A message delivered by the push-messaging client.</summary>
public sealed class PushMessage
{
    public string From = "";
    public string body = "";
}

/// <summary>The push-messaging client: tells the device's registration token and delivers messages.</summary>
public interface IPushMessagingClient
{
    event Action<object?, string>? TokenReceived;
    event Action<object?, PushMessage>? MessageReceived;
}

/// <summary>The operating system's notification service, as far as the game uses it.</summary>
public interface INotificationService
{
    /// <summary>Clears every notification of the application that is shown.</summary>
    void ClearAllShown();
}

/// <summary>
/// Local stand-in for the push-messaging client: issues a random device token (kept in the settings
/// store when one is given, so the device keeps its token across runs) and delivers it on the main
/// thread in the frame after the first subscription, as a real client reports it some time after start.
/// </summary>
public sealed class LocalPushMessagingClient : IPushMessagingClient
{
    public const string TokenSettingsKey = "PushDeviceToken";

    readonly ISettingsStore? _settings;
    readonly string _settingsKey;
    Action<object?, string>? _tokenReceived;
    bool _tokenIssued;

    public LocalPushMessagingClient(ISettingsStore? settings = null, string settingsKey = TokenSettingsKey)
    {
        _settings = settings;
        _settingsKey = settingsKey;
    }

    public string deviceToken { get; private set; } = "";

    public event Action<object?, string>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            if (_tokenIssued) return;
            _tokenIssued = true;
            deviceToken = LoadOrCreateToken();
            MainThread.Post(() => _tokenReceived?.Invoke(this, deviceToken));
        }
        remove => _tokenReceived -= value;
    }

    public event Action<object?, PushMessage>? MessageReceived;

    /// <summary>Delivers a message as if it had arrived from the messaging service.</summary>
    public void Deliver(PushMessage message) => MainThread.Post(() => MessageReceived?.Invoke(this, message));

    string LoadOrCreateToken()
    {
        var token = _settings?.GetString(_settingsKey) ?? "";
        if (token.Length > 0) return token;
        token = "local-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        _settings?.SetString(_settingsKey, token, protect: true);
        return token;
    }
}

/// <summary>A notification service with nothing to show: the desktop build posts no notifications.</summary>
public sealed class LocalNotificationService : INotificationService
{
    public int clearCount { get; private set; }

    public void ClearAllShown() => clearCount++;
}

/// <summary>
/// The client's share of push messaging: registration with the messaging client, the upload of the
/// device token under the signed-in user, and the user's own message box, which is cleared as soon
/// as anything arrives in it. The application controller owns one and calls it; notifications
/// themselves are sent by a sender outside this program.
/// </summary>
public sealed class PushMessaging
{
    public const string StatusNotInitialized = "FCM not initialized";
    public const string StatusInitializing = "X Init FCM...";
    public const string StatusInitialized = "Initialized FCM: ";
    public const string StatusToken = "FCM Token: ";
    public const string StatusUnknownError = "Unknown FCM error";

    /// <summary>The device's registration token, "" until one arrives.</summary>
    public string fcmToken = "";
    /// <summary>Status text for the board's diagnostics line.</summary>
    public string fcmStatus = StatusNotInitialized;

    string? _sentFCMToken;
    string? _sentFirebaseUserID;
    // The last upload's outcome: a failed one is sent again after the backoff's wait.
    bool _tokenUploading, _tokenUploadFailed;
    float _tokenRetryAt;
    /// <summary>Waits between tries of a failed token upload (settable, so tests need not wait long).</summary>
    public Backoff tokenBackoff = new(first: 1f, max: 60f, firstRetryAtOnce: true);
    DataStore.Monitor? _messageBox;
    string _messageBoxUser = "";
    bool _registered;

    public int tokenUploads { get; private set; }
    public bool messageBoxOpen => _messageBox != null;

    /// <summary>Subscribes to the messaging client's events; once per run.</summary>
    public void Register(IPushMessagingClient client)
    {
        if (_registered) return;
        _registered = true;
        fcmStatus = StatusInitializing;
        try
        {
            client.TokenReceived += OnTokenReceived;
            client.MessageReceived += OnMessageReceived;
            fcmStatus = StatusInitialized + Shorten(fcmToken);
        }
        catch (Exception e)
        {
            Log.Exception("push messaging registration failed", e);
            fcmStatus = StatusUnknownError;
        }
    }

    public void OnTokenReceived(object? sender, string token)
    {
        fcmToken = token ?? "";
        // The token addresses this device; the log and the screen show only its start.
        Log.Info("Received Registration Token: " + Shorten(fcmToken));
        fcmStatus = StatusToken + Shorten(fcmToken);
    }

    public void OnMessageReceived(object? sender, PushMessage e)
    {
        Log.Info("Received a new message from: " + e.From);
    }

    /// <summary>
    /// Per frame: uploads the token when the user is signed in (<paramref name="signedInUserId"/>
    /// not "") and the token or the user differs from the last upload. A failed upload is sent again
    /// after the backoff's wait; one upload is in flight at a time.
    /// </summary>
    public void UpdateTokenUpload(DataStore? store, string signedInUserId)
    {
        if (store == null || string.IsNullOrEmpty(signedInUserId) || fcmToken.Length == 0 || _tokenUploading) return;
        bool changed = signedInUserId != _sentFirebaseUserID || fcmToken != _sentFCMToken;
        if (!changed && (!_tokenUploadFailed || Time.realtimeSinceStartup < _tokenRetryAt)) return;
        if (changed) tokenBackoff.Reset();
        Log.Debug(changed ? "PUT TOKEN DATA" : $"PUT TOKEN DATA (retry {tokenBackoff.failures})");
        _tokenUploading = true;
        store.PutData(DbPaths.Tokens(signedInUserId), RecordSerializer.ToJson(new FCMTokenInfo { token = fcmToken }), "",
            answer =>
            {
                _tokenUploading = false;
                _tokenUploadFailed = true;
                float wait = tokenBackoff.Fail();
                _tokenRetryAt = Time.realtimeSinceStartup + wait;
                Log.Warn($"FAILED TO PUT TOKEN: {answer}; trying again in {wait:0.#} s");
            },
            () =>
            {
                _tokenUploading = false;
                _tokenUploadFailed = false;
                tokenBackoff.Reset();
                Log.Debug("PUT TOKEN SUCCESS");
            });
        tokenUploads++;
        _sentFCMToken = fcmToken;
        _sentFirebaseUserID = signedInUserId;
    }

    /// <summary>
    /// Opens the user's message box and deletes it whenever it holds anything, so entries waiting at
    /// sign-in and every later one are removed as soon as they are seen. Lives for the rest of the run.
    /// </summary>
    public void OpenMessageBox(DataStore store, string userId)
    {
        if (_messageBox != null)
        {
            if (userId != _messageBoxUser) Log.Warn("message box already open for another user");
            return;
        }
        _messageBoxUser = userId;
        var path = DbPaths.Messaging(userId);
        _messageBox = store.MonitorData(path, tree =>
        {
            if (tree == null || tree is Dictionary<string, object?> { Count: 0 }) return;
            if (tree is Dictionary<string, object?> map && map.Values.All(v => v == null)) return;
            Log.Info("Clearing message box");
            store.DeleteData(path);
        });
    }

    /// <summary>Closes the message box (when the program shuts down).</summary>
    public void CloseMessageBox()
    {
        _messageBox?.Close();
        _messageBox = null;
    }

    /// <summary>
    /// Leaves a note in the opponent's message box that it is their turn in the match; a newer note for
    /// the same match replaces the older one. No result is checked: a lost note only means no notification.
    /// </summary>
    public static void WriteGameUpdateMessage(DataStore store, string opponentId, string gameId, string localDisplayName, float engineTime)
    {
        var message = new GameUpdateMessage
        {
            gameid = gameId,
            opponent = localDisplayName,
            timestamp = engineTime.ToString(CultureInfo.InvariantCulture),
        };
        store.PutData(DbPaths.MessagingEntry(opponentId, gameId), RecordSerializer.ToJson(message), "", null, null);
    }

    /// <summary>Clears the notifications the operating system shows for the application (at sign-in).</summary>
    public static void ClearShownNotifications(INotificationService? service)
    {
        try { service?.ClearAllShown(); }
        catch (Exception e) { Log.Exception("clearing notifications failed", e); }
    }

    static string Shorten(string token) => token.Length <= 8 ? token : token[..8] + "…";
}
