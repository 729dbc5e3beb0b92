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

    // Field by field into its slot: an event put together elsewhere and copied in is read back right after its
    // one-byte writes, which stalls the processor on every move.
    internal void Add(MatchEventKind kind, int seat, int pawn = 0, int from = 0, int to = 0, int value = 0, int other = 0) =>
        _items[_count++] = new MatchEvent(kind, (byte)seat, (byte)pawn, (sbyte)from, (sbyte)to, (byte)value, (byte)other);

    internal void Clear() => _count = 0;

    public readonly bool Contains(MatchEventKind kind)
    {
        foreach (var e in AsSpan())
            if (e.Kind == kind) return true;
        return false;
    }

    public override readonly string ToString() => string.Join("; ", AsSpan().ToArray());
}
