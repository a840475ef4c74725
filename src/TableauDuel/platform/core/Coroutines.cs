using System.Collections;

namespace TableauDuel.Platform;

/// <summary>Something a step task can yield to wait on; checked once per frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the task yields this instruction.</summary>
    internal virtual void Begin() { }
    /// <summary>True while the task must keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits the given scaled seconds (resumes on the first frame at or past the end).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    float _end;
    internal override void Begin() => _end = Time.time + seconds;
    public override bool keepWaiting => Time.time < _end;
}

/// <summary>Waits the given unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    float _end;
    internal override void Begin() => _end = Time.unscaledTime + seconds;
    public override bool keepWaiting => Time.unscaledTime < _end;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool keepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool keepWaiting => condition();
}

/// <summary>
/// A result that arrives later (a request's completion posted to the main thread). A step task
/// yields it and continues once <see cref="Set"/> has been called.
/// </summary>
public sealed class WaitForResult<T> : YieldInstruction
{
    public bool done { get; private set; }
    public T? result { get; private set; }
    public void Set(T value) { result = value; done = true; }
    public override bool keepWaiting => !done;
}

/// <summary>Handle of a running step task; yield it from another task to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? waiting;
    internal int lastAdvancedFrame = -1;
    public bool finished { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal void Finish() { finished = true; stack.Clear(); waiting = null; }
    public override bool keepWaiting => !finished;
}

/// <summary>Runs every step task once per frame, in the order they were started.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> Running = new();

    internal static void Start(Coroutine co)
    {
        Running.Add(co);
        Advance(co);
    }

    internal static void Stop(Coroutine co)
    {
        co.Finish();
        Running.Remove(co);
    }

    internal static void StopAllFor(Component c)
    {
        for (int i = Running.Count - 1; i >= 0; i--)
            if (Running[i].owner == c) { Running[i].Finish(); Running.RemoveAt(i); }
    }

    internal static void StepAll()
    {
        var snapshot = Running.ToArray();
        foreach (var co in snapshot)
        {
            if (co.finished) continue;
            if (!co.owner.isActiveAndEnabled || co.owner.sceneObject.markedForDestroy) { Stop(co); continue; }
            // A task that already ran this frame (started during it) waits for the next one.
            if (co.lastAdvancedFrame == Time.frameCount) continue;
            if (co.waiting != null && co.waiting.keepWaiting) continue;
            co.waiting = null;
            Input.ReadAs(co.owner);
            Advance(co);
        }
        Input.ReadAs(null);
        Running.RemoveAll(c => c.finished);
    }

    static void Advance(Coroutine co)
    {
        co.lastAdvancedFrame = Time.frameCount;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception($"step task on '{co.owner.sceneObject.path}' failed", e);
                co.Finish();
                return;
            }
            if (co.finished) return; // stopped from inside
            if (!more) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.waiting = NextFrame.Instance;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin();
                    co.waiting = y;
                    return;
                default:
                    co.waiting = NextFrame.Instance;
                    return;
            }
        }
        co.Finish();
    }

    internal static void Clear()
    {
        foreach (var c in Running) c.Finish();
        Running.Clear();
    }

    sealed class NextFrame : YieldInstruction
    {
        public static readonly NextFrame Instance = new();
        public override bool keepWaiting => false;
    }
}
