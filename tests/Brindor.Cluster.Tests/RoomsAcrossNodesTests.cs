/*
 * Runs players on the three nodes of one cluster through rooms: matchmaking, private codes, seats
 * dropped and taken back, the limit on visible rooms, lobby lists, and a whole match between two
 * desktop processes. The tests sign players in on chosen nodes with SignInAsync, act through each
 * player's Rooms, and wait for the notice of one step before taking the next, since the nodes work
 * at the same time. EveryoneHearsEveryoneInOneOrderAsync sends from all members at once and
 * compares what each one heard. The cluster is shared by the tests of the class, so what one test
 * leaves open can still be there in the next.
 */
using Brindor.Cluster.Tests.Support;
using System.Text.Json;
using Brindor.Protocol.Realtime;

namespace Brindor.Cluster.Tests;

/// <summary>Players connected to different nodes of one cluster meet in rooms and hear each other in one order.</summary>
public sealed class RoomsAcrossNodesTests(ThreeNodeCluster cluster) : IClassFixture<ThreeNodeCluster>
{
    /// <summary>
    /// In a room of three each player waits for 40 * (3 - 1) = 80 events, and in a room of four for
    /// 120.
    /// </summary>
    private const int EventsEach = 40;

    [Fact]
    public async Task Players_on_every_node_who_search_together_meet_in_one_room()
    {
        // Four seekers of one kind of table at the same moment, on three nodes: one room, opened once.
        var players = await SignInAsync(0, 1, 2, 0);
        // The same dictionary is both the search and the new room's properties, so the room one
        // seeker opens matches the search of the others. The random part keeps rooms of other runs
        // out of the match.
        var expected = new Dictionary<string, RoomValue> { ["m"] = RoomValue.Of("race-" + Guid.NewGuid().ToString("N")[..8]) };
        var options = new RoomOptions { MaxPlayers = 4, CustomProperties = new(expected), LobbyListedProperties = ["m"] };
        // WhenAll goes through the lazy Select and starts every search before any is awaited,
        // which is what makes the seekers race.
        var results = await Task.WhenAll(players.Select(p => p.Rooms.JoinRandomOrCreateRoom(expected, options)));

        Assert.All(results, r => Assert.True(r.Succeeded, r.FailureReason));
        // One seeker opens the room and the other three must find it; a second Created would mean
        // two nodes opened a room for the same search.
        Assert.Single(results, r => r.Created);
        Assert.Single(results.Select(r => r.Room!.Name).Distinct());
        // Which seeker gets which number depends on the race, so the numbers are sorted first.
        // Exactly 1 to 4 also shows that no seat was given twice.
        Assert.Equal([1, 2, 3, 4], results.Select(r => r.Room!.LocalActorNumber).Order());

        await EveryoneHearsEveryoneInOneOrderAsync(players, results);
    }

    [Fact]
    public async Task A_private_room_opened_on_one_node_is_joined_by_its_code_on_the_others()
    {
        // The array follows the order of the arguments: host on node 1, second on node 2, third on
        // node 0, late on node 2. The switch only gives the array a name so that it can be
        // unpacked in one expression.
        var (host, second, third, late) = (await SignInAsync(1, 2, 0, 2)) switch { var p => (p[0], p[1], p[2], p[3]) };
        // The upper bound is exclusive, so the code has eight digits and no leading zero.
        string code = Random.Shared.Next(10_000_000, 100_000_000).ToString();
        var created = await host.Rooms.CreateRoom(code, new RoomOptions { MaxPlayers = 3, IsVisible = false });
        Assert.True(created.Succeeded, created.FailureReason);
        // The name is taken for the whole cluster: another node refuses to open a second room
        // under it, hidden or not.
        Assert.False((await late.Rooms.CreateRoom(code, new RoomOptions { MaxPlayers = 3, IsVisible = false })).Succeeded);

        var joined = await second.Rooms.JoinRoom(code);
        Assert.True(joined.Succeeded, joined.FailureReason);
        // Waiting here fixes the order of entry as the host sees it before the third player asks
        // to join.
        Assert.Equal("entered 2", await host.NextStartingAsync("entered"));
        var joinedToo = await third.Rooms.JoinRoom(code);
        Assert.True(joinedToo.Succeeded, joinedToo.FailureReason);
        // The list is compared unsorted, so it must come in the order of actor numbers and include
        // the player who has just joined.
        Assert.Equal([1, 2, 3], joinedToo.Room!.Players.Select(p => p.ActorNumber));
        Assert.Equal("entered 3", await second.NextStartingAsync("entered"));

        // A full room refuses, whatever node asks; one that is gone says so.
        var refused = await late.Rooms.JoinRoom(code);
        // The three seats are held by players on three different nodes, so the refusal depends on
        // a count that no node could make from its own connections.
        Assert.Contains("full", refused.FailureReason);
        // One digit more makes nine, for example 123456780 after 12345678, so the name cannot be
        // one of the eight-digit codes drawn here.
        Assert.Contains("does not exist", (await late.Rooms.JoinRoom(code + "0")).FailureReason);

        Player[] players = [host, second, third];
        await EveryoneHearsEveryoneInOneOrderAsync(players, [created, joined, joinedToo]);

        await third.Rooms.LeaveRoom();
        Assert.Equal("left 3", await host.NextStartingAsync("left"));
        Assert.Equal("left 3", await second.NextStartingAsync("left"));
    }

    [Fact]
    public async Task A_seat_dropped_on_one_node_is_taken_back_on_another_with_what_was_missed_in_order()
    {
        var (stayer, leaver) = (await SignInAsync(0, 1)) switch { var p => (p[0], p[1]) };
        var created = await stayer.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        var joined = await leaver.Rooms.JoinRoom(created.Room!.Name);
        Assert.True(joined.Succeeded, joined.FailureReason);
        Assert.Equal("entered 2", await stayer.NextStartingAsync("entered"));

        // The connection ends without a leave: the seat waits, and the room goes on meanwhile.
        await leaver.DisposeAsync();
        // The room must have noticed the loss before the events below are raised; otherwise some
        // could still go to the old connection and would not count as missed.
        Assert.Equal("connection 2 False", await stayer.NextStartingAsync("connection"));
        // Values 0 to 4 and then one property change: six notices that the absent player has to be
        // given later, in this order.
        for (int n = 0; n < 5; n++) await stayer.Rooms.RaiseEvent(50, RoomValue.Of(n));
        await stayer.Rooms.SetCustomProperties(new() { ["fp"] = RoomValue.Of(1) });

        await leaver.ConnectAsync(cluster.Nodes[2]);
        // A plain join is enough to get the seat back. The room has two seats and both are held,
        // so a success with actor number 2 means the old seat was found and not a new one given.
        var back = await leaver.Rooms.JoinRoom(created.Room.Name);
        Assert.True(back.Succeeded, back.FailureReason);
        Assert.Equal(2, back.Room!.LocalActorNumber);
        Assert.Equal("connection 2 True", await stayer.NextStartingAsync("connection"));
        // An event reads as actor:code:value, so the first expected text is "event 1:50:0" and the
        // fifth "event 1:50:4". Connection notices are left out of the comparison, which is about
        // what the room sent meanwhile.
        string[] missed = [.. Enumerable.Range(0, 5).Select(n => $"event 1:50:{n}"), "properties fp"];
        foreach (string notice in missed) Assert.Equal(notice, await leaver.NextOtherThanConnectionAsync());

        await leaver.Rooms.RaiseEvent(51, RoomValue.Of("back"));
        Assert.Equal("event 2:51:back", await stayer.NextStartingAsync("event"));
    }

    [Fact]
    public async Task A_seat_taken_back_on_another_node_with_its_count_hears_again_what_followed_it_and_learns_which_events_were_taken()
    {
        var (stayer, leaver) = (await SignInAsync(0, 1)) switch { var p => (p[0], p[1]) };
        var created = await stayer.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        Assert.True((await leaver.Rooms.JoinRoom(created.Room!.Name)).Succeeded);
        Assert.Equal("entered 2", await stayer.NextStartingAsync("entered"));
        for (int n = 0; n < 3; n++) await stayer.Rooms.RaiseEvent(50, RoomValue.Of(n));
        // The three events are read here, before the cut, so that hearing events 1 and 2 again
        // later can only come from the rejoin.
        Assert.Equal(["1:50:0", "1:50:1", "1:50:2"], await leaver.EventsAsync(3));
        await leaver.Rooms.RaiseEvent(52, RoomValue.Of("mine"));
        // Once the stayer has heard it, the room has surely taken the event, so the number checked
        // after the rejoin does not depend on timing.
        Assert.Equal("event 2:52:mine", await stayer.NextStartingAsync("event"));

        await leaver.DisposeAsync();
        Assert.Equal("connection 2 False", await stayer.NextStartingAsync("connection"));
        for (int n = 3; n < 5; n++) await stayer.Rooms.RaiseEvent(50, RoomValue.Of(n));

        // As if the last two notices before the cut had been lost with the socket.
        await leaver.ConnectAsync(cluster.Nodes[2]);
        // With a count of 1 only event 0 passes as heard. Events 1 and 2 come a second time,
        // followed by 3 and 4, which were raised during the absence.
        var back = await leaver.Rooms.RejoinRoom(created.Room.Name, 1);
        Assert.True(back.Succeeded, back.FailureReason);
        Assert.Equal(2, back.Room!.LocalActorNumber);
        // The one event is "mine", sent before the cut; the number tells a returning client which
        // of its own events need not be sent again.
        Assert.Equal(1, back.EventsTaken);
        foreach (int n in Enumerable.Range(1, 4)) Assert.Equal($"event 1:50:{n}", await leaver.NextOtherThanConnectionAsync());
    }

    [Fact]
    public async Task A_second_connection_of_the_account_on_another_node_takes_the_seat_and_the_first_is_dropped()
    {
        var (host, guest) = (await SignInAsync(0, 1)) switch { var p => (p[0], p[1]) };
        var created = await host.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        Assert.True((await guest.Rooms.JoinRoom(created.Room!.Name)).Succeeded);
        Assert.Equal("entered 2", await host.NextStartingAsync("entered"));

        // Nothing is disposed first, so the account has a live connection on node 1 while it
        // connects to node 2.
        await guest.ConnectAsync(cluster.Nodes[2]);
        var taken = await guest.Rooms.JoinRoom(created.Room.Name);
        Assert.True(taken.Succeeded, taken.FailureReason);
        Assert.Equal(2, taken.Room!.LocalActorNumber);
        // WhenAny gives back whichever task ended first, so a connection that is never dropped
        // fails the test after 30 s and does not hang it.
        if (await Task.WhenAny(guest.Closed, Task.Delay(TimeSpan.FromSeconds(30))) != guest.Closed)
            Assert.Fail("The connection whose seat was taken stayed open.");

        await host.Rooms.RaiseEvent(50, RoomValue.Of(6));
        Assert.Equal("event 1:50:6", await guest.NextStartingAsync("event"));
    }

    [Fact]
    public async Task One_account_opening_visible_rooms_on_every_node_at_once_stays_within_its_limit()
    {
        var first = await Player.SignInAsync(cluster.Nodes[0], "device 0");
        var devices = new List<Player> { first };
        // The devices go round the nodes: n = 1 to 5 gives nodes 1, 2, 0, 1, 2, and with the first
        // on node 0 each node gets two.
        for (int n = 1; n < 6; n++) devices.Add(await first.OtherDeviceAsync(cluster.Nodes[n % ThreeNodeCluster.Size], $"device {n}"));

        var opened = await Task.WhenAll(devices.Select(d => d.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2 })));

        // Three visible rooms an account may have open (Realtime:MaxVisibleRoomsPerAccount), over every node.
        Assert.Equal(3, opened.Count(r => r.Succeeded));
        // Any three of the six may win, so winners and losers are found by their results and not
        // by their place in the list.
        Assert.All(opened.Where(r => !r.Succeeded), r => Assert.Contains("at most 3 visible rooms", r.FailureReason));
        // A hidden one is not counted, and one left frees its place.
        var refusedDevice = devices[Array.FindIndex(opened, r => !r.Succeeded)];
        Assert.True((await refusedDevice.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2, IsVisible = false })).Succeeded);
        // The place has to be freed first: with three visible rooms still open, the hidden room
        // could not become visible on the next line.
        await devices[Array.FindIndex(opened, r => r.Succeeded)].Rooms.LeaveRoom();
        await refusedDevice.Rooms.SetRoomFlags(null, true);
        foreach (var d in devices) await d.DisposeAsync();
    }

    [Fact]
    public async Task The_lobby_of_any_node_lists_rooms_opened_on_the_others()
    {
        var (watcher, opener) = (await SignInAsync(2, 0)) switch { var p => (p[0], p[1]) };
        // The lobby is joined before the room is opened, so the room has to arrive as a notice;
        // the list returned here is only used to show that it was not there yet.
        var before = await watcher.Rooms.JoinLobby();
        string tag = "lobby-" + Guid.NewGuid().ToString("N")[..8];
        var opened = await opener.Rooms.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomProperties = new() { ["m"] = RoomValue.Of(tag) },
            LobbyListedProperties = ["m"],
        });
        Assert.True(opened.Succeeded, opened.FailureReason);
        string name = opened.Room!.Name;
        Assert.DoesNotContain(before, r => r.Name == name);

        // Lobby notices give a room as name=players, so the opener alone reads as 1 and the full
        // room below as 2.
        Assert.Contains($"{name}=1", await watcher.NextStartingAsync("lobby"));
        Assert.Contains(await watcher.Rooms.GetRoomList(), r => r.Name == name && r.Properties["m"].Equals(RoomValue.Of(tag)));

        // Join-random from another node finds it by what it holds, and no longer once it is full.
        var third = await Player.SignInAsync(cluster.Nodes[1], "third");
        // A search for a value no room has must fail; only then does the next one show that the
        // property was matched and not just any open room taken.
        var none = await third.Rooms.JoinRandomRoom(new() { ["m"] = RoomValue.Of(tag + "x") }, 0);
        Assert.False(none.Succeeded);
        var found = await third.Rooms.JoinRandomRoom(new() { ["m"] = RoomValue.Of(tag) }, 2);
        Assert.True(found.Succeeded, found.FailureReason);
        Assert.Equal(name, found.Room!.Name);
        Assert.Contains($"{name}=2", await watcher.NextStartingAsync("lobby"));
        await third.Rooms.LeaveRoom();

        await opener.Rooms.LeaveRoom();
        string gone;
        // The third player's leaving can bring a notice with name=1 first. The loop reads past
        // such notices until one tells of the removal.
        while (!(gone = await watcher.NextStartingAsync("lobby")).Contains("-" + name) && !gone.Contains("," + name)) { }
    }

    [Fact]
    public async Task Two_desktop_clients_on_different_nodes_play_a_whole_match_and_agree_on_the_places()
    {
        var watcher = await Player.SignInAsync(cluster.Nodes[2], "lobby watcher");
        string run = Guid.NewGuid().ToString("N")[..8];
        // Each client gets its own folder, so the two do not share saved data.
        var homes = Enumerable.Range(0, 2).Select(_ => Directory.CreateTempSubdirectory("brindor-client-").FullName).ToArray();
        try
        {
            // Rooms of earlier tests may still be listed, so the wait below looks for a rise: with
            // 2 seated before, it ends at 3.
            int seatedBefore = (await watcher.Rooms.GetRoomList()).Sum(r => r.PlayerCount);
            // Started without await, so the lobby can be watched meanwhile. The wait also ends if
            // this client stops early, and its exit code and output are then reported below.
            var first = Play(cluster.Nodes[0], $"{run}-0", homes[0]);
            // The second comes once the first sits at its table, as a second person would find it.
            using (var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
                while ((await watcher.Rooms.GetRoomList()).Sum(r => r.PlayerCount) <= seatedBefore && !first.IsCompleted)
                    await Task.Delay(100, giveUp.Token);
            var second = Play(cluster.Nodes[1], $"{run}-1", homes[1]);
            var outcomes = await Task.WhenAll(first, second);

            // Checked before the output is parsed, so a client that failed shows its own errors
            // and not a JSON exception.
            foreach (var o in outcomes) Assert.True(o.ExitCode == 0, $"exit {o.ExitCode}: {o.Errors}\n{o.Output}");
            var results = outcomes.Select(o => JsonDocument.Parse(o.LastLine).RootElement).ToArray();
            var places = results.Select(r => r.GetProperty("places").EnumerateArray().Select(e => e.GetString()!).ToArray()).ToArray();
            Assert.Equal(2, places[0].Length);
            // The order counts too: both clients must name the same player first.
            Assert.Equal(places[0], places[1]);
            Assert.All(results, r => Assert.Contains(r.GetProperty("me").GetString()!, places[0]));
        }
        finally
        {
            // Clearing up is done as far as possible; a file still in use must not replace the
            // outcome of the test.
            foreach (var h in homes)
                try { Directory.Delete(h, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Task.Run gives each client its own pool thread, so both can play at once even while the call
    /// holds its thread until the process ends.
    /// </summary>
    private static Task<Brindor.Desktop.Tests.Smoke.DesktopProcess.Outcome> Play(ClusterNode node, string guest, string home) =>
        Task.Run(() => Brindor.Desktop.Tests.Smoke.DesktopProcess.Run(
            ["--headless", "--server", node.Address.ToString(), "--data-dir", Path.Combine(home, "client"), "--guest", guest,
             "--play", "two", "--mode", "classic", "--stake", "5"], home, timeoutSeconds: 150));

    /// <summary>
    /// Signs in one after another; the index in the result follows the argument's position, not the
    /// node, so (0, 1, 2, 0) puts players 0 and 3 on node 0.
    /// </summary>
    private async Task<Player[]> SignInAsync(params int[] nodes)
    {
        var players = new Player[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
            players[i] = await Player.SignInAsync(cluster.Nodes[nodes[i]], $"player {i} on node {nodes[i]}");
        return players;
    }

    /// <summary>
    /// Every member sends its events at once; each member hears every other member's, each sender's in the order
    /// sent, its own never, and any two members hear the senders they both hear in the same interleaving.
    /// </summary>
    internal static async Task EveryoneHearsEveryoneInOneOrderAsync(IReadOnlyList<Player> players, IReadOnlyList<RoomJoinResult> seats)
    {
        // players[i] and seats[i] must belong to the same member, because the actor number is used
        // both in what a player sends and in what it must not hear.
        int[] actors = seats.Select(s => s.Room!.LocalActorNumber).ToArray();
        // ToArray starts every reader now, before the first event is sent; a lazy Select would
        // start them only after the sending.
        var hearing = players.Select(p => p.EventsAsync(EventsEach * (players.Count - 1))).ToArray();
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            // Each player awaits its own events one by one, so its order is defined, while the
            // players run side by side. Actor 2's event 7 is sent as "2.7" and heard as
            // "2:51:2.7".
            for (int n = 0; n < EventsEach; n++) await p.Rooms.RaiseEvent(51, RoomValue.Of($"{actors[i]}.{n}"));
        }));
        var heard = await Task.WhenAll(hearing);
        for (int i = 0; i < players.Count; i++)
        {
            // The colon belongs to the prefix so that actor 1 does not also match actor 10.
            Assert.DoesNotContain(heard[i], e => e.StartsWith(actors[i] + ":", StringComparison.Ordinal));
            foreach (int sender in actors.Where(a => a != actors[i]))
                Assert.Equal(Enumerable.Range(0, EventsEach).Select(n => $"{sender}:51:{sender}.{n}"),
                    heard[i].Where(e => e.StartsWith(sender + ":", StringComparison.Ordinal)));
        }
        for (int i = 0; i < players.Count; i++)
            for (int j = i + 1; j < players.Count; j++)
            {
                // A member does not hear its own events, so a pair is compared only on the senders
                // both hear: members 1 and 2 of four on the events of 3 and 4, mixed in the same
                // way.
                var both = actors.Where(a => a != actors[i] && a != actors[j]).Select(a => a + ":").ToArray();
                Assert.Equal(heard[i].Where(e => both.Any(e.StartsWith)), heard[j].Where(e => both.Any(e.StartsWith)));
            }
    }
}
