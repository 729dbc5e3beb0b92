namespace Brindor.Desktop.Voice;

/// <summary>The loudest frame since it was last read, on the 0 to 255 scale the speaking indicators use.</summary>
internal sealed class VolumeMeter
{
    private double _peakRms;

    public void Measure(ReadOnlySpan<float> frame)
    {
        double sum = 0;
        foreach (float s in frame) sum += s * s;
        double rms = Math.Sqrt(sum / Math.Max(frame.Length, 1));
        lock (this) _peakRms = Math.Max(_peakRms, rms);
    }

    /// <summary>Reads and resets. Full scale maps to 255; a normal speaking voice (RMS about 0.1) to about 100.</summary>
    public int Take()
    {
        double rms;
        lock (this)
        {
            rms = _peakRms;
            _peakRms = 0;
        }
        if (rms <= 1e-4) return 0;
        // Decibels from -80 to 0 spread over the scale.
        double db = 20 * Math.Log10(rms);
        return (int)Math.Clamp(Math.Round((db + 80) / 80 * 255), 0, 255);
    }
}
