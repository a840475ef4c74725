using TableauDuel.Cloud;

namespace TableauDuel.Tests.Cloud.Account;

public sealed class PlayerAccountInfoTests
{
    [Theory]
    [InlineData("xxxxabcd", "0987")]
    [InlineData("ab", "87")]
    [InlineData("", "")]
    [InlineData("Zz0", "820")]
    public void FirebaseIdToPlayerTag_TakesDigitsFromTheEnd(string id, string tag) =>
        Assert.Equal(tag, PlayerAccount.FirebaseIdToPlayerTag(id));

    [Theory]
    [InlineData("coins", 50)]
    [InlineData("gems", 5)]
    [InlineData("hint", 3)]
    [InlineData("undo", 3)]
    [InlineData("TutorialComplete", 0)]
    [InlineData("rank", 0)]
    [InlineData("anything", 0)]
    public void MissingCountersReadAsTheirDefaults(string name, int value) =>
        Assert.Equal(value, new PlayerAccountInfo().GetIntField(name));

    [Fact]
    public void DeltaCarriesDifferencesAndAddsUpOnAnotherDevicesResult()
    {
        var online = new PlayerAccountInfo { avatarID = 2, displayName = "Ann" };
        online.SetIntField("coins", 80);
        online.SetIntField("wins", 4);
        var working = online.Clone();
        working.SetIntField("coins", 70);   // spent 10
        working.SetIntField("gems", 9);     // new entry: default 5, so +4
        working.avatarID = 5;
        working.displayName = "Anna";

        var delta = working.GetDeltaFrom(online);
        Assert.Equal("", delta.trxId);
        Assert.Equal(5, delta.avatarID);
        Assert.Equal(-10, delta.GetIntField("coins"));
        Assert.Equal(0, delta.GetIntField("wins"));
        Assert.Equal(4, delta.GetIntField("gems"));

        // The stored document moved on meanwhile (another device won 2 matches and earned 30 coins).
        var stored = new PlayerAccountInfo { trxId = "other", avatarID = 2, displayName = "Ann" };
        stored.SetIntField("coins", 110);
        stored.SetIntField("wins", 6);
        stored.ApplyDelta(delta);
        Assert.Equal(100, stored.GetIntField("coins"));
        Assert.Equal(6, stored.GetIntField("wins"));
        Assert.Equal(9, stored.GetIntField("gems"));
        Assert.Equal(5, stored.avatarID);
        Assert.Equal("Anna", stored.displayName);
        Assert.Equal("other", stored.trxId);

        // an empty name in a delta keeps the stored one
        stored.ApplyDelta(new PlayerAccountInfo { avatarID = PlayerAccountInfo.AvatarUnchanged });
        Assert.Equal(("Anna", 5), (stored.displayName, stored.avatarID));
    }

    [Fact]
    public void TwoDevicesChoosingAnAvatarAtOnceLeaveTheLastChoice()
    {
        var online = new PlayerAccountInfo { avatarID = 2 };
        PlayerAccountInfo Chose(int avatar) { var w = online.Clone(); w.avatarID = avatar; return w.GetDeltaFrom(online); }
        var stored = online.Clone();
        stored.ApplyDelta(Chose(5));
        stored.ApplyDelta(Chose(7));
        Assert.Equal(7, stored.avatarID);

        // A device that only spent coins leaves the other device's choice alone.
        var spender = online.Clone();
        spender.SetIntField("coins", 40);
        stored.ApplyDelta(spender.GetDeltaFrom(online));
        Assert.Equal(7, stored.avatarID);
    }

    [Fact]
    public void MigrationRunsTheWholeListOnceAndCloneKeepsCountersApart()
    {
        var old = new PlayerAccountInfo { version = 1 };
        old.SetIntField("coins", 999);
        int deletes = 0;
        Assert.True(old.UpdateToLatestVersion(() => deletes++));
        Assert.Equal(2, old.version);
        Assert.Equal(50, old.GetIntField("coins"));
        Assert.Equal(1, deletes);
        Assert.False(old.UpdateToLatestVersion(() => deletes++));
        Assert.Equal(1, deletes);

        var copy = old.Clone();
        copy.SetIntField("coins", 1);
        Assert.Equal(50, old.GetIntField("coins"));
        Assert.Same(old.talentAccountState, copy.talentAccountState);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("[1,2]")]
    [InlineData("{\"intFields\":\"x\"}")]
    [InlineData("{\"version\":")]
    [InlineData("")]
    public void WhatIsNotAnAccountDocumentDoesNotParse(string body) =>
        Assert.False(PlayerAccountInfo.TryParse(body, out _));

    [Fact]
    public void StoredDocumentRoundTripsWithItsKeysInOrder()
    {
        var info = new PlayerAccountInfo { trxId = "t", version = 2, displayName = "Bo", avatarID = 3 };
        info.talentAccountState.Add(new TalentCloudAccountState { inSlot = 1, isUnlocked = true });
        info.SetIntField("coins", 12);
        var json = info.ToJson();
        Assert.StartsWith("{\"trxId\":\"t\",\"version\":2,\"displayName\":\"Bo\",\"photoUrl\":\"\",\"avatarID\":3,\"talentAccountState\":[{\"inSlot\":1,", json);
        Assert.True(PlayerAccountInfo.TryParse(json, out var back));
        Assert.Equal(12, back.GetIntField("coins"));
        Assert.Equal(1, back.talentAccountState[0].inSlot);
    }

    [Theory]
    // A damaged element keeps its place: element i belongs to talent i.
    [InlineData("[null,{\"inSlot\":1,\"currentXP\":0,\"isUnlocked\":true,\"usedCount\":0}]", true, "0", 1)]
    [InlineData("{\"inSlot\":1}", false, "", -1)]
    [InlineData("[]", true, "", -1)]
    public void TheTalentArrayIsReadOnItsOwnAndDamageCostsOnlyTheDamagedRecords(string talents, bool stored, string damaged, int secondSlot)
    {
        var json = "{\"version\":2,\"displayName\":\"Bo\",\"talentAccountState\":" + talents + ",\"intFields\":[{\"name\":\"coins\",\"value\":9}]}";
        Assert.True(PlayerAccountInfo.TryParse(json, out var info));
        Assert.Equal(9, info.GetIntField("coins"));
        Assert.Equal(stored, info.talentStateStored);
        Assert.Equal(damaged, string.Join(",", info.damagedTalentStates));
        Assert.Equal(secondSlot, info.talentAccountState.Count > 1 ? info.talentAccountState[1].inSlot : -1);
        Assert.Equal(talents.StartsWith('{'), info.talentStateProblem.Contains("not an array"));
    }

    [Fact]
    public void ADocumentWithARepeatedKeyStillParses()
    {
        Assert.True(PlayerAccountInfo.TryParse("{\"displayName\":\"a\",\"displayName\":\"b\",\"talentAccountState\":[],\"intFields\":[]}", out var info));
        Assert.Equal("b", info.displayName);
    }
}
