using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Cloud.Account;

/// <summary>Loading, creating, migrating and uploading the account document against the local cloud.</summary>
public sealed class PlayerAccountTests : IDisposable
{
    readonly CloudTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    GameClient Register(string email, string name, Action<GameClient>? configure = null)
    {
        var client = _bed.NewClient(configure: configure);
        _bed.host.Step(2);
        var l = client.loginController!;
        l.CreateAccount();
        l.presenter._registerEmailInput.text = email;
        l.presenter._registerDisplayNameInput.text = name;
        l.presenter._registerPasswdInput.text = l.presenter._registerConfirmPasswdInput.text = "secret1";
        l.presenter._registerRememberPasswdToggle.isOn = true;
        l.Register();
        _bed.SignedInAndLoaded(client);
        return client;
    }

    [Fact]
    public void NewPlayerStoresOnlyTheCountersItChanged()
    {
        var client = Register("new@example.test", "Newbie");
        string uid = client.loginController!.firebaseUserId;
        _bed.Until(() => _bed.Account(uid) is { version: 2 }, "the fresh account");
        var fresh = _bed.Account(uid)!;
        Assert.Empty(fresh.intFields);
        Assert.Equal((50, 5, 3, 3), (fresh.GetIntField("coins"), fresh.GetIntField("gems"), fresh.GetIntField("hint"), fresh.GetIntField("undo")));
        Assert.Equal(1, _bed.LogCount("CREATE FRESH PLAYER ACCOUNT: Newbie"));

        int uploads = _bed.LogCount("UPLOAD ACCOUNT: ");
        // Two changes in one frame make one upload.
        client.playerAccount!.AddInt(PlayerAccount.Fields.coins, 5);
        client.playerAccount!.AddInt(PlayerAccount.Fields.coins, 1);
        _bed.Until(() => _bed.Account(uid)?.GetIntField("coins") == 56 && !client.playerAccount!.isUploading, "the coin upload");
        Assert.Equal(uploads + 1, _bed.LogCount("UPLOAD ACCOUNT: "));
        Assert.Equal(["coins"], _bed.Account(uid)!.intFields.Select(f => f.name));
    }

    [Fact]
    public void OldDocumentIsMigratedAndKeepsItsCoins()
    {
        var first = Register("old@example.test", "Oldie");
        string uid = first.loginController!.firebaseUserId;
        _bed.Until(() => _bed.Account(uid) is { version: 2 } && !first.playerAccount!.isUploading, "the first account");
        SceneObject.DestroyImmediate(first.sceneObject);

        _bed.Write("/user/" + uid + "/account",
            "{\"trxId\":\"x\",\"version\":0,\"displayName\":\"Oldie\",\"photoUrl\":\"\",\"avatarID\":3,\"intFields\":[{\"name\":\"coins\",\"value\":120},{\"name\":\"wins\",\"value\":4}]}");
        _bed.Write("/user/" + uid + "/games", "{\"k1\":{\"gameId\":\"g1\"}}");

        var again = _bed.NewClient();
        _bed.SignedInAndLoaded(again);
        // Migrated once: the games list is deleted once, and the balance shown is the stored one from the start.
        Assert.Equal(1, _bed.LogCount("Deleting all games for new version"));
        Assert.Equal((120, 4), (again.playerAccount!.GetIntInternal("coins"), again.playerAccount.GetIntInternal("wins")));
        _bed.Until(() => _bed.Account(uid) is { version: 2 } && !again.playerAccount!.isUploading, "the migrated upload");
        var stored = _bed.Account(uid)!;
        Assert.Equal(120, stored.GetIntField("coins"));
        Assert.Equal(4, stored.GetIntField("wins"));
        Assert.Equal(3, stored.avatarID);
        _bed.Until(() => _bed.Read("/user/" + uid + "/games") == null, "the games list to be deleted");
    }

    [Fact]
    public void DeltasFromTwoDevicesAddUpThroughA412()
    {
        var http = new RecordingHttp(HttpService.shared);
        var client = Register("two@example.test", "TwoDev", c => c.dataStore!.http = http);
        string uid = client.loginController!.firebaseUserId;
        _bed.Until(() => _bed.Account(uid) is { version: 2 } && !client.playerAccount!.isUploading, "the first account");

        // The other device's transaction lands between this one's read and its write.
        int puts = 0;
        http.before = request =>
        {
            if (request.method == "PUT" && Interlocked.Increment(ref puts) == 1)
            {
                var other = _bed.Account(uid)!;
                other.SetIntField("coins", other.GetIntField("coins") + 7);
                other.trxId = "other-device";
                _bed.Write("/user/" + uid + "/account", other.ToJson());
            }
            return Task.CompletedTask;
        };
        client.playerAccount!.AddInt(PlayerAccount.Fields.coins, 5);
        _bed.Until(() => _bed.Account(uid)?.GetIntField("coins") == 62 && !client.playerAccount!.isUploading, "both deltas in the document");
        Assert.True(_bed.LogCount("Net write failed 412") >= 1);
        Assert.Equal(55, client.playerAccount!.GetIntInternal(PlayerAccount.Fields.coins));   // the working copy is never rolled back
    }

    [Fact]
    public void AWriteWhoseAnswerWasLostIsNotAppliedTwice()
    {
        var client = Register("lost@example.test", "LostOne");
        string uid = client.loginController!.firebaseUserId;
        var account = client.playerAccount!;
        _bed.Until(() => _bed.Account(uid) is { version: 2 } && !account.isUploading, "the first account");

        // The document already carries this transaction's id and result, as if its answer had been lost.
        account.transactionIdSource = () => "trx-answer-lost";
        var landed = _bed.Account(uid)!;
        landed.trxId = "trx-answer-lost";
        landed.SetIntField("coins", 70);
        _bed.Write("/user/" + uid + "/account", landed.ToJson());

        var delta = new PlayerAccountInfo { version = 2 };
        delta.intFields.Add(new IntAccountField { name = "coins", value = 20 });
        account.StartCoroutine(account.UploadInfoCo(delta));
        _bed.Until(() => !account.isUploading, "the transaction to end");
        Assert.Equal(70, _bed.Account(uid)!.GetIntField("coins"));
    }

    [Fact]
    public void ChangesBeforeTheDocumentArrivesAreKeptAndUploaded()
    {
        var client = Register("early@example.test", "Early1", c =>
        {
            var early = c.playerAccount!;
            early.avatarID = 9;
            early.AddInt(PlayerAccount.Fields.gems, 2);
            Assert.Equal(7, early.GetIntInternal(PlayerAccount.Fields.gems));
            Assert.Equal(50, early.GetIntInternal(PlayerAccount.Fields.coins));
            Assert.Null(early.GetAccountInfo());
        });
        string uid = client.loginController!.firebaseUserId;
        _bed.Until(() => _bed.Account(uid) is { avatarID: 9 } a && a.GetIntField("gems") == 7, "the held changes in the document");
        Assert.Equal(9, client.playerAccount!.avatarID);
    }

    [Fact]
    public void ARefusedWriteIsTriedAgainAfterAPause()
    {
        var http = new RecordingHttp(HttpService.shared);
        var client = Register("refused@example.test", "Refused", c => c.dataStore!.http = http);
        string uid = client.loginController!.firebaseUserId;
        _bed.Until(() => _bed.Account(uid) is { version: 2 } && !client.playerAccount!.isUploading, "the first account");

        // Writes with a broken credential are refused (401) until the credential is good again.
        int refusals = 0;
        http.before = request =>
        {
            if (request.method == "PUT" && Volatile.Read(ref refusals) < 2)
            {
                Interlocked.Increment(ref refusals);
                request.url = request.url.Replace("auth=", "auth=broken", StringComparison.Ordinal);
            }
            return Task.CompletedTask;
        };
        int putsBefore = http.Snapshot().Count(r => r.method == "PUT");
        client.playerAccount!.AddInt(PlayerAccount.Fields.hint, 2);
        _bed.Until(() => _bed.Account(uid)?.GetIntField("hint") == 5 && !client.playerAccount!.isUploading, "the write after two refusals");
        Assert.Equal(3, http.Snapshot().Count(r => r.method == "PUT") - putsBefore);
    }

    [Fact]
    public void AnimatedChangesCountTheDisplayUpWhileTheCounterHasItsNewValue()
    {
        var client = Register("anim@example.test", "Animo");
        client.playerAccount!.AddIntAnimated(PlayerAccount.Fields.coins, 30, 1f);
        Assert.Equal(80, client.playerAccount!.GetIntInternal(PlayerAccount.Fields.coins));
        Assert.True(client.playerAccount!.IsFieldAnimating(PlayerAccount.Fields.coins));
        Assert.Equal(50, client.playerAccount!.GetIntDisplay(PlayerAccount.Fields.coins));

        client.playerAccount!.SetAnimationsActive(false);
        _bed.host.StepSeconds(0.5f);
        Assert.Equal(50, client.playerAccount!.GetIntDisplay(PlayerAccount.Fields.coins));
        client.playerAccount!.SetAnimationsActive(true);
        _bed.host.StepSeconds(0.5f);
        Assert.InRange(client.playerAccount!.GetIntDisplay(PlayerAccount.Fields.coins), 51, 79);
        _bed.host.StepSeconds(0.6f);
        Assert.False(client.playerAccount!.IsFieldAnimating(PlayerAccount.Fields.coins));
        Assert.Equal(80, client.playerAccount!.GetIntDisplay(PlayerAccount.Fields.coins));
    }
}
