using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Match.Practice;

/// <summary>
/// A table against computer seats in a room of its own: fills the session as matchmaking does when it
/// adds bots (guest-named "_BOT" seats, the first seat, the shared dice and delay lists) and opens the
/// match scene.
/// </summary>
public static class PracticeTable
{
    public const int SharedListLength = 100;

    private static readonly Lazy<List<Sprite>> Faces = new(AvatarFaces.All);

    /// <summary>Opens a practice match against one or three computer seats on the device.</summary>
    public static void Open(Device device, int bots, int? stake = null)
    {
        device.RunOutsideFrame(() =>
        {
            var channel = Fill(bots, stake);
            (MatchRoom.Current as IDisposable)?.Dispose();
            MatchRoom.Current = channel;
            device.Scenes.LoadScene(Scenes.Match.GameScene.Name);
        });
    }

    /// <summary>
    /// Fills the session for a match of the local player against <paramref name="bots"/> computer seats and
    /// returns the room of one the match is played in. Runs as the current device.
    /// </summary>
    public static LoopbackMatchChannel Fill(int bots, int? stake = null)
    {
        if (bots is not (1 or 3)) throw new ArgumentOutOfRangeException(nameof(bots), bots, "A practice table has one or three computer seats.");
        var device = Device.Current;
        var session = GameManager.Instance;
        session.resetAllData();
        string localId = session.backendService?.Session.AccountId ?? "local";
        if (string.IsNullOrEmpty(session.nameMy)) session.nameMy = "Guest" + device.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);

        session.type = bots == 1 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        session.requiredPlayers = bots + 1;
        session.payoutCoins = stake ?? StaticStrings.bidValues[0];
        GameConfigrationController.isprivate = false;
        GameConfigrationController.istournament = false;
        GameConfigrationController.ischampion = false;

        // As the room's creator draws them: the shared lists, then the first seat.
        var random = device.Random;
        session.botDiceValues = new List<int>(SharedListLength);
        for (int i = 0; i < SharedListLength; i++) session.botDiceValues.Add(random.Range(1, 7));
        float low = Math.Max(session.playerTime / 10f, 1.5f), high = session.playerTime * 0.125f;
        session.botDelays = new List<float>(SharedListLength);
        for (int i = 0; i < SharedListLength; i++)
            session.botDelays.Add(float.Parse(random.Range(low, high).ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        session.firstPlayerInGame = random.Range(0, session.requiredPlayers);

        // The computer seats take the free slots, each with a guest name and an avatar.
        var avatars = Avatars(device);
        for (int i = 0; i < bots; i++)
        {
            random.Range(0f, 0.9f); // the join stagger matchmaking waits; kept so the draws line up
            session.opponentsAvatars[i] = avatars.Count > 1 ? avatars[random.Range(0, avatars.Count - 1)] : null;
            session.opponentsIDs[i] = PlayerObject.BotMarker + i.ToString(CultureInfo.InvariantCulture);
            session.opponentsNames[i] = "Guest" + random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        }
        session.currentPlayersCount = session.requiredPlayers;
        session.readyPlayersCount = 1;
        session.roomOwner = true;
        return new LoopbackMatchChannel(localId);
    }

    private static IReadOnlyList<Sprite> Avatars(Device device)
    {
        // The container survives scene loads, so it is one of the roots.
        foreach (var root in device.Scenes.Roots)
            if (root.Name == StaticGameVariablesController.ContainerName && root.GetComponent<StaticGameVariablesController>() is { avatars.Count: > 0 } container)
                return container.avatars;
        return Faces.Value;
    }
}
