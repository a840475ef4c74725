using System.Diagnostics;
using System.Globalization;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Bots;
using TableauDuel.Platform;

/// <summary>
/// One board frame, headless, with nothing animating: a mid-match position on a 1280x720 canvas,
/// the per-frame step of the board (layout included) and the scene's draw calls into a renderer that
/// draws nothing. Reports the mean and the 99th percentile per frame.
/// </summary>
static class BoardFrameBench
{
    public static int Run(string[] args)
    {
        int frames = 20000;
        if (args.Length == 2 && args[0] == "--frames") frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        Log.writeConsole = false;

        var host = new TestHost(1f / 60f);
        var canvas = Widgets.CreateCanvas("Board", 0, 1280, 720);
        var game = GameView.Create(canvas.sceneObject);
        game.syncGameToCloud = false;
        var record = MidMatch(120);
        record.firstPlayer.animationsPlayed = record.updates.moves.Count;
        game.ShowGame(null, "", null, record, isPlayerOne: true);
        // Let the banners and settles finish so the measured frames animate nothing.
        host.Step(240);
        if (game.animationsProcessing) { Console.Error.WriteLine("board still animating; position unsuitable"); return 1; }

        var update = new double[frames];
        var draw = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < 500; i++) { host.Step(); UIRender.DrawScene(NullRenderer.instance); }
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            update[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            UIRender.DrawScene(NullRenderer.instance);
            draw[i] = sw.Elapsed.TotalMilliseconds;
        }
        int shown = game.playingCards.Count(c => c.sceneObject.activeInHierarchy);
        Console.WriteLine($"board frame: {shown} cards shown, {record.updates.moves.Count} moves replayed, {frames} frames");
        Report("frame step (board update, layout)", update);
        Report("scene draw calls (null renderer)", draw);
        Console.WriteLine("still nothing animating: " + !game.animationsProcessing);
        return 0;
    }

    static void Report(string what, double[] ms)
    {
        var sorted = ms.OrderBy(x => x).ToArray();
        double mean = ms.Average();
        double p99 = sorted[(int)(sorted.Length * 0.99)];
        Console.WriteLine($"{what}: mean {mean * 1000:F1} us, p99 {p99 * 1000:F1} us");
    }

    /// <summary>A match between two computer players, cut after the given number of moves and still running.</summary>
    static GameState MidMatch(int moves)
    {
        var configs = BotDifficultyCatalog.BuiltIn();
        var cfg = SolBot.ConfigForDifficulty(configs, 2);
        for (int seed = 1; ; seed++)
        {
            var r = SimulateCommand.PlayMatch(seed, cfg, cfg, moves, configs, false, out var board);
            if (r.moves < moves || board.matchOver) continue;
            var state = board.state;
            state.againstBot = false;
            state.firstPlayer.id = "p1";
            state.secondPlayer.id = "p2";
            return RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(state));
        }
    }
}
