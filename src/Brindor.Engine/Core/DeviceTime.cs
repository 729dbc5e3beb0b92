namespace Brindor.Engine;

/// <summary>The device clock. Real in the window, virtual in the headless host; game code reads only this.</summary>
public sealed class DeviceTime
{
    /// <summary>Scaled seconds since the device started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Scaled seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the game asked for (the window honours it; headless ignores it).</summary>
    public int TargetFrameRate { get; set; } = 60;
    public int VSyncCount { get; set; } = 1;

    internal void Advance(double unscaledSeconds)
    {
        if (unscaledSeconds < 0) unscaledSeconds = 0;
        UnscaledDeltaTime = (float)unscaledSeconds;
        DeltaTime = (float)(unscaledSeconds * TimeScale);
        UnscaledTime += unscaledSeconds;
        Time += unscaledSeconds * TimeScale;
        FrameCount++;
    }
}
