using Brindor.Engine;

namespace Brindor.Game.Extras.Profile;

/// <summary>One avatar button of the profile window: the picture and the frame that turns green when it is the choice.</summary>
public sealed class ProfilePictureController : Component
{
    public static readonly Color Chosen = Color.FromHex(0x49B86B);
    public static readonly Color NotChosen = Color.White;

    public Image? picture;
    public Image? frame;

    /// <summary>An avatar button's frame and picture, handed over at once by its maker.</summary>
    public sealed class Widgets
    {
        public required Image frame { get; init; }
        public required Image picture { get; init; }
    }

    /// <summary>Takes the button's objects from its maker, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        frame = widgets.frame;
        picture = widgets.picture;
    }
}
