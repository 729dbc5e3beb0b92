using System.Collections.Concurrent;
using System.Numerics;

namespace Brindor.Engine;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, F11,
    A, C, V, X,
}

public enum PointerAction { Down, Up, Move }

internal readonly record struct InputEvent(int Kind, Vector2 Position, PointerAction Pointer, Key Key, char Char, bool Control, bool Shift = false);

/// <summary>
/// Input of one device. The host posts raw events (pointer in canvas units, keys, typed characters);
/// they are applied at the start of the next frame, where the UI routes them to widgets.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<InputEvent> _queue = new();
    private readonly HashSet<Key> _downThisFrame = new();
    private readonly HashSet<Key> _held = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    public void PostPointer(PointerAction action, Vector2 canvasPosition) =>
        _queue.Enqueue(new InputEvent(0, canvasPosition, action, Key.None, '\0', false));

    public void PostKeyDown(Key key, bool control = false, bool shift = false) => _queue.Enqueue(new InputEvent(1, default, default, key, '\0', control, shift));
    public void PostKeyUp(Key key) => _queue.Enqueue(new InputEvent(2, default, default, key, '\0', false));
    public void PostChar(char c) => _queue.Enqueue(new InputEvent(3, default, default, Key.None, c, false));

    public bool HasPending => !_queue.IsEmpty;

    /// <summary>True in the frame the key went down, unless a widget took it (a field being edited, a default or cancel button).</summary>
    public bool GetKeyDown(Key key) => _downThisFrame.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);

    internal void Apply(UiRouter router)
    {
        _downThisFrame.Clear();
        while (_queue.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case 0:
                    PointerPosition = e.Position;
                    if (e.Pointer == PointerAction.Down) PointerHeld = true;
                    if (e.Pointer == PointerAction.Up) PointerHeld = false;
                    router.Pointer(e.Pointer, e.Position);
                    break;
                case 1:
                    _held.Add(e.Key);
                    if (!router.Key(e.Key, e.Control, e.Shift)) _downThisFrame.Add(e.Key);
                    break;
                case 2:
                    _held.Remove(e.Key);
                    break;
                case 3:
                    router.Char(e.Char);
                    break;
            }
        }
    }
}
