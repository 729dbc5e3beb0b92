using System.Diagnostics;
using System.Globalization;
using Brindor.Rules;
using Brindor.Rules.Computer;
using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Bench.Simulate;

/// <summary>
/// Complete matches on the rules core alone: every seat a computer seat playing from shared lists drawn
/// per match, as a room would draw them, on one thread, no scene and no clock.
/// </summary>
public static class CoreSimulator
{
    // Far beyond any real match; a match still going by then counts as unfinished.
    private const int MovesPerMatchLimit = 100_000;
    private const int ListLength = 100;

    public sealed record Result(int Matches, int Finished, long Moves, double WallMs, long AllocatedBytes);

    public static int Run(string[] args)
    {
        int seats = 4, matches = 100_000, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--core") continue;
            if (i + 1 >= args.Length) return Usage();
            int value = int.Parse(args[++i], CultureInfo.InvariantCulture);
            switch (args[i - 1])
            {
                case "--seats": seats = value; break;
                case "--matches": matches = value; break;
                case "--seed": seed = value; break;
                default: return Usage();
            }
        }
        if (seats is < 2 or > 4 || matches < 1)
        {
            Console.Error.WriteLine("simulate --core: --seats is 2 to 4 and --matches at least 1");
            return 2;
        }
        // The first runs compile the hot path; a few thousand matches of other seeds get it to full optimisation.
        Simulate(seats, 5_000, seed + 1_000_000);
        var result = Simulate(seats, matches, seed);
        double perSecond = result.Matches / (result.WallMs / 1000.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate core moves={result.Moves} per_match_moves={result.Moves / (double)matches:F0} wall_ms={result.WallMs:F0} allocated_kb={result.AllocatedBytes / 1024.0:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate core seats={seats} matches={matches} finished={result.Finished} matches_per_s={perSecond:F0}"));
        return result.Finished == matches ? 0 : 1;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: simulate --core [--seats 2|3|4] [--matches N] [--seed S]");
        return 2;
    }

    public static Result Simulate(int seats, int matches, int seed)
    {
        var values = new int[ListLength];
        var lists = new BotLists(values, delayCount: ListLength);
        Span<bool> computer = stackalloc bool[seats];
        computer.Fill(true);
        var events = new EventList();
        int finished = 0;
        long moves = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            ulong random = MatchSeed(seed, m);
            for (int i = 0; i < values.Length; i++) values[i] = (int)((Next(ref random) >> 32) * 6 >> 32) + 1;
            var state = MatchState.NewOnline(seats, GameMode.Classic, random, computer, firstSeat: (int)(random % (ulong)seats));
            int n = 0;
            // One state advanced where it stands: the old states are not kept, so they need not be copied.
            while (!state.IsOver && n < MovesPerMatchLimit)
            {
                if (MatchRules.ApplyInPlace(ref state, ComputerSeat.ChooseMove(in state, in lists), ref events) != Refusal.None) break;
                n++;
            }
            moves += n;
            if (state.IsOver && state.FinishedCount == seats) finished++;
        }
        watch.Stop();
        return new Result(matches, finished, moves, watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
    }

    private static ulong MatchSeed(int seed, int match) => ((ulong)(uint)seed << 32) ^ (uint)match ^ 0x5DEECE66DUL;

    // SplitMix64: the room's list draw, reproducible from the seed.
    private static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
