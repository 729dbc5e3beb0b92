using System.Diagnostics;
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Local;
using Brindor.Game.Scenes.Local;
using Brindor.Rules.Board;

namespace Brindor.Bench.Simulate;

/// <summary>
/// Complete pass-and-play matches through the local board scene on one headless device whose clock jumps
/// over every wait: two to four people at one screen, each tapping what a plain player would (the dice, then
/// the first lit pawn with a value it can use), to the match-over dialog.
/// </summary>
public static class LocalTableSimulator
{
    public sealed record Result(int Matches, int Finished, double WallMs, long AllocatedBytes, long Frames, long Taps);

    private const string UsageLine = "usage: simulate --table local [--seats 2|3|4] [--matches N] [--seed S]";

    public static int Run(string[] args)
    {
        int seats = 4, matches = 100, seed = 1;
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length) { Console.Error.WriteLine(UsageLine); return 2; }
            if (args[i] == "--table") continue;
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--seats": seats = value; break;
                case "--matches": matches = value; break;
                case "--seed": seed = value; break;
                default: Console.Error.WriteLine(UsageLine); return 2;
            }
        }
        if (seats is < 2 or > 4 || matches < 1)
        {
            Console.Error.WriteLine("simulate --table local: --seats is 2 to 4 and --matches at least 1");
            return 2;
        }
        // Other seeds first, until the runtime has compiled the hot code with full optimisation.
        var watch = Stopwatch.StartNew();
        Simulate(seats, 200, seed + 100000);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulate local warmup_matches=200 warmup_ms={watch.Elapsed.TotalMilliseconds:F0}"));
        var result = Simulate(seats, matches, seed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate local frames={result.Frames} taps={result.Taps} allocated_mb={result.AllocatedBytes / 1048576.0:F1} per_match_frames={result.Frames / (double)matches:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"simulate local seats={seats} matches={matches} finished={result.Finished} wall_ms={result.WallMs:F0} per_match_ms={result.WallMs / matches:F2}"));
        return result.Finished == matches ? 0 : 1;
    }

    public static Result Simulate(int seats, int matches, int seed)
    {
        var host = HeadlessHost.Create(new SceneCatalog().Add(LudoScene.Name, LudoScene.Build),
            new DeviceOptions { Random = new SeededRandom(seed), ThrowOnError = true });
        host.Device.RunOutsideFrame(() => MainMenuScript.howManyPlayers = seats);
        string[] pawnButtons = Enumerable.Range(0, 16).Select(ButtonName).ToArray();

        int finished = 0;
        long frames = 0, taps = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            host.LoadScene(LudoScene.Name);
            host.Step();
            var game = host.Device.RunOutsideFrame(() => host.Device.Scenes.FindObjectOfType<GameScript>())!;
            // Ten virtual hours is far beyond any match; one that has not ended by then counts as unfinished.
            double deadline = host.Device.Time.UnscaledTime + 36000;
            while (!game.gameCompletedScreen.ActiveSelf && host.Device.Time.UnscaledTime < deadline)
            {
                frames++;
                if (game.DiceRollButton.CanBeClicked && game.playerTurn != LocalColour.None)
                {
                    host.Click("DiceRollButton");
                    taps++;
                }
                else if (host.Device.RunOutsideFrame(() => Choose(game)) is (int pawn, int slot))
                {
                    int held = game.values.Count(v => v != 0);
                    host.Click(pawnButtons[pawn]);
                    taps++;
                    // A lone value is spent by the tap on the pawn; with more in hand the value is chosen.
                    if (held > 1 && host.CanClick($"ValueButton{slot}"))
                    {
                        host.Click($"ValueButton{slot}");
                        taps++;
                    }
                }
                else host.Step();
            }
            if (game.gameCompletedScreen.ActiveSelf) finished++;
        }
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new Result(matches, finished, watch.Elapsed.TotalMilliseconds, allocated, frames, taps);
    }

    /// <summary>The first lit pawn that can be tapped, with the first value in hand it can use.</summary>
    private static (int Pawn, int Slot)? Choose(GameScript game)
    {
        if (game.DiceRollButton.Interactable || LocalColour.ByTurn(game.playerTurn) is not { } colour) return null;
        foreach (int i in colour.PawnIndices)
        {
            if (!game.Pawns[i].Button.CanBeClicked) continue;
            for (int slot = 0; slot < game.values.Length; slot++)
                if (game.values[slot] != 0 && game.buttons[slot].ActiveSelf && BoardGeometry.CanMove(game.Pawns[i].Steps - 1, game.values[slot]))
                    return (i, slot);
        }
        return null;
    }

    private static string ButtonName(int pawnIndex)
    {
        var pawn = new LocalPawn(pawnIndex);
        return $"{pawn.Colour.Name}Player{pawn.Numeral}_Button";
    }
}
