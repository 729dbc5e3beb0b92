using System.Globalization;
using Brindor.Engine;
using Brindor.Protocol.Http;

namespace Brindor.Game.Session;

/// <summary>One seat at the online table: its pieces on screen, who sits there and their statistics record.</summary>
public sealed class PlayerObject
{
    /// <summary>A computer seat's id contains this text.</summary>
    public const string BotMarker = "_BOT";

    public SceneObject? dice;
    public SceneObject?[] pawns = new SceneObject?[4];
    public SceneObject? homeLockObjects;
    public bool canEnterHome;
    public string name;
    public Sprite? avatar;
    public string id;
    public SceneObject? timer;
    public bool isActive;
    public SceneObject? AvatarObject;
    public SceneObject? ChatBubble;
    public SceneObject? ChatBubbleText;
    public SceneObject? ChatbubbleImage;
    /// <summary>The seat player's statistics; empty for a person until the backend answers.</summary>
    public MyPlayerData data = new();
    public bool isBot;
    public int finishedPawns;

    public PlayerObject(string name, string id, Sprite? avatar)
    {
        isActive = true;
        this.name = name;
        this.id = id ?? throw new ArgumentNullException(nameof(id));
        this.avatar = avatar;
        if (IsBotId(id))
        {
            isBot = true;
            data = new MyPlayerData(MyPlayerData.RecordOf(BotStatistics(Device.Current.Random)), false);
        }
        else
        {
            isBot = false;
            getPlayerDataRequest(id);
        }
    }

    public static bool IsBotId(string id) => id.Contains(BotMarker, StringComparison.Ordinal);

    /// <summary>Fetches another player's public record; on failure the seat keeps what it had.</summary>
    public void getPlayerDataRequest(string id)
    {
        var device = Device.Current;
        GameManager.Instance.RequireBackend().GetUserData(new GetUserDataRequest(id),
            result => data = new MyPlayerData(result.Data, false),
            error => device.Log.Log(error.Message));
    }

    // Computer seats get made-up statistics for the information panel, drawn on each device on its own.
    private static Dictionary<string, string> BotStatistics(IRandomSource random)
    {
        static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
        return new Dictionary<string, string>
        {
            [MyPlayerData.GamesPlayedKey] = Text(random.Range(500, 1000)),
            [MyPlayerData.TwoPlayerWinsKey] = Text(random.Range(1, 250)),
            [MyPlayerData.FourPlayerWinsKey] = Text(random.Range(1, 250)),
            [MyPlayerData.TotalEarningsKey] = Text(100 * random.Range(10000, 50000)),
            [MyPlayerData.CoinsKey] = Text(100 * random.Range(1, 10000)),
        };
    }
}
