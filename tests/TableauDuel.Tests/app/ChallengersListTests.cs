using TableauDuel.App;

namespace TableauDuel.Tests.App;

public class ChallengersListTests
{
    static readonly LocalPlayerProfile Me = new() { id = "me", displayName = "Me", photoUrl = "p", avatarID = 4, level = 7 };

    static ActivePlayers ListOf(int n, string namePrefix = "P")
    {
        var list = new ActivePlayers();
        for (int i = 0; i < n; i++) list.players.Add(new ActivePlayerInfo { id = "u" + i, displayName = namePrefix + i });
        return list;
    }

    [Fact]
    public void NewcomerToAFullListDropsTheFirstAndGoesLast()
    {
        var list = ListOf(16);
        Assert.True(ChallengersList.ApplyLocalPlayer(list, Me, addSelf: true));
        Assert.Equal(16, list.players.Count);
        Assert.Equal("u1", list.players[0].id);
        Assert.Equal(("me", "Me", 4, 7), (list.players[^1].id, list.players[^1].displayName, list.players[^1].avatarID, list.players[^1].level));
    }

    [Fact]
    public void GuestAddsNothingYetTheCleanedListIsWrittenBack()
    {
        var list = ListOf(3);
        list.players[1].displayName = "";
        Assert.True(ChallengersList.ApplyLocalPlayer(list, Me, addSelf: false));
        Assert.Equal(new[] { "u0", "u2" }, list.players.Select(p => p.id));
    }

    [Theory]
    [InlineData(4, "Me", "p", 7, false)]
    [InlineData(5, "Me", "p", 7, true)]
    [InlineData(4, "Old", "p", 7, true)]
    [InlineData(4, "Me", "q", 7, true)]
    [InlineData(4, "Me", "p", 6, true)]
    public void KnownPlayerIsUpdatedAndWrittenOnlyWhenSomethingDiffered(int avatar, string name, string photo, int level, bool changed)
    {
        var list = ListOf(2);
        list.players.Insert(1, new ActivePlayerInfo { id = "me", displayName = name, photoUrl = photo, avatarID = avatar, level = level });
        Assert.Equal(changed, ChallengersList.ApplyLocalPlayer(list, Me, addSelf: true));
        Assert.Equal(3, list.players.Count);
        Assert.Equal(("Me", "p", 4, 7), (list.players[1].displayName, list.players[1].photoUrl, list.players[1].avatarID, list.players[1].level));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{\"players\":null}")]
    [InlineData("{\"players\":[null,{\"id\":\"x\",\"displayName\":\"X\"}]}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void UnreadableOrMissingListCountsAsEmpty(string body)
    {
        var list = ChallengersList.Parse(body);
        Assert.True(ChallengersList.ApplyLocalPlayer(list, Me, addSelf: true));
        Assert.Equal("me", list.players[^1].id);
        Assert.All(list.players, p => Assert.NotEqual("", p.displayName));
    }
}
