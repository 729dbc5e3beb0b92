/*
 * Plays real two-device matches and cuts one device off in the middle, once briefly and once for
 * longer than the host keeps its seat. TwoAtTheTable brings both devices to a ready table, and
 * PlayUntil then drives every later stage, playing turns and filling one BoardHistory per device
 * until its condition holds. A cut is made by marking b's rooms unreachable and then dropping the
 * connection. The tests read the result from the devices' logs, the marks on a's seat cards, the
 * two histories and the finishing order.
 */
using Brindor.Game.Match;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Login;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

/// <summary>A room connection that drops in the middle of a match: the seat is taken back, or left once the host stops keeping it.</summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public ReconnectTests() => _world.MatchScene = GameScene.Build;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Null while the device has no table loaded, for instance after it has gone back to the login
    /// scene.
    /// </summary>
    private static GameGUIController? Table(OnlineDevice d) => d.Device.Scenes.FindObjectOfType<GameGUIController>();

    /// <summary>The players whose seat cards show the reconnecting mark on this device.</summary>
    private static List<string> ReconnectingSeats(OnlineDevice d) =>
        Table(d)!.playerObjects.Where(s => s.AvatarObject?.Find("Reconnecting") is { ActiveInHierarchy: true }).Select(s => s.id).ToList();

    /// <summary>
    /// The first device is in its room before the second presses Play, so the second can join it
    /// instead of both opening rooms at once. The seeds differ by one to keep the devices' random
    /// draws apart.
    /// </summary>
    private (OnlineDevice A, OnlineDevice B) TwoAtTheTable(int seed)
    {
        var a = _world.NewDevice("a", seed: seed);
        var b = _world.NewDevice("b", seed: seed + 1);
        foreach (var d in new[] { a, b })
        {
            d.SignInAsGuest();
            d.Play("TwoPlayerButton");
            _world.RunUntil(() => d.InRoom, 5, d.Device.Name + "'s room");
        }
        _world.RunUntil(() => new[] { a, b }.All(d => d.Run(() => Table(d)?.AllPlayersReady ?? false)), 40, "both tables");
        return (a, b);
    }

    /// <summary>
    /// The condition given to RunUntil does the playing as well: each check lets the devices take
    /// their own turns and records the boards before it asks whether the stage is done. Without it
    /// nobody would move and the match would stand still.
    /// </summary>
    private void PlayUntil(Func<bool> done, double seconds, string what, OnlineDevice[] devices, BoardHistory[] histories) =>
        _world.RunUntil(() =>
        {
            for (int i = 0; i < devices.Length; i++)
            {
                var d = devices[i];
                // A device that gave up its seat leaves the match scene, so it is passed over
                // while the other plays on.
                if (d.Run(() => Table(d)) is null) continue;
                d.PlayOwnTurn();
                d.Run(() => histories[i].Look(Table(d)!));
            }
            return done();
        }, seconds, what);

    /// <summary>
    /// Both cuts are shorter than the 21 seconds by which the next test moves the host's clock to
    /// lose the seat.
    /// </summary>
    [Theory]
    [InlineData(10, 4.0)]
    [InlineData(31, 12.0)]
    public void A_device_cut_off_mid_match_takes_its_seat_back_and_the_match_ends_the_same_on_both(int seed, double cutSeconds)
    {
        var (a, b) = TwoAtTheTable(seed);
        var devices = new[] { a, b };
        var histories = new[] { new BoardHistory(), new BoardHistory() };
        // Number and room name are noted before the cut. The rejoin must report the same two,
        // which tells a seat taken back from a fresh join.
        int number = b.Run(() => b.Rooms.CurrentRoom!.LocalActorNumber);
        string room = b.Run(() => b.Rooms.CurrentRoom!.Name);
        PlayUntil(() => histories[0].Turns.Count >= 6, 600, "a few turns", devices, histories);

        // Unreachable is set before the drop, since otherwise the first attempt to return could
        // succeed at once and there would be no cut to test.
        b.Run(() => b.Rooms.Unreachable = true);
        b.Rooms.Drop();
        double cutAt = b.Now;
        PlayUntil(() => b.Now - cutAt >= cutSeconds, 60, "the cut", devices, histories);
        Assert.True(b.Run(() => b.Session.reconnectingWindow?.ActiveSelf ?? false));
        // The other device shows B's card as reconnecting, and only B's.
        Assert.Equal([b.AccountId], a.Run(() => ReconnectingSeats(a)));
        // Nothing but the obstacle is removed here; the device has to find its way back by its own
        // attempts.
        b.Run(() => b.Rooms.Unreachable = false);
        PlayUntil(() => b.InRoom, 10, "the way back", devices, histories);

        Assert.Contains($"Rejoined room {room} as player {number}", b.Log);
        Assert.False(b.Run(() => b.Session.reconnectingWindow?.ActiveSelf ?? false));
        PlayUntil(() => a.Run(() => ReconnectingSeats(a)).Count == 0, 5, "B's card back to normal", devices, histories);
        PlayUntil(() => devices.All(d => d.Run(() => Table(d) is { FinishWindowActive: true })), 4000, "the end of the match", devices, histories);

        // Nobody left: the other device saw the seat wait and come back. Both saw the same match.
        Assert.DoesNotContain(a.Log, l => l.StartsWith("PLAYER DISCONNECTED"));
        // The whole list is compared, so a second loss or a repeated return would fail too.
        Assert.Equal(["Player reconnecting: " + b.AccountId, "Player back: " + b.AccountId], a.Log.Where(l => l.StartsWith("Player ")));
        // b was away for part of the match, so equal turns mean it has no gap from the time of the
        // cut.
        Assert.Equal(histories[0].Turns, histories[1].Turns);
        // Each pawn's positions are joined into one text, so a difference shows the full path in
        // the failure message.
        for (int p = 0; p < histories[0].Pawns.Length; p++)
            Assert.Equal(string.Join(",", histories[0].Pawns[p]), string.Join(",", histories[1].Pawns[p]));
        var places = devices.Select(d => d.Run(() => Table(d)!.playersFinished.Select(s => s.id).ToList())).ToList();
        Assert.Equal(places[0], places[1]);
        Assert.Equal(2, places[0].Count);
    }

    [Fact]
    public void A_device_cut_off_for_longer_than_the_host_keeps_its_seat_leaves_and_the_other_wins()
    {
        var (a, b) = TwoAtTheTable(57);
        var devices = new[] { a, b };
        var histories = new[] { new BoardHistory(), new BoardHistory() };
        PlayUntil(() => histories[0].Turns.Count >= 4, 600, "a few turns", devices, histories);

        b.Run(() => b.Rooms.Unreachable = true);
        b.Rooms.Drop();
        // Both sides must have noticed the drop before the host's clock moves, so that the time
        // passes for a seat that is already being kept.
        PlayUntil(() => b.Log.Any(l => l.StartsWith("Reconnecting to room ")), 5, "the drop", devices, histories);
        PlayUntil(() => a.Run(() => ReconnectingSeats(a)).Contains(b.AccountId), 5, "B's card reconnecting", devices, histories);
        // Only the host's clock jumps, which ends the seat without playing through the wait.
        _world.HostTime.Advance(TimeSpan.FromSeconds(21));
        // Gone for good: the card shows the seat left, no longer reconnecting.
        PlayUntil(() => a.Log.Any(l => l.StartsWith("PLAYER DISCONNECTED")) || a.Run(() => Table(a) is { FinishWindowActive: true }), 60, "the departure", devices, histories);
        Assert.Empty(a.Run(() => ReconnectingSeats(a)));

        PlayUntil(() => a.Run(() => Table(a) is { FinishWindowActive: true }), 60, "the other's win", devices, histories);
        // The finishing list holds a alone: the departed player gets no place.
        Assert.Equal([a.AccountId], a.Run(() => Table(a)!.playersFinished.Select(s => s.id).ToList()));
        // The cut-off device stops trying once its own window is over and signs in again, as after any drop.
        b.RunUntil(() => b.Scene == LoginScene.Name || b.Scene == "MenuScene", 40, "signing in again");
        Assert.Contains("Reconnecting gave up", b.Log);
    }
}
