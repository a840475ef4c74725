using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Match;

public class MatchRecordsTests
{
    const string NewPlayer = """{"id":"","displayName":"","photoUrl":"","level":-1,"animationsPlayed":-1,"heartbeat":0,"avatarID":0,"timeLeft":0,"timeLeftTurnNum":-1,"currentCombo":0,"longestCombo":0,"numCombos":0,"timeTaken":0,"emotes":[]}""";

    [Fact]
    public void FreshMatchRecordSerialisesWithConstructionValuesInOrder()
    {
        Assert.Equal(
            "{\"firstPlayer\":" + NewPlayer + ",\"secondPlayer\":" + NewPlayer +
            ",\"startingDeck\":[],\"pileCardsTutorial\":[],\"firstPlayerStartingCardsTutorial\":[],\"secondPlayerStartingCardsTutorial\":[]," +
            "\"updates\":{\"moves\":[],\"nturn\":0,\"gameFinished\":false,\"gameDeleted\":false,\"winnerId\":\"\"}," +
            "\"botDifficulty\":1,\"againstBot\":false,\"timed\":false}",
            RecordSerializer.ToJson(new GameState()));
        Assert.Equal("""{"cardNum":12,"destStack":9,"stackMove":false}""", RecordSerializer.ToJson(new GameMove(12, 9)));
    }

    [Fact]
    public void ShufflesArePermutationsAndDiffer()
    {
        var a = new GameState();
        var b = new GameState();
        a.GenerateGame();
        b.GenerateGame();
        foreach (var s in new[] { a, b })
        {
            Assert.Equal(52, s.startingDeck.Count);
            Assert.Equal(Enumerable.Range(0, 52), s.startingDeck.Order());
        }
        Assert.NotEqual(a.startingDeck, b.startingDeck);
    }

    [Fact]
    public void MissingFieldsKeepConstructionValuesAndDamagedJsonIsRefused()
    {
        var s = RecordSerializer.FromJson<GameState>("""{"updates":{"moves":[{"cardNum":3,"destStack":0}]},"firstPlayer":{"id":"u"}}""");
        Assert.Equal(1, s.botDifficulty);
        Assert.Equal("u", s.firstPlayer.id);
        Assert.Equal(-1, s.firstPlayer.animationsPlayed);
        Assert.Equal(-1, s.secondPlayer.timeLeftTurnNum);
        Assert.Equal("", s.updates.winnerId);
        Assert.False(s.updates.moves[0].stackMove);
        Assert.Empty(s.firstPlayer.emotes);

        Assert.False(RecordSerializer.TryFromJson<GameState>("""{"updates":{"moves":[{"cardNum":"x""", out _, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void CardTableHoldsEachCardOnceWithDerivedColour()
    {
        var all = Enumerable.Range(0, 52).Select(CardTable.Get).ToList();
        Assert.Equal(52, all.Select(c => (c.suit, c.value)).Distinct().Count());
        Assert.Equal("12Hearts", CardTable.Get(BoardFixture.C("QH")).debugDescription);
        Assert.Equal(CardColor.Black, CardTable.Get(BoardFixture.C("3C")).color);
        Assert.Equal(CardColor.Red, CardTable.Get(BoardFixture.C("3D")).color);
    }
}
