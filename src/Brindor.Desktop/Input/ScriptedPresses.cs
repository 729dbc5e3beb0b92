using Brindor.Engine;

namespace Brindor.Desktop.Input;

/// <summary>
/// Presses named objects in turn, as a player's pointer would, for looking at a screen behind a few clicks
/// (with --screenshot). An item "Name=text" clicks the field and types the text. Each press waits until its
/// object is shown, then the screen gets a moment before the next.
/// </summary>
public sealed class ScriptedPresses(IReadOnlyList<string> items, int framesBetween = 30)
{
    private readonly int _framesBetween = framesBetween;
    private int _next;
    private int _wait = framesBetween;

    public static IReadOnlyList<string> Parse(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Posts the next press into the device's input, when its time has come.</summary>
    public void BeforeFrame(Device device)
    {
        if (_next >= items.Count) return;
        if (--_wait > 0) return;
        string item = items[_next];
        int eq = item.IndexOf('=');
        string name = eq < 0 ? item : item[..eq];
        var target = device.Scenes.Find(name);
        if (target is null) return;
        var (min, size) = target.WorldRect;
        var point = min + size / 2;
        device.Input.PostPointer(PointerAction.Down, point);
        device.Input.PostPointer(PointerAction.Up, point);
        if (eq >= 0) foreach (char c in item[(eq + 1)..]) device.Input.PostChar(c);
        device.Log.Log("Pressed " + name);
        _next++;
        _wait = _framesBetween;
    }
}
