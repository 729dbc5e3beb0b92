using Brindor.Engine;

namespace Brindor.Game.Scenes;

/// <summary>Which button of a screen or window the Enter and Escape keys stand for.</summary>
internal static class KeyRoles
{
    /// <summary>Enter presses it: the form's or the window's main action.</summary>
    public static Button Submits(this Button button)
    {
        button.IsDefault = true;
        return button;
    }

    /// <summary>Escape presses it: the window's close, the screen's way back.</summary>
    public static Button Cancels(this Button button)
    {
        button.IsCancel = true;
        return button;
    }
}
