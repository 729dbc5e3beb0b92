namespace Brindor.Services.Records;

/// <summary>How big a player record and one write to it may be.</summary>
public static class RecordLimits
{
    public const int MaxKeysPerRecord = 200;
    public const int MaxKeysPerUpdate = 50;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 10_000;
}
