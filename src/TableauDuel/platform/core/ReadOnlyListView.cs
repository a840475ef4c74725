using System.Collections;

namespace TableauDuel.Platform;

/// <summary>
/// A read-only look at a list whose foreach needs no allocation: the scene graph's children and components
/// are walked by every layout container every frame, and an interface's enumerator is a new object each time.
/// </summary>
public readonly struct ReadOnlyListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
