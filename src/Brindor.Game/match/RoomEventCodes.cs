namespace Brindor.Game.Match;

/// <summary>
/// Every event code the game raises in a room, in one place. Codes 200 and above belong to the room client
/// itself. The payloads are read in <see cref="RoomEventReader"/> (the match's) and by the few listeners of
/// the others; docs/protocol.md lists them all.
/// </summary>
public static class RoomEventCodes
{
    // The match.
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte Capture = 52;
    public const byte TurnPassed = 172;
    public const byte ChatPhrase = 175;
    public const byte Emoji = 176;
    public const byte FriendRequest = 177;
    public const byte Finished = 178;
    public const byte Ready = 179;
    /// <summary>Right after a turn pass: the sender's state hash at that moment, for the others to compare.</summary>
    public const byte TurnCheck = 180;
    /// <summary>The room master's whole state, for the devices whose state parted from it.</summary>
    public const byte MasterState = 181;
    /// <summary>A device found its state parted from another's and asks the room master for its state.</summary>
    public const byte StateAsked = 182;

    // Matchmaking.
    public const byte StartPrivateMatch = 171;
    public const byte BotsAdded = 173;
    public const byte StartMatch = 174;
    public const byte MatchSceneStarted = 198;

    // Friends, and the result scene: a quick-chat line, "not playing again", and a rematch request.
    public const byte AddedFriend = 192;
    public const byte ResultPhrase = 193;
    public const byte NotPlayingAgain = 194;
    public const byte Rematch = 195;
}
