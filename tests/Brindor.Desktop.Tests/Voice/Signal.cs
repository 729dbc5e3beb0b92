using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Tests.Voice;

/// <summary>Test signals and what can be read back from audio.</summary>
internal static class Signal
{
    public static Func<long, float> Tone(double hz, float amplitude = 0.3f) =>
        n => amplitude * (float)Math.Sin(2 * Math.PI * hz * n / VoiceLimits.SampleRate);

    /// <summary>The strongest frequency between 100 Hz and 2 kHz, to the nearest 5 Hz.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> samples)
    {
        double best = 0, bestPower = -1;
        for (double hz = 100; hz <= 2000; hz += 5)
        {
            double power = Power(samples, hz);
            if (power > bestPower) (best, bestPower) = (hz, power);
        }
        return best;
    }

    /// <summary>Goertzel power of one frequency.</summary>
    public static double Power(ReadOnlySpan<float> samples, double hz)
    {
        double w = 2 * Math.PI * hz / VoiceLimits.SampleRate, coeff = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float x in samples)
        {
            double s0 = x + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - coeff * s1 * s2;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float x in samples) sum += x * x;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// The level of a typical 20 ms frame: the median of the frames' RMS, so the few frames a busy machine
    /// made late (and the call concealed) do not decide it.
    /// </summary>
    public static double TypicalFrameRms(ReadOnlySpan<float> samples)
    {
        int frame = VoiceLimits.SamplesPerFrame;
        var levels = new List<double>();
        for (int start = 0; start + frame <= samples.Length; start += frame) levels.Add(Rms(samples.Slice(start, frame)));
        levels.Sort();
        return levels.Count == 0 ? 0 : levels[levels.Count / 2];
    }

    /// <summary>The audio from the first frame louder than a whisper on.</summary>
    public static float[] FromFirstSound(float[] played)
    {
        int frame = VoiceLimits.SamplesPerFrame;
        for (int start = 0; start + frame <= played.Length; start += frame)
            if (Rms(played.AsSpan(start, frame)) > 0.01) return played[start..];
        return [];
    }
}
