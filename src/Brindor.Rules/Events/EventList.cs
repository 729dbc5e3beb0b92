using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Brindor.Rules.Events;

/// <summary>The events of one move, held inline: applying a move allocates nothing.</summary>
public struct EventList
{
    // A move's most: moved, twelve captures on one local block, home, two finishes, match over, turn passed.
    public const int Capacity = 24;

    [InlineArray(Capacity)]
    private struct Buffer
    {
        private MatchEvent _first;
    }

    private Buffer _items;
    private int _count;

    public readonly int Count => _count;

    public readonly MatchEvent this[int i] => (uint)i < (uint)_count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    [UnscopedRef]
    public readonly ReadOnlySpan<MatchEvent> AsSpan() => ((ReadOnlySpan<MatchEvent>)_items)[.._count];

    internal void Add(in MatchEvent e) => _items[_count++] = e;

    internal void Clear() => _count = 0;

    public readonly bool Contains(MatchEventKind kind)
    {
        foreach (var e in AsSpan())
            if (e.Kind == kind) return true;
        return false;
    }

    public override readonly string ToString() => string.Join("; ", AsSpan().ToArray());
}
