/*
 * Plays a two-device online match with one guest's board deliberately altered, and checks that the
 * guest takes over the room master's state and both devices finish with the same result. The test
 * signs both devices in, lets them play a few turns, moves a guest's pawn, then plays to the
 * finish window and compares logs, ledger hashes and finishing order. Everything runs on the
 * virtual clock of one shared world.
 */
using Brindor.Game.Match;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

/// <summary>The state check through the room service: the room's own master is the one whose state is taken.</summary>
public sealed class StateCheckOverTheRoomTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public StateCheckOverTheRoomTests() => _world.MatchScene = GameScene.Build;

    public void Dispose() => _world.Dispose();

    private static GameGUIController? Table(OnlineDevice d) => d.Device.Scenes.FindObjectOfType<GameGUIController>();

    [Theory]
    [InlineData(5)]
    [InlineData(17)]
    public void A_guest_whose_board_was_tampered_with_takes_the_masters_state_and_the_match_ends_agreed(int seed)
    {
        // Different seeds give the two devices different random streams.
        var devices = new[] { _world.NewDevice("a", seed: seed), _world.NewDevice("b", seed: seed + 1) };
        foreach (var d in devices)
        {
            d.SignInAsGuest();
            d.Play("TwoPlayerButton");
            _world.RunUntil(() => d.InRoom, 5, d.Device.Name + "'s room");
        }
        _world.RunUntil(() => devices.All(d => d.Run(() => Table(d)?.AllPlayersReady ?? false)), 40, "both tables");
        // Single also asserts the split of roles: it throws unless exactly one of the two is not
        // the master.
        var guest = devices.Single(d => d.Run(() => !d.Rooms.IsMasterClient));
        var master = devices.Single(d => d != guest);
        Assert.True(master.Run(() => Table(master)!.IsRoomMaster));
        Assert.False(guest.Run(() => Table(guest)!.IsRoomMaster));

        // Waiting for an idle board keeps the altered pawn from landing in the middle of a move.
        PlayUntil(() => guest.Run(() => Table(guest)!.ledger!.State.Turn >= 6 && !Table(guest)!.BoardBusy), 600, "a few turns", devices);
        guest.Run(() =>
        {
            var pawn = Table(guest)!.PawnsOf(Table(guest)!.myIndex)[0];
            // A pawn at 20 goes to 23 and one at 49 stops at 50; one off the board is put on 4.
            pawn.SettleAt(pawn.isOnBoard ? Math.Min(pawn.currentPosition + 3, 50) : 4);
        });
        PlayUntil(() => devices.All(d => d.Run(() => Table(d) is { FinishWindowActive: true })), 4000, "the end of the match", devices);

        Assert.Contains(guest.Log, l => l.StartsWith("Taking the room master's state after turn "));
        Assert.DoesNotContain(master.Log, l => l.StartsWith("Taking the room master's state"));
        Assert.Single(guest.Device.Log.Entries, e => e.Level == Brindor.Engine.LogLevel.Error);
        var hashes = devices.Select(d => d.Run(() => Table(d)!.ledger!.State.Hash())).ToList();
        Assert.Equal(hashes[0], hashes[1]);
        var places = devices.Select(d => d.Run(() => string.Join(",", Table(d)!.playersFinished.Select(p => p.id)))).ToList();
        Assert.Equal(places[0], places[1]);
    }

    private void PlayUntil(Func<bool> done, double seconds, string what, OnlineDevice[] devices) =>
        _world.RunUntil(() =>
        {
            // RunUntil tests its condition before each step, so playing inside the condition gives
            // every device a chance to act between frames.
            foreach (var d in devices) d.PlayOwnTurn();
            return done();
        }, seconds, what);
}
