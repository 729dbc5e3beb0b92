using Brindor.Protocol.Realtime;

namespace Brindor.Services.Rooms;

/// <summary>A room's state. Every field is read and written under <see cref="Gate"/>.</summary>
internal sealed class Room
{
    public Room(string name, long sequence, RoomOptions options, string creatorAccount)
    {
        Name = name;
        CreatorAccount = creatorAccount;
        Sequence = sequence;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        Properties = new Dictionary<string, RoomValue>(options.CustomProperties, StringComparer.Ordinal);
        LobbyListed = options.LobbyListedProperties.Distinct(StringComparer.Ordinal).ToArray();
    }

    public readonly object Gate = new();
    public string Name { get; }
    /// <summary>Creation order; join-random fills older rooms first.</summary>
    public long Sequence { get; }
    public int MaxPlayers { get; }
    /// <summary>The account that opened the room; an account may have only so many visible rooms open.</summary>
    public string CreatorAccount { get; }
    public bool IsOpen;
    public bool IsVisible;
    /// <summary>Replaced, never changed in place, so join-random may look at it without the lock.</summary>
    public Dictionary<string, RoomValue> Properties;
    public readonly string[] LobbyListed;
    /// <summary>In joining order, so the earliest remaining joiner is first.</summary>
    public readonly List<RoomMember> Members = new(4);
    public int NextActorNumber = 1;
    public int MasterActorNumber;
    /// <summary>Set when the last member left and the room was taken off the list.</summary>
    public bool Removed;

    public bool IsFull => Members.Count >= MaxPlayers;

    public RoomMember? SeatOf(string accountId)
    {
        foreach (var m in Members) if (m.AccountId == accountId) return m;
        return null;
    }

    public bool Matches(Dictionary<string, RoomValue> expected) => RoomRules.Matches(Properties, expected);

    public bool AcceptsRandom(Dictionary<string, RoomValue> expected, int maxPlayers) =>
        !Removed && IsOpen && IsVisible && !IsFull && (maxPlayers == 0 || MaxPlayers == maxPlayers) && Matches(expected);

    public RoomSnapshot Snapshot(RoomMember receiver) => new()
    {
        Name = Name,
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        CustomProperties = new Dictionary<string, RoomValue>(Properties),
        LobbyListedProperties = LobbyListed.ToArray(),
        Players = Members.Select(m => m.AsPlayer()).ToArray(),
        MasterClientActorNumber = MasterActorNumber,
        LocalActorNumber = receiver.ActorNumber,
    };

    public LobbyRoom Listing()
    {
        var shown = new Dictionary<string, RoomValue>();
        foreach (var key in LobbyListed)
            if (Properties.TryGetValue(key, out var value)) shown[key] = value;
        return new LobbyRoom { Name = Name, PlayerCount = Members.Count, MaxPlayers = MaxPlayers, IsOpen = IsOpen, Properties = shown };
    }
}
