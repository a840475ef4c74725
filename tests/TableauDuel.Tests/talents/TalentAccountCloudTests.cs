/*
 * Checks how talent records travel between the account document and a client's talents and
 * equipment slots. SignInOn registers a player, replaces the stored account with a handmade
 * document and signs a second client in on it, so loading starts from known JSON. Tests then note
 * the upload count, change something or nothing, wait for the upload and let the bed settle, and
 * compare the count, the stored document and the client's slots. Talents are matched to records by
 * their index in the array.
 */
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Talents;
using TableauDuel.Tests.Cloud;

namespace TableauDuel.Tests.Talents;

/// <summary>Talent records loaded from and stored in the account document, against the local cloud.</summary>
public sealed class TalentAccountCloudTests : IDisposable
{
    readonly CloudTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>A client with its talent screen, so loading fills real slots.</summary>
    GameClient NewClient() => _bed.NewClient(configure: c =>
    {
        // The talent screen is built in the configure callback, so the equipment slots exist by
        // the time an account is loaded into them.
        var canvas = Widgets.CreateCanvas("Menu");
        c.theTEManager = TalentEquipManager.Build(canvas.sceneObject, c);
    });

    /// <summary>Registers a player, then starts a fresh client signed in from the stored sign-in on the document given.</summary>
    (GameClient client, string uid) SignInOn(Func<string, string> document)
    {
        var first = NewClient();
        _bed.host.Step(2);
        var l = first.loginController!;
        l.CreateAccount();
        // A random part in the address keeps registrations from clashing with one another.
        l.presenter._registerEmailInput.text = "talents" + Guid.NewGuid().ToString("N")[..8] + "@example.test";
        l.presenter._registerDisplayNameInput.text = "Talented";
        l.presenter._registerPasswdInput.text = l.presenter._registerConfirmPasswdInput.text = "secret1";
        // The stored sign-in is what lets the second client come up signed in without a login
        // form.
        l.presenter._registerRememberPasswdToggle.isOn = true;
        l.Register();
        _bed.SignedInAndLoaded(first);
        string uid = first.loginController!.firebaseUserId;
        // The first account must be fully written before its client is destroyed; an upload still
        // under way could otherwise land on top of the document written below.
        _bed.Until(() => _bed.Account(uid) is { version: 2 } && !first.playerAccount!.isUploading, "the first account");
        SceneObject.DestroyImmediate(first.sceneObject);

        _bed.Write("/user/" + uid + "/account", document(uid));
        var client = NewClient();
        _bed.SignedInAndLoaded(client);
        // A few extra frames let the loaded records reach the slots before a test takes its
        // baseline.
        _bed.host.Step(3);
        return (client, uid);
    }

    /// <summary>
    /// Head leaves the JSON object open and ends in a comma, and Coins closes it. A test may put a
    /// talentAccountState member with its own trailing comma between them, or join the two directly
    /// for a document without talent state.
    /// </summary>
    const string Head = "{\"trxId\":\"x\",\"version\":2,\"displayName\":\"Talented\",\"photoUrl\":\"\",\"avatarID\":3,";
    const string Coins = "\"intFields\":[{\"name\":\"coins\",\"value\":120}]}";

    /// <summary>
    /// The keys stand in the order the client writes them, because one test looks for these exact
    /// strings in the upload log.
    /// </summary>
    static string Record(int inSlot, bool unlocked, int xp = 0, int used = 0) =>
        $"{{\"inSlot\":{inSlot},\"currentXP\":{xp},\"isUnlocked\":{(unlocked ? "true" : "false")},\"usedCount\":{used}}}";

    /// <summary>
    /// This counts log lines since the bed was made, including those from SignInOn, so tests
    /// compare it with a baseline and not with zero.
    /// </summary>
    int Uploads => _bed.LogCount("UPLOAD ACCOUNT: ");

    [Fact]
    public void ADocumentWithoutTalentStateKeepsTheAuthoredRecordsAndUploadsNothing()
    {
        var (client, _) = SignInOn(_ => Head + Coins);
        int uploads = Uploads;
        // Settling gives an unwanted upload the chance to happen before the counts are compared.
        _bed.Settle();
        Assert.Equal(uploads, Uploads);
        var authored = TalentCatalogue.LoadDefault();
        Assert.Equal(authored.Select(t => (t.account.inSlot, t.account.isUnlocked)), client.allTalents.Select(t => (t.account.inSlot, t.account.isUnlocked)));
        // A talentId of -1 marks an empty slot.
        Assert.All(client.theTEManager!.equipSlots, s => Assert.Equal(-1, s.talentId));
    }

    [Fact]
    public void StoredRecordsFillTheSlotsAndALongerArrayIsCutToTheCatalogue()
    {
        // The array gets two records more than the catalogue has talents, so the last one lies at
        // index n + 1, past the end.
        int n = TalentCatalogue.LoadDefault().Length;
        var records = new List<string> { Record(2, true, xp: 40, used: 5), Record(0, true) };
        while (records.Count < n + 2) records.Add(Record(-1, false));
        records[^1] = Record(1, true);   // beyond the catalogue: ignored
        var (client, uid) = SignInOn(_ => Head + "\"talentAccountState\":[" + string.Join(",", records) + "]," + Coins);
        int uploads = Uploads;
        _bed.Settle();

        Assert.Equal(uploads, Uploads);
        // Read by slot: talent 1 has inSlot 0 and talent 0 has inSlot 2, which gives [1, -1, 0].
        // Slot 1 stays empty although the surplus record claims it.
        Assert.Equal([1, -1, 0], client.theTEManager!.equipSlots.Select(s => s.talentId));
        Assert.Equal((2, 40, 5), (client.allTalents[0].account.inSlot, client.allTalents[0].account.currentXP, client.allTalents[0].account.usedCount));
        Assert.Equal(120, client.playerAccount!.GetIntInternal(PlayerAccount.Fields.coins));

        // Two changes in one frame: one upload of the whole array, in the stored shape.
        var slots = client.theTEManager.equipSlots;
        // The two talents trade places: talent 1 goes to slot 2 and talent 0 to slot 0, so the
        // stored inSlot values become 0 and 2.
        slots[2].talentId = 1;
        slots[0].talentId = 0;
        _bed.Until(() => Uploads > uploads && !client.playerAccount!.isUploading, "the equipment upload");
        _bed.Settle();
        Assert.Equal(uploads + 1, Uploads);
        var stored = (List<object?>)((Dictionary<string, object?>)_bed.Read("/user/" + uid + "/account")!)["talentAccountState"]!;
        // The upload has the catalogue's length, so the two surplus records are gone from the
        // document.
        Assert.Equal(n, stored.Count);
        Assert.Equal([0.0, 2.0], stored.Take(2).Select(r => ((Dictionary<string, object?>)r!)["inSlot"]));
        // As written (the cloud answers with its keys sorted): each record's keys in their order.
        string upload;
        // The log is locked while it is searched, as lines may be added from another thread.
        lock (_bed.log) upload = _bed.log.Last(l => l.Contains("UPLOAD ACCOUNT: ", StringComparison.Ordinal));
        Assert.Contains("\"talentAccountState\":[" + Record(0, true, xp: 40, used: 5) + "," + Record(2, true) + "," + Record(-1, false) + ",", upload);
    }

    /// <summary>
    /// The first case is a string where an array belongs. In the second, 7 is no record at all and
    /// "left" is no slot number, so both indexes, 0 and 1, are named in one log line.
    /// </summary>
    [Theory]
    [InlineData("\"oops\"", "not an array")]
    [InlineData("[7,{\"inSlot\":\"left\"}]", "damaged talent records at 0, 1")]
    public void DamagedTalentStateIsLoggedOnceAndKeepsTheAuthoredRecords(string talentState, string problem)
    {
        var (client, uid) = SignInOn(_ => Head + "\"talentAccountState\":" + talentState + "," + Coins);
        int uploads = Uploads;
        _bed.Settle();

        Assert.Equal(1, _bed.LogCount(problem));
        Assert.Equal(uploads, Uploads);
        // The rest of the document is the player's own, not a fresh account.
        Assert.Equal(1, _bed.LogCount("CREATE FRESH PLAYER ACCOUNT: Talented"));
        // The coins come after the damaged value in the document, so reading 120 shows that the
        // rest was still loaded.
        Assert.Equal(120, client.playerAccount!.GetIntInternal(PlayerAccount.Fields.coins));
        var authored = TalentCatalogue.LoadDefault();
        Assert.Equal(authored.Select(t => t.account.isUnlocked), client.allTalents.Select(t => t.account.isUnlocked));
        Assert.All(client.theTEManager!.equipSlots, s => Assert.Equal(-1, s.talentId));
    }

    [Theory]
    [InlineData("\"oops\"")]
    [InlineData("[7,{\"inSlot\":\"left\"}]")]
    public void ADamagedTalentStateStaysStoredUntilThePlayerChangesEquipment(string talentState)
    {
        var (client, uid) = SignInOn(_ => Head + "\"talentAccountState\":" + talentState + "," + Coins);
        // Serialising gives one text to compare, whether the stored value is a string or an array.
        string Stored() => System.Text.Json.JsonSerializer.Serialize(((Dictionary<string, object?>)_bed.Read("/user/" + uid + "/account")!)["talentAccountState"]);
        string asWritten = Stored();
        int uploads = Uploads;
        var second = client.allTalents[1];

        // Reaching a level unlocks the talent on this device, and the counter upload leaves the stored value alone.
        client.playerAccount!.SetInt(PlayerAccount.Fields.lvlNum, second.unlocksAt - 1);
        // The upload must have started and also finished, since the stored document is read next.
        _bed.Until(() => Uploads > uploads && !client.playerAccount!.isUploading, "the counter upload");
        _bed.Settle();
        Assert.True(second.account.isUnlocked);
        Assert.Equal(uploads + 1, Uploads);
        Assert.Equal(second.unlocksAt - 1, _bed.Account(uid)!.GetIntField(PlayerAccount.Fields.lvlNum));
        Assert.Equal(asWritten, Stored());

        // Changing equipment writes the whole clean array, the unlock with it.
        uploads = Uploads;
        // Putting talent 1 into slot 0 is the equipment change that replaces the damaged value;
        // its record must then hold inSlot 0 and the earlier unlock.
        client.theTEManager!.equipSlots[0].talentId = 1;
        _bed.Until(() => Uploads > uploads && !client.playerAccount!.isUploading, "the equipment upload");
        _bed.Settle();
        var stored = _bed.Account(uid)!;
        Assert.Equal(client.allTalents.Length, stored.talentAccountState.Count);
        Assert.True(stored.talentAccountState[1].isUnlocked);
        Assert.Equal(0, stored.talentAccountState[1].inSlot);
        // An empty problem text means that the stored array now reads back without damage.
        Assert.Equal("", stored.talentStateProblem);
    }

    [Fact]
    public void ReachingATalentsLevelUnlocksItWithOneUploadAndOneAnnouncement()
    {
        var (client, uid) = SignInOn(_ => Head + Coins);
        var announced = new List<string>();
        client.talentUnlocked += t => announced.Add(t.talentName);
        int uploads = Uploads;
        var second = client.allTalents[1];
        // The test needs a talent that starts locked, or no unlock would be announced.
        Assert.False(second.account.isUnlocked);

        // "lvlNum" counts from 0: the level the player sees, and the talent names, is one more.
        client.playerAccount!.SetInt(PlayerAccount.Fields.lvlNum, second.unlocksAt - 1);
        _bed.Until(() => Uploads > uploads && !client.playerAccount!.isUploading, "the unlock upload");
        _bed.Settle();
        Assert.Equal([second.talentName], announced);
        Assert.True(second.account.isUnlocked);
        // The counter change and the unlock were made in the same frame: one upload.
        Assert.Equal(uploads + 1, Uploads);
        var stored = _bed.Account(uid)!;
        Assert.True(stored.talentAccountState[1].isUnlocked);
        Assert.Equal(client.allTalents.Length, stored.talentAccountState.Count);
    }
}
