using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>
/// The six sounds of the local game, synthesized here: soft envelopes, no hard edges, peaks well under full
/// scale. Sounds are immutable data, so each is made once and shared.
/// </summary>
public static class LocalSounds
{
    private const double Tau = Math.PI * 2;

    private static readonly Lazy<Sound> click = new(() => Sound.Synthesize("button", 0.07, t =>
        Fade(t, 0.07, 0.002) * Math.Exp(-t * 60) * (0.45 * Math.Sin(Tau * (900 - 2500 * t) * t) + 0.12 * Math.Sin(Tau * 2400 * t))));

    private static readonly Lazy<Sound> whoosh = new(() => Sound.Synthesize("dismissal", 0.42, t =>
    {
        double env = Math.Sin(Math.PI * Math.Min(t / 0.42, 1)) * Math.Exp(-t * 2);
        double sweep = 0.18 * Math.Sin(Tau * (520 - 520 * t) * t);
        return env * (0.22 * SmoothNoise(t, 2600 - 3000 * t) + sweep);
    }));

    private static readonly Lazy<Sound> rattle = new(() =>
    {
        double[] hits = { 0.0, 0.045, 0.11, 0.16, 0.23, 0.29, 0.37 };
        return Sound.Synthesize("dice", 0.46, t =>
        {
            double v = 0;
            for (int i = 0; i < hits.Length; i++)
            {
                double dt = t - hits[i];
                if (dt < 0 || dt > 0.05) continue;
                double pitch = 1700 + 260 * i;
                v += (0.3 - i * 0.025) * Math.Min(dt / 0.0015, 1) * Math.Exp(-dt * 140) * (Math.Sin(Tau * pitch * dt) + 0.5 * Noise(t));
            }
            return v * Fade(t, 0.46, 0.002);
        });
    });

    private static readonly Lazy<Sound> fanfare = new(() =>
    {
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        return Sound.Synthesize("win", 1.3, t =>
        {
            double v = 0;
            for (int i = 0; i < notes.Length; i++)
            {
                double start = i * 0.13;
                double dt = t - start;
                if (dt < 0) continue;
                double hold = i == notes.Length - 1 ? 1.6 : 5.5;
                double env = Math.Min(dt / 0.012, 1) * Math.Exp(-dt * hold);
                v += 0.16 * env * (Triangle(notes[i] * dt) + 0.3 * Math.Sin(Tau * notes[i] * 2 * dt));
            }
            return v * Fade(t, 1.3, 0.005);
        });
    });

    private static readonly Lazy<Sound> chime = new(() => Sound.Synthesize("safe house", 0.6, t =>
        Fade(t, 0.6, 0.004) * Math.Exp(-t * 6) * (0.28 * Math.Sin(Tau * 1318.5 * t) + 0.14 * Math.Sin(Tau * 1975.5 * t) + 0.05 * Math.Sin(Tau * 2637 * t))));

    private static readonly Lazy<Sound> hop = new(() => Sound.Synthesize("player", 0.14, t =>
        Fade(t, 0.14, 0.004) * Math.Exp(-t * 22) * 0.4 * Math.Sin(Tau * (330 + 1100 * t) * t)));

    public static Sound Button => click.Value;
    public static Sound Dismissal => whoosh.Value;
    public static Sound Dice => rattle.Value;
    public static Sound Win => fanfare.Value;
    public static Sound SafeHouse => chime.Value;
    public static Sound Player => hop.Value;

    public static IReadOnlyList<Sound> All => new[] { Button, Dismissal, Dice, Win, SafeHouse, Player };

    /// <summary>Rises over the first edge seconds and falls over the last, so no sound starts or ends with a click.</summary>
    private static double Fade(double t, double length, double edge) =>
        Math.Clamp(Math.Min(t / edge, (length - t) / Math.Max(edge * 4, 0.01)), 0, 1);

    private static double Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return 4 * Math.Abs(p - 0.5) - 1;
    }

    /// <summary>White noise from a hash of the sample time: the same sound on every run.</summary>
    private static double Noise(double t)
    {
        uint x = (uint)(t * 22050) * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 32767.5 - 1;
    }

    /// <summary>Noise with its highs rolled off, by blending neighbouring values at the given rate.</summary>
    private static double SmoothNoise(double t, double rate)
    {
        double pos = t * Math.Max(rate, 200);
        double i = Math.Floor(pos);
        double f = pos - i;
        double a = Noise(i / 22050.0 * 7 + 0.13), b = Noise((i + 1) / 22050.0 * 7 + 0.13);
        return a + (b - a) * (f * f * (3 - 2 * f));
    }
}
