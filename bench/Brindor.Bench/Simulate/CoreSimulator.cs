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

    // Long enough for tiered compilation to finish its steps (quick code, instrumented code, optimised code).
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    /// <param name="Fingerprint">The final states of all matches folded into one hash: equal only when the same matches were played.</param>
    public sealed record Result(int Matches, int Finished, long Moves, ulong Fingerprint, double WallMs, long AllocatedBytes);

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
        // The first runs compile the hot path; matches of other seeds run until it is fully optimised.
        var warmUp = Stopwatch.StartNew();
        for (int round = 0; warmUp.Elapsed < WarmUp; round++) Simulate(seats, 200, seed + 1_000_000 + round);
        warmUp.Stop();
        // The process's processor time beside the wall time: on a shared machine the two part when the core is taken.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var result = Simulate(seats, matches, seed);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
        double perSecond = result.Matches / (result.WallMs / 1000.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate core moves={result.Moves} fingerprint={result.Fingerprint:x16} per_match_moves={result.Moves / (double)matches:F0} warmup_ms={warmUp.Elapsed.TotalMilliseconds:F0} wall_ms={result.WallMs:F0} cpu_ms={cpu.TotalMilliseconds:F0} allocated_kb={result.AllocatedBytes / 1024.0:F0}"));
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
        ulong fingerprint = FingerprintStart;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            ulong random = MatchSeed(seed, m);
            for (int i = 0; i < values.Length; i++) values[i] = (int)((Next(ref random) >> 32) * 6 >> 32) + 1;
            var state = MatchState.NewOnline(seats, GameMode.Classic, random, computer, firstSeat: (int)(random % (ulong)seats));
            moves += Play(ref state, in lists, ref events);
            fingerprint = (fingerprint ^ state.Hash()) * FingerprintPrime;
            if (state.IsOver && state.FinishedCount == seats) finished++;
        }
        watch.Stop();
        return new Result(matches, finished, moves, fingerprint, watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
    }

    // FNV-1a's constants, one step per match.
    private const ulong FingerprintStart = 14695981039346656037UL;
    private const ulong FingerprintPrime = 1099511628211UL;

    // A method of its own so that tiered compilation optimises the hot loop with what it learnt while it ran.
    private static int Play(ref MatchState state, in BotLists lists, ref EventList events)
    {
        int n = 0;
        // One state advanced where it stands: the old states are not kept, so they need not be copied.
        while (!state.IsOver && n < MovesPerMatchLimit)
        {
            if (MatchRules.ApplyInPlace(ref state, ComputerSeat.ChooseMove(in state, in lists), ref events) != Refusal.None) break;
            n++;
        }
        return n;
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
