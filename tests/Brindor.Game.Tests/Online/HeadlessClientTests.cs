/*
 * Tests the client that plays without a screen: how it reads its options, how it refuses bad ones,
 * and whole matches against a service host started in this process. The match tests give each
 * client its own data directory and thread, then judge it by its exit code and by the JSON on its
 * last output line. In the private-room tests PlayInAPrivateRoom starts the host client, waits for
 * the room code it prints, and only then starts the guest with that code. Places turns each output
 * into a LastLine for comparison.
 */
using System.Text.Json;
using Brindor.Game.Online.Headless;
using Brindor.Game.Session;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Tests.Online;

public sealed class HeadlessClientTests
{
    /// <summary>
    /// The third row leaves out mode and stake and gets Classic and 5. The join code stays text, so
    /// its leading zero is kept.
    /// </summary>
    [Theory]
    [InlineData("--server http://127.0.0.1:5080 --data-dir d --guest g1 --play two --mode quick --stake 10", MyGameType.TwoPlayer, MyGameMode.Quick, 10, false, null)]
    [InlineData("--headless --server http://h:1 --data-dir d --guest g --play private --mode master --stake 5 --create", MyGameType.Private, MyGameMode.Master, 5, true, null)]
    [InlineData("--server https://h --data-dir d --guest g --play private --join 01234567", MyGameType.Private, MyGameMode.Classic, 5, false, "01234567")]
    public void Options_are_read_from_the_command_line(string line, MyGameType type, MyGameMode mode, int stake, bool create, string? join)
    {
        var o = HeadlessClientOptions.Parse(line.Split(' '));
        Assert.Equal((type, mode, stake, create, join), (o.Play, o.Mode, o.Stake, o.Create, o.JoinCode));
        Assert.False(o.Rematch);
        Assert.True(HeadlessClientOptions.Parse((line + " --rematch").Split(' ')).Rematch);
    }

    /// <summary>
    /// Each row breaks one rule: a required option missing, a value missing or out of range, an
    /// unknown option, or options that do not fit together. A private game needs either --create or
    /// --join, not both, and --create is refused for a two-player game.
    /// </summary>
    [Theory]
    [InlineData("--data-dir d --guest g")]
    [InlineData("--server ftp://h --data-dir d --guest g")]
    [InlineData("--server http://h --guest g")]
    [InlineData("--server http://h --data-dir d")]
    [InlineData("--server http://h --data-dir d --guest g --stake -5")]
    [InlineData("--server http://h --data-dir d --guest g --stake ten")]
    [InlineData("--server http://h --data-dir d --guest g --play six")]
    [InlineData("--server http://h --data-dir d --guest g --mode fast")]
    [InlineData("--server http://h --data-dir d --guest g --play private")]
    [InlineData("--server http://h --data-dir d --guest g --play private --create --join 01234567")]
    [InlineData("--server http://h --data-dir d --guest g --play private --join 0123")]
    [InlineData("--server http://h --data-dir d --guest g --play two --create")]
    [InlineData("--server http://h --data-dir d --guest g --colour red")]
    [InlineData("--server http://h --data-dir d --guest")]
    [InlineData("--server http://h --data-dir d --guest g --say")]
    [InlineData("--server http://h --data-dir d --guest g --say \u0007")]
    public void Bad_options_are_refused_with_a_reason_and_exit_code_2(string line)
    {
        var error = new StringWriter();
        // A refusal comes back as a return value with a message on the error writer; an exception
        // here would fail the test.
        Assert.Equal(2, HeadlessClient.Run(line.Split(' '), new StringWriter(), error));
        Assert.StartsWith("headless client: ", error.ToString());
    }

    [Fact]
    public async Task A_guest_plays_a_two_seat_match_against_a_computer_seat_over_loopback_and_prints_the_places()
    {
        string data = Directory.CreateTempSubdirectory("brindor-headless-host-").FullName;
        string client = Directory.CreateTempSubdirectory("brindor-headless-client-").FullName;
        await using var host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDirectory = data,
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>()).Build(),
        });
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var options = new HeadlessClientOptions
            {
                Server = host.BaseAddress, DataDirectory = client, GuestId = "loopback-guest-1", Play = MyGameType.TwoPlayer,
                Stake = 5, Speed = 400, Seed = 3,
            };
            int code = await OnOwnThread(() => HeadlessClient.Run(options, output, error));
            // Checked before the output is parsed, so a failed run reports the client's own error
            // text and not a JSON error.
            Assert.True(code == 0, error.ToString());
            // The result is the last line. TrimEnd is needed because the final newline would
            // otherwise leave an empty last element.
            string last = output.ToString().TrimEnd().Split('\n')[^1];
            using var json = JsonDocument.Parse(last);
            string me = json.RootElement.GetProperty("me").GetString()!;
            var places = json.RootElement.GetProperty("places").EnumerateArray().Select(e => e.GetString()).ToList();
            Assert.Equal(2, places.Count);
            Assert.Contains(me, places);
            // The id of the computer seat that fills the second place.
            Assert.Contains("_BOT0", places);
        }
        finally
        {
            // An exception thrown in finally would replace the test's own failure, so a file still
            // in use is ignored. The host is disposed only after this block.
            try { Directory.Delete(client, true); } catch (IOException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Two_guests_meet_in_a_private_room_by_its_code_over_loopback_agree_on_the_places_and_hear_each_other()
    {
        // Arabic, an emoji, markup and a semicolon: each line must reach the other player
        // unchanged.
        const string hostLine = "مرحبا يا صديقي 👋", guestLine = "<b>well</b> played;D";
        var (a, b) = await PlayInAPrivateRoom("private", rematch: false, hostLine, guestLine);
        Assert.Equal(a.Places, b.Places);
        Assert.Equal(2, a.Places.Count);
        Assert.NotEqual(a.Me, b.Me);
        Assert.Contains(a.Me, a.Places);
        Assert.Contains(b.Me, a.Places);
        // Without --rematch the last line has no such entry, which Places reads as null.
        Assert.Null(a.Rematch);
        // Each client reports only the other player's line, not its own.
        Assert.Equal([(b.Me, guestLine)], a.Heard);
        Assert.Equal([(a.Me, hostLine)], b.Heard);
    }

    [Fact]
    public async Task Two_guests_in_a_private_room_ask_for_a_rematch_play_it_and_agree_on_the_places_of_both_matches()
    {
        var (a, b) = await PlayInAPrivateRoom("rematch", rematch: true);
        Assert.Equal(a.Places, b.Places);
        Assert.Equal(a.Rematch, b.Rematch);
        Assert.Equal(2, a.Rematch!.Count);
        // Sorted on both sides, because the same two players may finish the rematch in a different
        // order.
        Assert.Equal(a.Places.OrderBy(p => p), a.Rematch.OrderBy(p => p));
        Assert.Contains(b.Me, a.Rematch);
    }

    /// <summary>One guest opens a private room, the other joins it by the printed code; both lines of places.</summary>
    private static async Task<(LastLine Host, LastLine Guest)> PlayInAPrivateRoom(string prefix, bool rematch, string? hostLine = null, string? guestLine = null)
    {
        string data = Directory.CreateTempSubdirectory("brindor-headless-host-").FullName;
        await using var host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDirectory = data,
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>()).Build(),
        });
        // The host client blocks until its match ends, so the code has to be taken from its output
        // while it is still running.
        var hostOut = new CodeWatchingWriter();
        var guestOut = new StringWriter();
        var errors = new StringWriter();
        // These options alone would be refused, as a private game needs Create or JoinCode; each
        // call adds one through with.
        HeadlessClientOptions For(string guest) => new()
        {
            Server = host.BaseAddress, DataDirectory = Directory.CreateTempSubdirectory("brindor-headless-client-").FullName,
            GuestId = guest, Play = MyGameType.Private, Stake = 5, Speed = 400, Rematch = rematch,
        };
        var hosting = OnOwnThread(() => HeadlessClient.Run(For(prefix + "-host") with { Create = true, Say = hostLine }, hostOut, errors));
        // Also ends when the host client stops early or after 30 seconds, so the assertion can
        // show the output instead of hanging.
        var first = await Task.WhenAny(hostOut.Code.Task, hosting, Task.Delay(30000));
        Assert.True(first == hostOut.Code.Task, "no room code: " + errors + " / " + hostOut);
        string code = await hostOut.Code.Task;
        var joining = OnOwnThread(() => HeadlessClient.Run(For(prefix + "-guest") with { JoinCode = code, Say = guestLine }, guestOut, errors));
        // The limit doubles from 120 to 240 seconds when a second match is played.
        int[] codes = await Task.WhenAll(hosting, joining).WaitAsync(TimeSpan.FromSeconds(rematch ? 240 : 120));
        Assert.True(codes.All(c => c == 0), errors.ToString());
        try { Directory.Delete(data, true); } catch (IOException) { }
        return (Places(hostOut.ToString()), Places(guestOut.ToString()));
    }

    // A headless client blocks its thread for the whole match, as its own process would; on a pool thread it
    // would starve the host in this process of threads when the suite runs busy.
    private static Task<int> OnOwnThread(Func<int> run) =>
        Task.Factory.StartNew(run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>A client's last line: who it is, the places, the rematch's places when one was played, and what it heard.</summary>
    private sealed record LastLine(string Me, List<string?> Places, List<string?>? Rematch, List<(string From, string Text)> Heard);

    private static LastLine Places(string output)
    {
        using var json = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]);
        var root = json.RootElement;
        List<string?> Ids(JsonElement list) => list.EnumerateArray().Select(e => e.GetString()).ToList();
        // The lists are filled here, before the document is disposed; reading its elements later
        // would throw.
        return new LastLine(root.GetProperty("me").GetString()!, Ids(root.GetProperty("places")),
            root.TryGetProperty("rematch", out var rematch) ? Ids(rematch) : null,
            root.GetProperty("heard").EnumerateArray().Select(e => (e.GetProperty("from").GetString()!, e.GetProperty("text").GetString()!)).ToList());
    }

    /// <summary>Output that hands over the room code as soon as the host prints it.</summary>
    private sealed class CodeWatchingWriter : StringWriter
    {
        /// <summary>
        /// Without this option, code waiting for the room code could continue on the client's
        /// thread, inside its WriteLine call.
        /// </summary>
        public TaskCompletionSource<string> Code { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void WriteLine(string? value)
        {
            // Shares its lock with ToString, as the test may read the output while the client's
            // thread is writing.
            lock (this) base.WriteLine(value);
            // Drops the five characters of "code ". TrySetResult keeps the first code and ignores
            // a later one, where SetResult would throw.
            if (value is not null && value.StartsWith("code ", StringComparison.Ordinal)) Code.TrySetResult(value[5..]);
        }

        public override string ToString()
        {
            lock (this) return base.ToString();
        }
    }
}
