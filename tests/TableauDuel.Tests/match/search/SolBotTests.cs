using TableauDuel.Match;
using TableauDuel.Bots;
using static TableauDuel.Tests.Match.BoardFixture;

namespace TableauDuel.Tests.Match.Search;

public class SolBotTests
{
    static readonly BotConfig AllOne = BotConfig.AllWeights(1);
    static readonly BotConfig AllZero = BotConfig.AllWeights(0);

    /// <summary>Player one's board on the computer opponent's (player two's) turn.</summary>
    static MatchBoard OpponentToMove()
    {
        var board = Empty().Put(P1Deck, "KS").Put(P2Deck, "KH").Put(P1Hand0, "5D");
        board.MoveCardToStack(new MoveRequest(C("5D"), P1Discard));
        Assert.False(board.localPlayerTurn);
        board.Stack(P1Discard).Clear();
        return board;
    }

    static (int card, int target, bool useful, List<int> extra) Search(MatchBoard board, BotConfig cfg, params string[] hand)
    {
        var extra = new List<int>();
        bool useful = SolBot.CalculateBestMove(board, cfg, new Random(1), hand.Select(C).ToList(), out int card, out int target, extra, playerPerspective: false);
        return (card, target, useful, extra);
    }

    [Fact]
    public void TableauCardOntoThePlayersPilePrefersOneThatEmptiesItsStack()
    {
        var board = OpponentToMove().Put(P1Discard, "7C").Put(T0, "KD", "7H").Put(T1, "7S").Put(P2Hand0, "AH");
        var r = Search(board, AllOne, "AH");
        Assert.True(r.useful);
        Assert.Equal((C("7S"), P1Discard), (r.card, r.target));
    }

    [Fact]
    public void WholeTableauStackMovesAsSeveralMoves()
    {
        var board = OpponentToMove().Put(T0, "8H", "7S").Put(T1, "9C").Put(P2Hand0, "2D");
        var bot = new SolBot(board, BotDifficultyCatalog.BuiltIn(), new Random(1));
        var action = bot.PlayMove(false, AllOne);
        Assert.Equal("9C 8H 7S", board.Names(T1));
        var moves = board.state.updates.moves.TakeLast(2).ToList();
        Assert.Equal(new[] { (C("8H"), T1, false), (C("7S"), T1, true) }, moves.Select(m => (m.cardNum, m.destStack, m.stackMove)));
        Assert.Equal(2, action.moves.Count);
    }

    [Fact]
    public void HandCardScoringTwoBeatsOneScoringOne()
    {
        // 2H only fits the foundation; 6D fits the tableau and the player's pile.
        var board = OpponentToMove().Put(T0, "7S").Put(T1, "KC").Put(T2, "QS").Put(T3, "JC").Put(F0, "AH").Put(P1Discard, "6C").Put(P2Hand0, "2H").Put(P2Hand1, "6D");
        var r = Search(board, AllOne, "2H", "6D");
        Assert.True(r.useful);
        Assert.Equal((C("6D"), P1Discard), (r.card, r.target));
    }

    [Theory]
    [InlineData(new[] { "5C", "9D" }, "9D")]
    [InlineData(new[] { "5C" }, "5C")]
    public void WithAllWeightsZeroItDiscardsTheSecondCard(string[] hand, string discarded)
    {
        var board = OpponentToMove().Put(T0, "KS").Put(T1, "KC").Put(T2, "QS").Put(T3, "JC");
        for (int i = 0; i < hand.Length; i++) board.Put(P2Hand0 + i, hand[i]);
        var r = Search(board, AllZero, hand);
        Assert.False(r.useful);
        Assert.Equal((C(discarded), P2Discard), (r.card, r.target));
    }

    [Fact]
    public void EmptyTableauStackTakesAHandCardWhateverTheWeight()
    {
        var board = OpponentToMove().Put(T0, "KS").Put(T1, "KC").Put(T2, "QS").Put(P2Hand0, "5C");
        var r = Search(board, AllZero, "5C");
        Assert.True(r.useful);
        Assert.Equal((C("5C"), T3), (r.card, r.target));
    }

    [Fact]
    public void AnAceIsNeverLoadedOntoThePlayersPile()
    {
        // The foundation roll fails (weight 0); the ace may still not go onto the player's pile.
        var cfg = BotConfig.AllWeights(1);
        cfg.handToFoundation = 0;
        var board = OpponentToMove().Put(T0, "KS").Put(T1, "KC").Put(T2, "QS").Put(T3, "JC").Put(P1Discard, "AS").Put(P2Hand0, "AH");
        var r = Search(board, cfg, "AH");
        Assert.NotEqual(P1Discard, r.target);
    }

    [Fact]
    public void AfterADiscardItEmptiesItsHandOntoItsOwnPile()
    {
        var board = OpponentToMove().Put(T0, "KS").Put(T1, "KC").Put(T2, "QS").Put(T3, "JC")
            .Put(P2Hand0, "5C").Put(P2Hand1, "4D").Put(P2Hand2, "3H");
        var bot = new SolBot(board, BotDifficultyCatalog.BuiltIn(), new Random(1));
        bot.PlayMove(false, AllZero);
        Assert.True(board.haveDiscarded);
        bot.PlayMove(false, AllOne);
        Assert.Equal(1, board.nturn);
        bot.PlayMove(false, AllOne);
        Assert.Equal(3, board.Stack(P2Discard).count);
        Assert.Equal(2, board.nturn);
        Assert.True(board.localPlayerTurn);
    }

    [Fact]
    public void DrawIsOneCardACallIntoTheFirstEmptyHandStack()
    {
        var board = OpponentToMove().Put(P2Deck, "2C", "3C").Put(T0, "KS");
        var bot = new SolBot(board, BotDifficultyCatalog.BuiltIn(), new Random(1));
        var first = bot.PlayMove(false, AllOne);
        Assert.True(first.isDraw);
        Assert.True(bot.isDrawingCards);
        Assert.Equal("3C", board.Names(P2Hand0));
        bot.PlayMove(false, AllOne);
        bot.PlayMove(false, AllOne);
        Assert.Equal("KH", board.Names(P2Hand2));
        Assert.Equal(0, board.Stack(P2Deck).count);
        Assert.False(bot.PlayMove(false, AllOne).isDraw);
    }

    // tableau tops, hand, intelligence, look at the other side's deck → chosen discard.
    [Theory]
    [InlineData("9S", "5C,9D", 1f, false, "5C")]   // 9D is exposed to the tableau nine
    [InlineData("KS", "5C,3H", 1f, false, "3H")]   // neither exposed: the last positive score
    [InlineData("KS", "5C,3H", 0f, false, "5C")]   // every score negative: the first card
    [InlineData("KS", "3H,5C", 1f, true, "3H")]    // 4C on the other deck exposes 5C
    [InlineData("6C", "5C,4H", 1f, false, "4H")]   // 6C exposes 5C (same suit, one apart)
    public void DiscardChoice(string tableau, string hand, float intelligence, bool lookAtDeck, string expected)
    {
        var board = Empty().Put(T0, tableau).Put(P1Deck, "KD", "4C");
        var cfg = BotConfig.AllWeights(1, lookAtDeck);
        cfg.discardIntelligence = intelligence;
        var cards = hand.Split(',').Select(C).ToList();
        Assert.Equal(C(expected), SolBot.GetBestCardToGoOnTopOfDiscard(board, cfg, cards, board.opponentSide));
    }

    [Fact]
    public void HintSearchFindsNothingWhenOnlyADiscardIsPossible()
    {
        var board = Empty().Put(T0, "KS").Put(T1, "KC").Put(T2, "QS").Put(T3, "JC").Put(P1Hand0, "5C").Put(P2Deck, "KH");
        var hardest = BotDifficultyCatalog.BuiltIn()[^1];
        Assert.False(board.GetBestHintMove(hardest, new Random(1), out _, out _, out _));
        board.Put(P1Hand1, "QD");
        Assert.True(board.GetBestHintMove(hardest, new Random(1), out int card, out int from, out int to));
        Assert.Equal((C("QD"), P1Hand1, T0), (card, from, to));
    }

    [Theory]
    [InlineData(5, -1, 2)]
    [InlineData(0, -1, 0)]
    [InlineData(-4, -1, 0)]
    [InlineData(2, -1, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(1, 7, 2)]
    public void GetConfigStaysWithinTheTable(int difficulty, int overrideIndex, int expectedIndex)
    {
        var board = Empty();
        board.state.botDifficulty = difficulty;
        var catalog = BotDifficultyCatalog.BuiltIn();
        var bot = new SolBot(board, catalog, new Random(1)) { difficultyOverride = overrideIndex };
        Assert.Same(catalog[expectedIndex], bot.GetConfig());
    }

    [Theory]
    [InlineData(-1, 1.6f)]
    [InlineData(0, 1.6f)]
    [InlineData(1, 0.8f)]
    [InlineData(2, 0.2f)]
    [InlineData(3, 0.2f)]
    [InlineData(4, 0.2f)]
    public void ThinkingDelays(int difficulty, float seconds) => Assert.Equal(seconds, SolBot.ThinkingDelay(difficulty));

    [Fact]
    public void ThinkingWaitsForTheDelayBeforeMoving()
    {
        var board = OpponentToMove().Put(T0, "KS").Put(P2Hand0, "5C");
        board.state.botDifficulty = 1;
        var bot = new SolBot(board, BotDifficultyCatalog.BuiltIn(), new Random(1));
        Assert.Null(bot.Think(10f));
        Assert.Null(bot.Think(10.5f));
        var action = bot.Think(10.8f);
        Assert.NotNull(action);
        Assert.Equal(0.8f, action!.thinkingDelay);
        Assert.Equal(-1f, bot.thinkingStartTime);
    }

    [Fact]
    public void ContentTableHasThreeDifficultiesWithHardStrongest()
    {
        var table = BotDifficultyCatalog.Load(Path.Combine(AppContext.BaseDirectory, BotDifficultyCatalog.ContentPath));
        Assert.Equal(new[] { "easy", "medium", "hard" }, table.Select(c => c.name));
        var hard = table[^1];
        Assert.All(new[] { hard.tableauToDiscard, hard.rearrangeTableau, hard.handToOpponentDiscard, hard.handToTableau,
            hard.handToFoundation, hard.tableauToFoundation, hard.discardIntelligence }, w => Assert.Equal(1f, w));
        Assert.Equal(3, BotDifficultyCatalog.Load("/nonexistent/bot_difficulty.json").Count);
    }

    [Theory]
    [InlineData(3, 1, 11)]
    [InlineData(2, 3, 12)]
    public void SimulatedMatchesMakeOnlyLegalMovesAndAlwaysEnd(int p1, int p2, int seed)
    {
        var o = new SimulateCommand.Options { games = 500, p1 = p1, p2 = p2, seed = seed };
        var catalog = BotDifficultyCatalog.BuiltIn();
        var s = SimulateCommand.RunSimulation(o, catalog, Environment.ProcessorCount, verifyMoves: true);
        Assert.Equal(0, s.illegalMoves);
        Assert.Equal(0, s.stalled);
        Assert.Equal(o.games, s.p1Wins + s.p2Wins + s.capped);
        var again = SimulateCommand.RunSimulation(o, catalog, 1);
        Assert.Equal((s.p1Wins, s.p2Wins, s.averageMoves), (again.p1Wins, again.p2Wins, again.averageMoves));
    }

    [Fact]
    public void AWorkersReusedBoardPlaysEachMatchAsAFreshBoardDoes()
    {
        var catalog = BotDifficultyCatalog.BuiltIn();
        var worker = new SimulationWorker();
        static string Moves(MatchBoard b) => string.Join(",", b.state.updates.moves.Select(m => $"{m.cardNum}>{m.destStack}{(m.stackMove ? "+" : "")}"));
        var expertConfig = new ExpertConfig();
        // Runs of the same opponents: the worker's board and both computer sides are restarted, not made anew.
        foreach (var (seed, expert) in new[] { (3, false), (4, true), (5, true), (6, false), (7, false), (8, true) })
        {
            var e = expert ? expertConfig : null;
            var fresh = SimulateCommand.PlayMatch(seed, catalog[2], catalog[0], 2000, catalog, false, out var a, expert1: e);
            var reused = SimulateCommand.PlayMatch(seed, catalog[2], catalog[0], 2000, catalog, false, out var b, worker: worker, expert1: e);
            Assert.Equal((fresh, Moves(a), a.ToString()), (reused, Moves(b), b.ToString()));
            worker.spareMoves.AddRange(b.state.updates.moves);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("--games 10 --p1 3")]
    [InlineData("--games x --p1 3 --p2 1")]
    [InlineData("--games 10 --p1 3 --p2 1 --bogus 1")]
    [InlineData("--games 0 --p1 3 --p2 1")]
    [InlineData("--games 10 --p1 3 --p2 1 --seed")]
    public void BadArgumentsReturnTwo(string args) =>
        Assert.Equal(2, SimulateCommand.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}

public class ReseededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void ReseededDrawsAreThoseOfANewGeneratorFromTheSeed(int seed)
    {
        var reused = new ReseededRandom(12345);
        reused.Next(); // a generator part way through its sequence, then seeded again
        foreach (var r in new Random[] { reused.Reseed(seed), new ReseededRandom(seed) })
        {
            var expected = new Random(seed);
            var (a, b) = (new byte[7], new byte[7]);
            for (int i = 0; i < 300; i++)
            {
                Assert.Equal(expected.Next(), r.Next());
                Assert.Equal(expected.Next(52 - i % 52), r.Next(52 - i % 52));
                Assert.Equal(expected.Next(-5, 100), r.Next(-5, 100));
                Assert.Equal(expected.Next(int.MinValue, int.MaxValue), r.Next(int.MinValue, int.MaxValue));
                Assert.Equal(expected.NextDouble(), r.NextDouble());
                expected.NextBytes(a);
                r.NextBytes(b);
                Assert.Equal(a, b);
            }
        }
    }
}
