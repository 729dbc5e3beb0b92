namespace Brindor.Engine;

/// <summary>A sound as data: mono samples in -1..1 at a sample rate, made by our own synthesis or decoded.</summary>
public sealed class Sound
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public double Duration => Samples.Length / (double)SampleRate;

    public Sound(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>Builds a sound sample by sample from a function of time in seconds.</summary>
    public static Sound Synthesize(string name, double seconds, Func<double, double> wave, int sampleRate = 22050)
    {
        int n = (int)Math.Ceiling(seconds * sampleRate);
        var samples = new float[n];
        for (int i = 0; i < n; i++) samples[i] = (float)Math.Clamp(wave(i / (double)sampleRate), -1, 1);
        return new Sound(name, sampleRate, samples);
    }

    public override string ToString() => Name;
}
