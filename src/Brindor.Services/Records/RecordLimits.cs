namespace Brindor.Services.Records;

/// <summary>How big a player record and one write to it may be.</summary>
public static class RecordLimits
{
    public const int MaxKeysPerRecord = 200;
    public const int MaxKeysPerUpdate = 50;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 10_000;
    /// <summary>The entry other players see as this player's name, on boards and friend lists.</summary>
    public const string PlayerNameKey = "PlayerName";
    public const int MaxPlayerNameLength = Brindor.Protocol.NameRule.MaxPlayerNameLength;
}
