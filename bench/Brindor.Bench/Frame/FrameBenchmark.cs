using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Bench.Frame;

/// <summary>
/// Times headless frames of a device showing 1000 UI objects: input routing (a pointer that moves every
/// frame and clicks now and then), the updates, tweens and the rest of the frame, without drawing.
/// Options: --frames N (measured frames, default 20000), --warmup N (default 2000).
/// </summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        int frames = 20000, warmup = 2000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            {
                Console.Error.WriteLine($"{args[i]} needs a whole number above 0.");
                return 2;
            }
            switch (args[i])
            {
                case "--frames": frames = n; break;
                case "--warmup": warmup = n; break;
                default: Console.Error.WriteLine($"Unknown option '{args[i]}'; frame takes --frames N and --warmup N."); return 2;
            }
        }

        var host = HeadlessHost.Create(new SceneCatalog().Add(FrameScene.Name, FrameScene.Build), new DeviceOptions { ThrowOnError = true });
        host.LoadScene(FrameScene.Name);
        var device = host.Device;
        int objects = device.Scenes.AllObjects().Count();
        Console.WriteLine($"scene objects={objects} updating_components={device.UpdatingComponents}");

        for (int i = 0; i < warmup; i++) Step(device, i);
        var perFrame = new double[frames];
        long gcBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(device, warmup + i);
            perFrame[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(perFrame);
        double mean = total.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame p50_us={perFrame[frames / 2]:0.0} p99_us={perFrame[(int)(frames * 0.99)]:0.0} bytes_per_frame={allocated / frames} gen0_collections={GC.CollectionCount(0) - gcBefore}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame objects={objects} headless_us_per_frame={mean:0.0}"));
        return 0;
    }

    private static void Step(Device device, int frame)
    {
        // The pointer sweeps the cards; every 60th frame it clicks where it is.
        var at = new Vector2(80 + frame * 7 % 1200, 90 + frame * 3 % 600);
        device.Input.PostPointer(PointerAction.Move, at);
        if (frame % 60 == 0)
        {
            device.Input.PostPointer(PointerAction.Down, at);
            device.Input.PostPointer(PointerAction.Up, at);
        }
        device.Frame(1.0 / 60);
    }
}
