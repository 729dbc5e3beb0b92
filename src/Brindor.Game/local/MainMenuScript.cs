using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>The local menu: choose two, three or four players and open the board.</summary>
public sealed class MainMenuScript : Component
{
    private static readonly DeviceLocal<int> players = new(0);

    /// <summary>Players of the next local match (2, 3 or 4); 0 until a choice is made. Kept across scene loads.</summary>
    public static int howManyPlayers
    {
        get => players.Value;
        set => players.Value = value;
    }

    protected override void Start()
    {
        // The online menu's tournament flags must not leak into a local session.
        Device.Store.SetInt("istour", 0);
        Device.Store.SetInt("istours", 0);
    }

    public void two_player() => Choose(2);
    public void three_player() => Choose(3);
    public void four_player() => Choose(4);

    public void quit() => Device.Platform.Quit();

    public void goback() => Device.Scenes.LoadScene(0);

    private void Choose(int count)
    {
        SoundManagerScript.buttonAudioSource?.Play();
        howManyPlayers = count;
        Device.Scenes.LoadScene("Ludo");
    }
}
