using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Online.Headless;

/// <summary>
/// Plays a device's own seat as a finger would: picks a value when the chooser is open, else rolls its
/// dice, else taps the pawns that take a tap, one after another, until one moves. Taps are handled in the
/// device's next frame.
/// </summary>
public sealed class HeadlessPlayer(HeadlessHost host)
{
    private const double TapInterval = 0.3;
    private double _lastTap = double.NegativeInfinity;
    private int _nextPawn;

    private double Now => host.Device.Time.UnscaledTime;

    public void PlayOwnTurn()
    {
        if (Now - _lastTap < TapInterval) return;
        for (int v = 0; v < 3; v++)
            if (Tap("Value" + v)) return;
        var dice = host.Device.RunOutsideFrame(() => host.Device.Scenes.FindObjectsOfType<GameDiceController>()
            .Where(d => d.isMyDice).Select(d => d.GameObject.Name).ToList());
        foreach (var name in dice)
            if (Tap(name)) return;
        for (int k = 0; k < 16; k++)
        {
            int n = (_nextPawn + k) % 16;
            if (!Tap($"Pawn{n / 4}_{n % 4}")) continue;
            _nextPawn = n + 1;
            return;
        }
    }

    /// <summary>Taps an object when it takes a tap now.</summary>
    public bool Tap(string name)
    {
        if (!host.CanClick(name)) return false;
        var (min, size) = host.Device.RunOutsideFrame(() => host.Device.Scenes.Find(name)!.WorldRect);
        host.Device.Input.PostPointer(PointerAction.Down, min + size / 2);
        host.Device.Input.PostPointer(PointerAction.Up, min + size / 2);
        _lastTap = Now;
        return true;
    }
}
