using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>Quits the program when the back key (Escape) goes down.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Device.Input.GetKeyDown(Key.Escape)) Device.Platform.Quit();
    }
}
