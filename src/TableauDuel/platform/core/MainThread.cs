using System.Collections.Concurrent;

namespace TableauDuel.Platform;

/// <summary>
/// The queue through which network completions and stream events reach the main thread.
/// Any thread may post; the loop drains it once per frame, before tweens and updates.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action action) => Queue.Enqueue(action);

    public static int Pending => Queue.Count;

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        for (int n = Queue.Count; n > 0 && Queue.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) { Log.Exception("main-thread task failed", e); }
        }
    }

    internal static void Clear() { while (Queue.TryDequeue(out _)) { } }
}
