using TableauDuel.App;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

public class PushMessagingTests
{
    sealed class BrokenClient : IPushMessagingClient
    {
        public event Action<object?, string>? TokenReceived { add => throw new InvalidOperationException("no service"); remove { } }
        public event Action<object?, PushMessage>? MessageReceived { add { } remove { } }
    }

    [Fact]
    public void StatusFollowsRegistrationAndTokenWithoutShowingTheWholeToken()
    {
        var host = new TestHost();
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            var pm = new PushMessaging();
            Assert.Equal("FCM not initialized", pm.fcmStatus);
            var client = new LocalPushMessagingClient();
            pm.Register(client);
            Assert.Equal("Initialized FCM: ", pm.fcmStatus);

            host.Step();
            Assert.Equal(client.deviceToken, pm.fcmToken);
            Assert.StartsWith("FCM Token: ", pm.fcmStatus);
            Assert.DoesNotContain(pm.fcmToken, pm.fcmStatus);
            Assert.DoesNotContain(lines, l => l.Contains(pm.fcmToken));
            Assert.Contains(lines, l => l.StartsWith("Received Registration Token: "));

            client.Deliver(new PushMessage { From = "sender-1" });
            host.Step();
            Assert.Contains("Received a new message from: sender-1", lines);
        }
        finally { Log.LineWritten -= lines.Add; }
    }

    [Fact]
    public void FailedRegistrationLeavesTheUnknownErrorStatus()
    {
        var pm = new PushMessaging();
        pm.Register(new BrokenClient());
        Assert.Equal("Unknown FCM error", pm.fcmStatus);
    }

    [Fact]
    public void StandInKeepsItsDeviceTokenInTheSettingsStore()
    {
        _ = new TestHost();
        var dir = Directory.CreateTempSubdirectory("push-token-");
        try
        {
            var settings = new SettingsStore(dir.FullName, "t");
            var first = new LocalPushMessagingClient(settings);
            first.TokenReceived += (_, _) => { };
            var second = new LocalPushMessagingClient(new SettingsStore(dir.FullName, "t"));
            second.TokenReceived += (_, _) => { };
            Assert.NotEqual("", first.deviceToken);
            Assert.Equal(first.deviceToken, second.deviceToken);
        }
        finally { dir.Delete(recursive: true); }
    }
}
