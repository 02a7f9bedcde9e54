using System.Collections;

namespace Gloopa.Engine;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating. A list handed out as
/// <see cref="IReadOnlyList{T}"/> boxes its enumerator at every walk, and the scene's children and
/// components are walked by searches every frame; this view hands the list's own struct enumerator
/// to <c>foreach</c>, and is still an <see cref="IReadOnlyList{T}"/> for everything else.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    public ListView(List<T> items) => _items = items;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
