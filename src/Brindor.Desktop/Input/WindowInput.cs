/*
 * Pump polls Raylib and posts what it finds into the device's InputState: pointer first, then
 * keys, then typed text, with focus and minimised state handed to the device last. The private
 * fields remember the last reported values, so moves and state changes are passed on only when
 * they differ. Each Pump rewrites FullscreenToggled and FocusGained, so they must be read before
 * the next call.
 */
using System.Numerics;
using Brindor.Desktop.Window;
using Brindor.Engine;
using Raylib_cs;

namespace Brindor.Desktop.Input;

/// <summary>
/// Moves the window's input into the device once a frame: the mouse in canvas units (through the
/// letterbox), keys, typed characters, a paste, and the window's focus and minimised state.
/// </summary>
public sealed class WindowInput
{
    /// <summary>
    /// NaN equals nothing, so the first Pump posts a Move even when the pointer is at (0, 0).
    /// </summary>
    private Vector2 _lastPointer = new(float.NaN);
    /// <summary>
    /// Starting as true, a window that opens with focus does not count as having gained it.
    /// </summary>
    private bool _focused = true;
    private bool _minimised;

    /// <summary>F11 was pressed this frame (the window toggles full screen itself).</summary>
    public bool FullscreenToggled { get; private set; }

    /// <summary>The window got the focus back this frame.</summary>
    public bool FocusGained { get; private set; }

    public void Pump(Device device, Letterbox box)
    {
        var input = device.Input;
        var pointer = box.WindowToCanvas(Raylib.GetMousePosition());
        if (pointer != _lastPointer)
        {
            input.PostPointer(PointerAction.Move, pointer);
            _lastPointer = pointer;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PostPointer(PointerAction.Down, pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PostPointer(PointerAction.Up, pointer);

        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        FullscreenToggled = false;
        foreach (var (windowKey, key) in KeyMap.Keys)
        {
            // IsKeyPressed reports only the initial press; held repeats are limited to editing
            // keys, so holding F11 toggles once.
            bool pressed = Raylib.IsKeyPressed(windowKey) || (KeyMap.Repeats(key) && Raylib.IsKeyPressedRepeat(windowKey));
            if (pressed)
            {
                input.PostKeyDown(key, control, shift);
                if (key == Key.F11) FullscreenToggled = true;
                if (key == Key.V && control) Paste(input);
            }
            if (Raylib.IsKeyReleased(windowKey)) input.PostKeyUp(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            PostCodepoint(input, c);

        bool focused = Raylib.IsWindowFocused();
        // Compared before _focused is updated below, or the gain would be lost.
        FocusGained = focused && !_focused;
        if (focused != _focused)
        {
            _focused = focused;
            device.SetFocus(focused);
        }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            device.SetPaused(minimised);
        }
    }

    private static void Paste(InputState input)
    {
        string? text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return;
        // Line breaks and tabs are control characters too, so "a\nb" arrives as "ab".
        foreach (char ch in text)
            if (!char.IsControl(ch)) input.PostChar(ch);
    }

    private static void PostCodepoint(InputState input, int codepoint)
    {
        if (codepoint < 0x20 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        // Above 0xFFFF a character needs two chars: 0x1F600 is posted as 0xD83D, then 0xDE00.
        if (codepoint <= 0xFFFF) input.PostChar((char)codepoint);
        else foreach (char ch in char.ConvertFromUtf32(codepoint)) input.PostChar(ch);
    }
}
