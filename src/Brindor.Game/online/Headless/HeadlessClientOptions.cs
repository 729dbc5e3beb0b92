using System.Globalization;
using Brindor.Game.Session;

namespace Brindor.Game.Online.Headless;

/// <summary>
/// What a headless client does: sign in as a guest with a fixed id on a service host, play one online match
/// of the given kind, and print the places.
/// <c>--server URL --data-dir DIR --guest ID --play two|four|private --mode classic|quick|master --stake N [--create | --join CODE] [--say TEXT] [--rematch]</c>
/// </summary>
public sealed record HeadlessClientOptions
{
    public required Uri Server { get; init; }
    public required string DataDirectory { get; init; }
    public required string GuestId { get; init; }
    public MyGameType Play { get; init; } = MyGameType.TwoPlayer;
    public MyGameMode Mode { get; init; } = MyGameMode.Classic;
    public int Stake { get; init; } = 5;
    /// <summary>For a private room: open one (and print its code) ...</summary>
    public bool Create { get; init; }
    /// <summary>... or join the one with this code.</summary>
    public string? JoinCode { get; init; }
    /// <summary>A line to say at the table once the match has started, typed into the chat window.</summary>
    public string? Say { get; init; }
    /// <summary>After the match, ask the opponent for one rematch from the result scene and play it too.</summary>
    public bool Rematch { get; init; }
    /// <summary>
    /// How much device time the whole run may take. A device waiting for the others' events jumps its clock
    /// at up to <see cref="MatchSpeed"/> times real time, so four clients that keep in step through the network
    /// use far more device time than one match takes at a table.
    /// </summary>
    public double TimeLimitSeconds { get; init; } = 6 * 3600;
    /// <summary>Seeds the device's random source, for runs that can be repeated; null draws a fresh seed.</summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Until the match starts device time runs at most this many times faster than real time: at 1 the
    /// matchmaking waits (computer seats after 5 to 8 s) last as long as a person's, so clients started
    /// together meet in one room.
    /// </summary>
    public double Speed { get; init; } = 1;
    /// <summary>
    /// In the match the clock jumps over waits and runs up to this many times faster than real time; the
    /// devices of a room keep in step through their events, whatever their clocks show.
    /// </summary>
    public double MatchSpeed { get; init; } = 200;

    /// <summary>Reads the options after "--headless"; a bad or missing value is a clear error.</summary>
    public static HeadlessClientOptions Parse(IReadOnlyList<string> args)
    {
        string? server = null, dataDir = null, guest = null, play = null, mode = null, stake = null, join = null, say = null;
        bool create = false, rematch = false;
        for (int i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--headless": break;
                case "--server": server = Value(); break;
                case "--data-dir": dataDir = Value(); break;
                case "--guest": guest = Value(); break;
                case "--play": play = Value(); break;
                case "--mode": mode = Value(); break;
                case "--stake": stake = Value(); break;
                case "--create": create = true; break;
                case "--join": join = Value(); break;
                case "--say": say = Value(); break;
                case "--rematch": rematch = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        if (server is null || !Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("--server needs an http or https address.");
        if (string.IsNullOrWhiteSpace(dataDir)) throw new ArgumentException("--data-dir is required.");
        if (string.IsNullOrWhiteSpace(guest) || guest.Length > 100 || guest.Any(char.IsWhiteSpace))
            throw new ArgumentException("--guest needs an id of 1 to 100 characters without blanks.");
        int stakeValue = 5;
        if (stake is not null && (!int.TryParse(stake, NumberStyles.None, CultureInfo.InvariantCulture, out stakeValue) || stakeValue <= 0))
            throw new ArgumentException("--stake needs a positive whole number.");
        var type = (play ?? "two").ToLowerInvariant() switch
        {
            "two" or "twoplayer" => MyGameType.TwoPlayer,
            "four" or "fourplayer" => MyGameType.FourPlayer,
            "private" => MyGameType.Private,
            _ => throw new ArgumentException("--play is two, four or private."),
        };
        var gameMode = (mode ?? "classic").ToLowerInvariant() switch
        {
            "classic" => MyGameMode.Classic,
            "quick" => MyGameMode.Quick,
            "master" => MyGameMode.Master,
            _ => throw new ArgumentException("--mode is classic, quick or master."),
        };
        if (type == MyGameType.Private && create == (join is not null))
            throw new ArgumentException("A private game needs exactly one of --create and --join CODE.");
        if (type != MyGameType.Private && (create || join is not null))
            throw new ArgumentException("--create and --join are for --play private.");
        if (join is not null && (join.Length != RoomCode.Length || !join.All(char.IsAsciiDigit)))
            throw new ArgumentException("--join needs an 8-digit room code.");
        if (say is not null && (say.Length == 0 || say.Length > Match.ChatText.MaxTypedLength || say.Any(char.IsControl) || Match.ChatText.ForBubble(say) != say))
            throw new ArgumentException($"--say needs a line of 1 to {Match.ChatText.MaxTypedLength} characters a chat bubble shows as it is.");
        return new HeadlessClientOptions
        {
            Server = uri, DataDirectory = dataDir, GuestId = guest, Play = type, Mode = gameMode, Stake = stakeValue,
            Create = create, JoinCode = join, Say = say, Rematch = rematch,
        };
    }
}
