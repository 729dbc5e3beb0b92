using Brindor.Engine;
using Brindor.Game.Scenes.Match;

namespace Brindor.Game.Scenes.Winner;

/// <summary>The result scene's two sounds: the table's win fanfare, and a falling phrase for a loss.</summary>
internal static class WinnerSounds
{
    public static Sound Win => MatchSounds.Win;

    public static readonly Sound Lose = Sound.Synthesize("lose", 1.1, t =>
    {
        double f = t < 0.3 ? 392 : t < 0.6 ? 349 : 262 - 40 * (t - 0.6);
        double envelope = t < 0.005 ? t / 0.005 : Math.Max(0, 1 - t / 1.1);
        return 0.35 * envelope * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)) / 1.3;
    });
}
