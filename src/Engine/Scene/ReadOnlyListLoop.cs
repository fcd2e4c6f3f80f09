namespace PoemHost.Engine.Scene;

/// <summary>
/// Allocation-free foreach over a read-only list by index (a foreach over the interface boxes
/// its enumerator). Items added during the loop are visited; the list may change under it.
/// </summary>
internal static class ReadOnlyListLoop
{
    public static Loop<T> Each<T>(this IReadOnlyList<T> list) => new(list);

    public readonly struct Loop<T>(IReadOnlyList<T> list)
    {
        public Enumerator<T> GetEnumerator() => new(list);
    }

    public struct Enumerator<T>(IReadOnlyList<T> list)
    {
        private int _index = -1;

        public readonly T Current => list[_index];

        public bool MoveNext() => ++_index < list.Count;
    }
}
