using System.Diagnostics;
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Match.Practice;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Session;

namespace Brindor.Bench.Simulate;

/// <summary>
/// Complete matches without a window: the local seat in auto play against one or three computer seats,
/// on one headless device whose clock jumps over every wait, to the finish window.
/// </summary>
public static class MatchSimulator
{
    public sealed record Result(int Matches, int Finished, double WallMs, long AllocatedBytes, long Frames);

    public static int Run(string[] args)
    {
        if (args.Contains("--core")) return CoreSimulator.Run(args);
        if (args.Contains("--devices")) return DeviceRoomSimulator.Run(args);
        int table = Array.IndexOf(args, "--table");
        if (table >= 0 && table + 1 < args.Length && args[table + 1] == "local") return LocalTableSimulator.Run(args);
        int seats = 4, matches = 100, seed = 1;
        bool fingerprint = false;
        for (int i = 0; i < args.Length; i += 2)
        {
            // Prints each match's course instead of timing: the check that a change kept matches as they were.
            if (args[i] == "--fingerprint") { fingerprint = true; i--; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine("usage: simulate [--seats 2|4] [--matches N] [--seed S] [--fingerprint]"); return 2; }
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--seats": seats = value; break;
                case "--matches": matches = value; break;
                case "--seed": seed = value; break;
                default: Console.Error.WriteLine("usage: simulate [--seats 2|4] [--matches N] [--seed S] [--fingerprint]"); return 2;
            }
        }
        if (seats is not (2 or 4) || matches < 1)
        {
            Console.Error.WriteLine("simulate: --seats is 2 or 4 and --matches at least 1");
            return 2;
        }
        if (fingerprint)
        {
            var courses = new List<string>();
            var run = Simulate(seats, matches, seed, courses);
            foreach (var line in courses) Console.WriteLine(line);
            return run.Finished == matches ? 0 : 1;
        }
        var (warmups, warmupMs) = WarmUp(seats, seed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulate warmup_matches={warmups} warmup_ms={warmupMs:F0}"));
        var result = Simulate(seats, matches, seed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate frames={result.Frames} allocated_mb={result.AllocatedBytes / 1048576.0:F1} per_match_frames={result.Frames / (double)matches:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate seats={seats} matches={matches} finished={result.Finished} wall_ms={result.WallMs:F0} per_match_ms={result.WallMs / matches:F2}"));
        return result.Finished == matches ? 0 : 1;
    }

    /// <summary>
    /// Matches of other seeds until the runtime has recompiled the hot code with full optimisation, so the
    /// figures measure play rather than the first compilations. Tiered compilation takes on the order of a
    /// second and a couple of hundred matches to get there; it goes on in batches until a batch no longer
    /// runs clearly faster than the one before.
    /// </summary>
    private static (int Matches, double WallMs) WarmUp(int seats, int seed)
    {
        const int Batch = 20, AtLeast = 200, AtMost = 1000;
        var watch = Stopwatch.StartNew();
        int played = 0;
        double previous = double.PositiveInfinity;
        while (played < AtMost)
        {
            var batch = Simulate(seats, Batch, seed + 100000 + played);
            played += Batch;
            bool settled = batch.WallMs > previous * 0.95;
            previous = batch.WallMs;
            if (played >= AtLeast && settled) break;
        }
        return (played, watch.Elapsed.TotalMilliseconds);
    }

    public static Result Simulate(int seats, int matches, int seed, List<string>? courses = null)
    {
        var host = HeadlessHost.Create(new SceneCatalog().Add(GameScene.Name, GameScene.Build),
            new DeviceOptions { Random = new SeededRandom(seed), ThrowOnError = true });
        var backend = new SilentBackend(host.Device);
        backend.Session.SignIn("simulated-player", "simulated");
        host.Device.RunOutsideFrame(() => GameManager.Instance.backendService = backend);

        int finished = 0;
        long frames = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            PracticeTable.Open(host.Device, seats - 1);
            host.Step();
            var table = host.Get<GameGUIController>("GameGUI");
            host.Device.RunOutsideFrame(() => host.Get<autoturn>("AutoTurn").SetAuto(true));
            var course = courses == null ? null : new MatchCourse(host, table);
            long framesBefore = frames;
            // Ten virtual hours is far beyond any match; a match that has not ended by then counts as unfinished.
            double deadline = host.Device.Time.UnscaledTime + 36000;
            while (!table.FinishWindowActive && host.Device.Time.UnscaledTime < deadline)
            {
                host.Step();
                frames++;
                course?.AfterFrame();
            }
            if (course != null) courses!.Add(course.Describe(m, frames - framesBefore));
            if (table.FinishWindowActive && table.playersFinished.Count == seats) finished++;
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new Result(matches, finished, watch.Elapsed.TotalMilliseconds, allocated, frames);
    }
}
