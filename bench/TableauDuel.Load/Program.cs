using System.Globalization;
using TableauDuel.Load;

// Many complete headless clients against one local cloud, with faults; prints one summary line.
// usage: TableauDuel.Load [--matches N] [--minutes M] [--speed K] [--restart-every S] [--restarts N] [--cut-every S]
//        [--kill-every S] [--lobby-share F] [--fps N] [--seed N] [--loops N] [--data DIR] [--settle-seconds S]
//        [--alloc-census]
if (args.Length > 0 && args[0] == "cloud") return await CloudProcess.RunChildAsync(args[1..]);

var o = new LoadOptions();
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    double Num() => double.Parse(Next(), CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--matches": o = o with { matches = (int)Num() }; break;
        case "--minutes": o = o with { seconds = Num() * 60 }; break;
        case "--seconds": o = o with { seconds = Num() }; break;
        case "--speed": o = o with { speed = Num() }; break;
        case "--restart-every": o = o with { restartEvery = Num() }; break;
        case "--restarts": o = o with { maxRestarts = (int)Num() }; break;
        case "--settle-seconds": o = o with { settleSeconds = Num() }; break;
        case "--cut-every": o = o with { cutEvery = Num() }; break;
        case "--kill-every": o = o with { killEvery = Num() }; break;
        case "--lobby-share": o = o with { lobbyShare = Num() }; break;
        case "--fps": o = o with { fps = (int)Num() }; break;
        case "--seed": o = o with { seed = (int)Num() }; break;
        case "--loops": o = o with { loops = (int)Num() }; break;
        case "--data": o = o with { dataDir = Next() }; break;
        case "--alloc-census": o = o with { allocationCensus = true }; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
return new LoadDriver(o).Run();
