using System.Numerics;

namespace Brindor.Engine;

/// <summary>
/// Routes pointer and keyboard input to widgets. The pointer hits the topmost active object under it
/// that takes the pointer (a widget or a picture marked as a raycast target); the press goes to the
/// nearest widget on that object or above it, if it is interactable. A click is a press and a release
/// on the same widget.
/// </summary>
public sealed class UiRouter
{
    private readonly Device _device;
    private Selectable? _pressed;

    internal UiRouter(Device device) => _device = device;

    public InputField? Focused { get; private set; }

    internal void Focus(InputField field)
    {
        if (Focused != null && Focused != field) Focused.EndEdit();
        Focused = field;
        field.IsFocused = true;
    }

    /// <summary>The widget a press at this point would reach, or null when something else takes it.</summary>
    public Selectable? HitTest(Vector2 point)
    {
        var hit = TopmostAt(point);
        if (hit == null) return null;
        var widget = hit.GetComponentInParent<Selectable>();
        return widget is { CanBeClicked: true } ? widget : null;
    }

    /// <summary>The topmost object under the point that takes the pointer.</summary>
    public SceneObject? TopmostAt(Vector2 point)
    {
        SceneObject? best = null;
        foreach (var root in _device.Scenes.RootsInDrawOrder())
            Visit(root, point, ref best);
        return best;
    }

    private static void Visit(SceneObject obj, Vector2 point, ref SceneObject? best)
    {
        if (!obj.ActiveInHierarchyCache || obj.IsDestroyed) return;
        if (TakesPointer(obj) && obj.ContainsPoint(point)) best = obj;
        foreach (var child in obj.Children) Visit(child, point, ref best);
    }

    private static bool TakesPointer(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (!c.Enabled) continue;
            if (c is Selectable) return true;
            if (c is Image { RaycastTarget: true }) return true;
            if (c is Text { RaycastTarget: true }) return true;
        }
        return false;
    }

    internal void Pointer(PointerAction action, Vector2 point)
    {
        switch (action)
        {
            case PointerAction.Down:
                _pressed = HitTest(point);
                if (_pressed != null) _pressed.IsPressed = true;
                if (Focused != null && _pressed != Focused) { Focused.EndEdit(); Focused = null; }
                break;
            case PointerAction.Up:
                var pressed = _pressed;
                _pressed = null;
                if (pressed == null) break;
                pressed.IsPressed = false;
                if (HitTest(point) == pressed && pressed.CanBeClicked)
                    _device.Guard(pressed, static x => ((Selectable)x).Click());
                break;
        }
    }

    internal void Key(Key key, bool control)
    {
        var f = Focused;
        if (f == null || !f.IsActiveAndEnabled) return;
        switch (key)
        {
            case Engine.Key.Backspace: _device.Guard(f, static x => ((InputField)x).Backspace()); break;
            case Engine.Key.Enter:
            case Engine.Key.Tab:
                Focused = null;
                _device.Guard(f, static x => ((InputField)x).EndEdit());
                break;
        }
    }

    internal void Char(char c)
    {
        var f = Focused;
        if (f == null || !f.IsActiveAndEnabled || !f.Interactable) return;
        _device.Guard(f, x => ((InputField)x).Type(c));
    }
}
