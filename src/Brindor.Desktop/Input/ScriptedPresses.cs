using Brindor.Engine;

namespace Brindor.Desktop.Input;

/// <summary>
/// Presses named objects in turn, as a player's pointer would, for looking at a screen behind a few clicks
/// (with --screenshot). An item "Name=text" clicks the field and types the text; an item "+shift+Left" or
/// "+ctrl+A" presses that key (with those held) as the keyboard would. Each press waits until its object is
/// shown, then the screen gets a moment before the next.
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
        if (item.StartsWith('+'))
        {
            PressKeys(device, item);
            _next++;
            _wait = _framesBetween;
            return;
        }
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

    /// <summary>"+shift+ctrl+Left": the last part is the key, the others are held with it.</summary>
    private static void PressKeys(Device device, string item)
    {
        var parts = item[1..].Split('+');
        bool shift = parts[..^1].Contains("shift", StringComparer.OrdinalIgnoreCase);
        bool control = parts[..^1].Contains("ctrl", StringComparer.OrdinalIgnoreCase);
        if (!Enum.TryParse<Key>(parts[^1], ignoreCase: true, out var key) || key == Key.None)
        {
            device.Log.Warning($"No key named '{parts[^1]}' to press.");
            return;
        }
        device.Input.PostKeyDown(key, control, shift);
        device.Input.PostKeyUp(key);
        device.Log.Log("Pressed " + item);
    }
}
