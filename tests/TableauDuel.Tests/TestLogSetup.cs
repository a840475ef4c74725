using System.Runtime.CompilerServices;
using TableauDuel.Platform;

namespace TableauDuel.Tests;

static class TestLogSetup
{
    // Several tests follow the game's debug trace (requests, streams, refreshes) through Log.LineWritten.
    [ModuleInitializer]
    internal static void ShowDebugLines() => Log.verbose = true;
}
