using System.Collections;
using TableauDuel.Platform;

namespace TableauDuel.Animation;

/// <summary>
/// Lets independent screen animations take turns: each asks for a ticket, waits until its ticket is at
/// the head of the queue, runs, and gives the turn back with exactly one <see cref="FinishAnimation"/>.
/// </summary>
public sealed class AnimationScheduler : Component
{
    int _nextToken = 1;
    readonly List<int> _queue = new();

    public int queueLength => _queue.Count;
    /// <summary>Ticket of the animation allowed to run, or 0.</summary>
    public int runningToken => _queue.Count > 0 ? _queue[0] : 0;

    /// <summary>
    /// Takes a ticket now (so the order is the order of asking) and returns a routine that ends once
    /// this ticket's turn has come. Yield it from a step task.
    /// </summary>
    public IEnumerator WaitUntilReadyToStartAnimation()
    {
        int ticket = _nextToken++;
        _queue.Add(ticket);
        return WaitForTurn(ticket);
    }

    IEnumerator WaitForTurn(int ticket)
    {
        while (_queue.Count == 0 || _queue[0] != ticket) yield return null;
    }

    /// <summary>The running animation is done; the next in line may start. Nothing queued: nothing happens.</summary>
    public void FinishAnimation()
    {
        if (_queue.Count > 0) _queue.RemoveAt(0);
    }
}
