namespace Brindor.Services.Tests.Support;

/// <summary>A clock that moves on by a millisecond at every reading, so no two readings are the same instant.</summary>
public sealed class TickingTime : TimeProvider
{
    private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() =>
        new(Interlocked.Add(ref _ticks, TimeSpan.TicksPerMillisecond), TimeSpan.Zero);
}
