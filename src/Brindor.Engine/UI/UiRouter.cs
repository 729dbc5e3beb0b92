using System.Numerics;

namespace Brindor.Engine;

/// <summary>
/// Routes pointer and keyboard input to widgets. The pointer hits the topmost active object under it
/// that takes the pointer (a widget or a picture marked as a raycast target); the press goes to the
/// nearest widget on that object or above it, if it is interactable. A click is a press and a release
/// on the same widget. The keyboard edits the focused field; Enter and Escape press the topmost default
/// and cancel buttons the pointer could reach, so a window over a screen takes them first; Tab moves
/// between the fields the pointer could reach.
/// </summary>
public sealed class UiRouter
{
    private readonly Device _device;
    private Selectable? _pressed;
    private InputField? _dragged;
    private int _dragAnchor;

    internal UiRouter(Device device) => _device = device;

    public InputField? Focused { get; private set; }

    /// <summary>
    /// Where in a text on screen a canvas point falls, as a caret index, from the host that lays texts out
    /// (null where it cannot tell, as in a host without a window): a press in a field then puts the caret
    /// there and a drag selects. Without it a press puts the caret at the end of the text.
    /// </summary>
    public Func<Text, Vector2, int?>? TextIndexAt { get; set; }

    /// <summary>Where Ctrl+C and Ctrl+X put a field's selection (the system's clipboard, from the window); without it they do nothing.</summary>
    public Action<string>? CopyToClipboard { get; set; }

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

    /// <summary>Whether a press on the widget's centre would reach it (it is shown, enabled and not covered).</summary>
    public bool IsReachable(Selectable widget)
    {
        if (!widget.CanBeClicked || widget.GameObject.IsDestroyed) return false;
        var (min, size) = widget.GameObject.WorldRect;
        return HitTest(min + size / 2) == widget;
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

    /// <summary>Widgets of a kind in draw order (last drawn last).</summary>
    private List<T> InDrawOrder<T>() where T : Selectable
    {
        var found = new List<T>();
        void Walk(SceneObject obj)
        {
            if (!obj.ActiveInHierarchyCache || obj.IsDestroyed) return;
            foreach (var c in obj.Components)
                if (c is T widget && widget.Enabled) found.Add(widget);
            foreach (var child in obj.Children) Walk(child);
        }
        foreach (var root in _device.Scenes.RootsInDrawOrder()) Walk(root);
        return found;
    }

    /// <summary>The topmost reachable button Enter (default) or Escape (cancel) would press, or null.</summary>
    public Button? KeyButton(Key key)
    {
        var buttons = InDrawOrder<Button>();
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            bool wanted = key == Engine.Key.Enter ? b.IsDefault : key == Engine.Key.Escape && b.IsCancel;
            if (wanted && IsReachable(b)) return b;
        }
        return null;
    }

    internal void Pointer(PointerAction action, Vector2 point)
    {
        switch (action)
        {
            case PointerAction.Down:
                _pressed = HitTest(point);
                if (_pressed != null) _pressed.IsPressed = true;
                if (Focused != null && _pressed != Focused) { Focused.EndEdit(); Focused = null; }
                if (_pressed is InputField field && IndexAt(field, point) is int index)
                {
                    _device.Guard(field, x => Focus((InputField)x));
                    field.PlaceCaret(index, extend: false);
                    (_dragged, _dragAnchor) = (field, index);
                }
                break;
            case PointerAction.Move:
                if (_dragged is { IsFocused: true } dragged && IndexAt(dragged, point) is int to)
                {
                    dragged.PlaceCaret(_dragAnchor, extend: false);
                    dragged.PlaceCaret(to, extend: true);
                }
                break;
            case PointerAction.Up:
                _dragged = null;
                var pressed = _pressed;
                _pressed = null;
                if (pressed == null) break;
                pressed.IsPressed = false;
                if (HitTest(point) == pressed && pressed.CanBeClicked)
                    _device.Guard(pressed, static x => ((Selectable)x).Click());
                break;
        }
    }

    private int? IndexAt(InputField field, Vector2 point) =>
        field.TextComponent is { } text && TextIndexAt?.Invoke(text, point) is int index ? index : null;

    /// <summary>Handles a key; returns true when a widget took it, so the game does not see it as well.</summary>
    internal bool Key(Key key, bool control, bool shift)
    {
        var f = Focused;
        if (f != null && (!f.IsActiveAndEnabled || f.GameObject.IsDestroyed)) { Focused = null; f = null; }
        if (f != null)
        {
            switch (key)
            {
                case Engine.Key.Backspace: _device.Guard(f, static x => ((InputField)x).Backspace()); return true;
                case Engine.Key.Delete: _device.Guard(f, static x => ((InputField)x).Delete()); return true;
                case Engine.Key.Left or Engine.Key.Right or Engine.Key.Home or Engine.Key.End or Engine.Key.Up or Engine.Key.Down:
                    f.MoveCaret(key, select: shift);
                    return true;
                case Engine.Key.A when control:
                    f.SelectAll();
                    return true;
                case Engine.Key.C or Engine.Key.X when control:
                    // A password's characters stay in the field.
                    if (f.HasSelection && f.ContentType != ContentType.Password && CopyToClipboard is { } copy)
                    {
                        copy(f.SelectedText);
                        if (key == Engine.Key.X) _device.Guard(f, static x => ((InputField)x).Delete());
                    }
                    return true;
                case Engine.Key.Tab:
                    MoveFocus(f, shift ? -1 : 1);
                    return true;
                case Engine.Key.Enter:
                case Engine.Key.Escape:
                    Focused = null;
                    _device.Guard(f, static x => ((InputField)x).EndEdit());
                    break;
                default:
                    return false;
            }
        }
        else if (key == Engine.Key.Tab)
        {
            MoveFocus(null, shift ? -1 : 1);
            return true;
        }
        if (key is Engine.Key.Enter or Engine.Key.Escape && KeyButton(key) is { } button)
        {
            _device.Guard(button, static x => ((Selectable)x).Click());
            return true;
        }
        return f != null;
    }

    /// <summary>Focuses the next (or previous) field the pointer could reach, in draw order, wrapping around.</summary>
    private void MoveFocus(InputField? from, int step)
    {
        var fields = InDrawOrder<InputField>().Where(IsReachable).ToList();
        if (fields.Count == 0) return;
        int at = from == null ? -1 : fields.IndexOf(from);
        int next = at < 0 ? (step > 0 ? 0 : fields.Count - 1) : ((at + step) % fields.Count + fields.Count) % fields.Count;
        if (fields[next] == from) return;
        if (from != null)
        {
            Focused = null;
            _device.Guard(from, static x => ((InputField)x).EndEdit());
        }
        var target = fields[next];
        _device.Guard(target, x => Focus((InputField)x));
    }

    internal void Char(char c)
    {
        var f = Focused;
        if (f == null || !f.IsActiveAndEnabled || !f.Interactable) return;
        _device.Guard(f, x => ((InputField)x).Type(c));
    }
}
