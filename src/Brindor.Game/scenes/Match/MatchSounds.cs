/*
 * Synthesizes the table's sounds from formulas: each field gives a name, a length in seconds and a
 * function from time to sample value. All but the clock warning shape their tone with Env, so they
 * start and end at silence. There the length stands twice, in Synthesize and in Env, and the two
 * must agree, or the tail is cut off or runs silent.
 */
using Brindor.Engine;

namespace Brindor.Game.Scenes.Match;

/// <summary>The table's sounds, synthesized once per process.</summary>
public static class MatchSounds
{
    /// <summary>
    /// Climbs from 0 to 1 in 5 ms, which avoids a click, then falls evenly to 0 at length; Max
    /// stops it going negative later.
    /// </summary>
    private static double Env(double t, double length) => t < 0.005 ? t / 0.005 : Math.Max(0, 1 - t / length);

    public static readonly Sound StepA = Sound.Synthesize("pawn_step_a", 0.08, t => 0.45 * Env(t, 0.08) * Math.Sin(2 * Math.PI * 660 * t));
    public static readonly Sound StepB = Sound.Synthesize("pawn_step_b", 0.08, t => 0.45 * Env(t, 0.08) * Math.Sin(2 * Math.PI * 740 * t));
    public static readonly Sound Roll = Sound.Synthesize("dice_roll", 0.5, t =>
        0.35 * Env(t, 0.5) * Math.Sin(2 * Math.PI * (180 + 90 * Math.Sin(40 * t)) * t) * (Math.Sin(70 * t) > 0 ? 1 : 0.3));
    public static readonly Sound Captured = Sound.Synthesize("pawn_captured", 0.45, t => 0.5 * Env(t, 0.45) * Math.Sin(2 * Math.PI * (520 - 600 * t) * t));
    public static readonly Sound Home = Sound.Synthesize("pawn_home", 0.5, t =>
        0.4 * Env(t, 0.5) * (Math.Sin(2 * Math.PI * 523 * t) + Math.Sin(2 * Math.PI * (t > 0.15 ? 784 : 659) * t)) / 2);
    public static readonly Sound MyTurn = Sound.Synthesize("my_turn", 0.3, t => 0.35 * Env(t, 0.3) * Math.Sin(2 * Math.PI * (t < 0.12 ? 880 : 1175) * t));
    public static readonly Sound OtherTurn = Sound.Synthesize("other_turn", 0.15, t => 0.25 * Env(t, 0.15) * Math.Sin(2 * Math.PI * 440 * t));
    /// <summary>
    /// Sounds for the first 60 ms of each quarter second, so four beeps in all.
    /// </summary>
    public static readonly Sound Warning = Sound.Synthesize("clock_warning", 1.0, t => 0.3 * (t % 0.25 < 0.06 ? 1 : 0) * Math.Sin(2 * Math.PI * 1000 * t));
    public static readonly Sound Win = Sound.Synthesize("win", 1.2, t =>
    {
        double f = t < 0.3 ? 523 : t < 0.6 ? 659 : t < 0.9 ? 784 : 1047;
        return 0.4 * Env(t, 1.2) * Math.Sin(2 * Math.PI * f * t);
    });
    public static readonly Sound Left = Sound.Synthesize("player_left", 0.4, t => 0.35 * Env(t, 0.4) * Math.Sin(2 * Math.PI * (400 - 300 * t) * t));
}
