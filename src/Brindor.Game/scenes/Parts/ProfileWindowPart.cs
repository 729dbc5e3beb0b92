using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras.Profile;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Parts;

/// <summary>
/// The profile window: the nickname field above a grid of avatars, seven to a row, and the save button.
/// The menu opens it from the player's avatar, the table from the player's own card.
/// </summary>
public static class ProfileWindowPart
{
    public const string WindowName = "ProfileWindow";
    private const int PerRow = 7;

    /// <summary>The window, closed; what it saves shows on the given name label and avatar at once.</summary>
    public static EditProfileController Build(Text? nameShown, Image? avatarShown, int sortingOrder)
    {
        var window = Screen(WindowName, null, sortingOrder, Color.Black.WithAlpha(0.65f));
        var panel = PanelAt("ProfilePanel", window, new Vector2(0, -40), new Vector2(880, 540));
        var profile = window.AddComponent<EditProfileController>();
        Label("ProfileTitle", panel, "Your profile", new Vector2(0, -225), new Vector2(600, 56), 38, bold: true, color: Accent);
        Label("ProfileNameCaption", panel, "Nickname", new Vector2(-250, -150), new Vector2(180, 44), 26);
        var name = FieldAt("ProfileNameInput", panel, "Your nickname", new Vector2(60, -150), new Vector2(420, 60), characterLimit: 16);
        Label("ProfileAvatarCaption", panel, "Pick your face", new Vector2(0, -88), new Vector2(600, 40), 24);

        var grid = new SceneObject("AvatarGrid", panel).Place(new Vector2(0.5f), new Vector2(0, 34), new Vector2(760, 220));
        profile.Bind(new EditProfileController.Widgets
        {
            changeName = name,
            gridView = grid,
            buttonPrefab = AvatarButton,
            PlayerNameMain = nameShown,
            PlayerAvatarMain = avatarShown,
        });

        ButtonAt("SaveProfileButton", panel, "Save", new Vector2(0, 200), new Vector2(260, 64), profile.Save).Submits();
        ButtonAt("CloseProfileButton", panel, "X", new Vector2(405, -235), new Vector2(52, 52), () => window.SetActive(false)).Cancels();
        window.SetActive(false);
        return profile;
    }

    /// <summary>An avatar in a round frame, placed after the ones already in the grid.</summary>
    private static ProfilePictureController AvatarButton(SceneObject grid)
    {
        int i = grid.Children.Count;
        var offset = new Vector2(-324 + i % PerRow * 108, -52 + i / PerRow * 108);
        var frameObject = new SceneObject("AvatarButton" + i, grid).Place(new Vector2(0.5f), offset, new Vector2(96, 96));
        var frame = frameObject.AddComponent<Image>();
        frame.CornerRadius = 48;
        frameObject.AddComponent<Button>();
        var picture = Picture("AvatarPicture" + i, frameObject, Vector2.Zero, new Vector2(84, 84));
        picture.RaycastTarget = false;
        var button = frameObject.AddComponent<ProfilePictureController>();
        button.Bind(new ProfilePictureController.Widgets { frame = frame, picture = picture });
        return button;
    }
}
