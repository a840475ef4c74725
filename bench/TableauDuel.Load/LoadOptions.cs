namespace TableauDuel.Load;

/// <summary>One load run: how many matches at once, for how long, how fast, and how often each fault strikes (seconds; 0 is never).</summary>
public sealed record LoadOptions
{
    public int matches { get; init; } = 10;
    public double seconds { get; init; } = 120;
    /// <summary>Game speed: the engine's time scale, and the pause between a player's moves is divided by it.</summary>
    public double speed { get; init; } = 4;
    /// <summary>Real seconds a player thinks before each move at speed 1.</summary>
    public double moveThinkSeconds { get; init; } = 3;
    public double restartEvery { get; init; }
    /// <summary>Restarts at most this many times; negative is no limit.</summary>
    public int maxRestarts { get; init; } = -1;
    public double cutEvery { get; init; }
    public double killEvery { get; init; }
    /// <summary>Share of the pairs that meet through the lobby; the rest challenge each other.</summary>
    public double lobbyShare { get; init; } = 0.25;
    /// <summary>
    /// Frames a second the driver aims at: a delivery is seen on the frame after it arrives, so this bounds
    /// how finely latency is measured (and at 60 the figures are mostly the frame time).
    /// </summary>
    public int fps { get; init; } = 250;
    public int seed { get; init; } = 1;
    /// <summary>
    /// Frame loops (threads) the clients are shared out over: one loop stepping hundreds of clients fills a
    /// core, and every delivery waits for its loop's next frame.
    /// </summary>
    public int loops { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    /// <summary>Folder for the cloud's data, the settings and the log; a fresh temporary one when empty.</summary>
    public string dataDir { get; init; } = "";
    /// <summary>Real seconds the final settling (uploads and deliveries catching up) may take.</summary>
    public double settleSeconds { get; init; } = 90;
    /// <summary>Tally the types allocated (the runtime's allocation ticks) into allocations.tsv of the data folder.</summary>
    public bool allocationCensus { get; init; }
}
