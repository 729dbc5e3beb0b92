namespace Brindor.Rules.State;

/// <summary>
/// FNV-1a over the state's canonical bytes (<see cref="StateLayout"/>): independent of the runtime, the process
/// and the struct's memory layout, so devices can compare it.
/// </summary>
public static class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(in MatchState s)
    {
        Span<byte> bytes = stackalloc byte[StateLayout.MaxBytes];
        int n = StateLayout.Write(in s, bytes);
        ulong h = Offset;
        foreach (byte b in bytes[..n])
        {
            h ^= b;
            h *= Prime;
        }
        return h;
    }
}
