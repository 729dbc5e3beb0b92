/*
 * Drives the profile window by clicks, from the main menu and from the player's own card at a
 * match table, and checks the name and avatar it saves. ProfileTests signs in to a MenuWorld,
 * opens the window through MyAvatar and compares the menu, the session and the account's online
 * record. TableProfileTests uses a MatchWorld and reads the last update its backend received.
 * Button numbers are positions in the grid: they equal the avatar index until a social picture
 * takes position 0 and moves the built-in avatars up by one.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Profile;
using Brindor.Game.Menu;
using Brindor.Game.Session;
using Brindor.Game.Tests.MainMenu;
using Brindor.Game.Tests.Match;

namespace Brindor.Game.Tests.Extras;

public sealed class ProfileTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up again on each use, so a read after RunFor sees what was written in the meantime.
    /// </summary>
    private Dictionary<string, string> Record => _world.Online.Record(_world.Device.AccountId);
    private Color Frame(int i) => _world.Device.Run(() => _world.Host.Find("AvatarButton" + i).GetComponent<Image>()!.Color);
    /// <summary>
    /// Counts the buttons in the chosen colour. A count of 1 together with Frame(i) being chosen
    /// proves that i is the only framed button.
    /// </summary>
    private int GreenFrames => _world.Device.Run(() =>
        _world.Host.Get<EditProfileController>(Scenes.Parts.ProfileWindowPart.WindowName).buttons.Count(f => f.Color == ProfilePictureController.Chosen));
    private List<Sprite> Avatars => _world.Device.Run(() => _world.Host.Get<StaticGameVariablesController>(StaticGameVariablesController.ContainerName).avatars);

    private void OpenProfile()
    {
        _world.Host.Click("MyAvatar");
        _world.Host.Step();
    }

    [Fact]
    public void The_window_offers_the_built_in_avatars_with_the_stored_one_framed_and_the_name_filled_in()
    {
        _world.SignIn();
        OpenProfile();
        Assert.Equal(_world.TextOf("MyName"), _world.Device.Run(() => _world.Host.Get<InputField>("ProfileNameInput").Text));
        // Without a social picture: only the twelve built-in avatars.
        Assert.Equal(12, _world.Device.Run(() => _world.Host.Find("AvatarGrid").Children.Count));
        Assert.Equal(ProfilePictureController.Chosen, Frame(0));
        Assert.Equal(1, GreenFrames);
    }

    [Fact]
    public void Saving_a_new_name_and_avatar_writes_both_in_one_request_and_the_menu_shows_them_at_once()
    {
        _world.SignIn();
        OpenProfile();
        // Two presses before saving: the second has to take the frame away from the first, and
        // only button 7 may reach the record.
        _world.Host.Click("AvatarButton3");
        _world.Host.Click("AvatarButton7");
        Assert.Equal(1, GreenFrames);
        Assert.Equal(ProfilePictureController.Chosen, Frame(7));
        _world.Device.Run(() => _world.Host.Get<InputField>("ProfileNameInput").Text = "");
        _world.Host.Type("ProfileNameInput", "Rover");
        _world.Host.Click("SaveProfileButton");

        // These checks run before any RunFor, so the window, the menu and the session must change
        // without waiting for the online record.
        Assert.False(_world.Shows(Scenes.Parts.ProfileWindowPart.WindowName));
        Assert.Equal("Rover", _world.TextOf("MyName"));
        Assert.Same(Avatars[7], _world.Device.Run(() => _world.Host.Get<Image>("MyAvatar").Sprite));
        Assert.Equal(("Rover", Avatars[7]), (_world.Device.Session.nameMy, _world.Device.Session.avatarMy));
        // Half a second of device time lets the save reach the online record before it is read.
        _world.Device.RunFor(0.5);
        Assert.Equal(("7", "Rover"), (Record[MyPlayerData.AvatarIndexKey], Record[MyPlayerData.PlayerName]));
        // Single fails on none as well as on two, so the avatar key must have been logged as saved
        // exactly once.
        Assert.Single(_world.Device.Log, l => l == "SAVE: " + MyPlayerData.AvatarIndexKey);

        // Opened again, the window starts from what was saved.
        OpenProfile();
        Assert.Equal(ProfilePictureController.Chosen, Frame(7));
        Assert.Equal(1, GreenFrames);
    }

    [Fact]
    public void Saving_without_a_press_keeps_the_stored_avatar_and_an_empty_nickname_is_stored_as_typed()
    {
        _world.SignIn();
        OpenProfile();
        _world.Device.Run(() => _world.Host.Get<InputField>("ProfileNameInput").Text = "");
        _world.Host.Click("SaveProfileButton");
        _world.Device.RunFor(0.5);
        // The avatar index was 0 before the window opened and is written back unchanged; the empty
        // name is kept and not replaced by the old one.
        Assert.Equal(("0", ""), (Record[MyPlayerData.AvatarIndexKey], Record[MyPlayerData.PlayerName]));
        Assert.Equal("", _world.TextOf("MyName"));
    }

    [Fact]
    public void Closing_without_saving_changes_nothing()
    {
        _world.SignIn();
        string name = _world.TextOf("MyName");
        OpenProfile();
        _world.Host.Click("AvatarButton5");
        _world.Host.Click("CloseProfileButton");
        _world.Device.RunFor(0.5);
        Assert.Equal(name, _world.TextOf("MyName"));
        Assert.Equal("0", Record[MyPlayerData.AvatarIndexKey]);
        // Opening the window again shows that the abandoned press on button 5 was not remembered:
        // the frame is back on the stored avatar.
        OpenProfile();
        Assert.Equal(ProfilePictureController.Chosen, Frame(0));
    }

    [Fact]
    public void A_player_with_a_social_picture_gets_it_as_the_first_choice()
    {
        _world.SignIn();
        var social = new Sprite("social face", 8, 8, c => c.FillCircle(4, 4, 4, Color.Red));
        _world.Device.Run(() =>
        {
            GameManager.Instance.facebookAvatar = social;
            // The value "fb" takes the place of a number and selects the social picture, which is
            // why button 0 is framed below. The grid then holds 1 + 12 = 13 choices.
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "fb" });
        });
        OpenProfile();
        Assert.Equal(13, _world.Device.Run(() => _world.Host.Find("AvatarGrid").Children.Count));
        Assert.Same(social, _world.Device.Run(() => _world.Host.Find("AvatarPicture0").GetComponent<Image>()!.Sprite));
        Assert.Equal(ProfilePictureController.Chosen, Frame(0));
        _world.Host.Click("AvatarButton2");   // built-in avatar 1
        _world.Host.Click("SaveProfileButton");
        _world.Device.RunFor(0.5);
        // What is stored is the built-in index and not the button's position: button 2 less the
        // one social picture gives 1.
        Assert.Equal("1", Record[MyPlayerData.AvatarIndexKey]);
        Assert.Same(Avatars[1], _world.Device.Session.avatarMy);
    }
}

public sealed class TableProfileTests
{
    [Fact]
    public void The_players_own_card_at_the_table_opens_the_profile_and_shows_what_was_saved()
    {
        // The table world gets its avatar list from this added controller; the test later looks it
        // up by the same container name.
        var world = new MatchWorld(["bot_BOT"], prepare: (_, _) =>
            new SceneObject(StaticGameVariablesController.ContainerName).AddComponent<StaticGameVariablesController>());
        var own = world.Run(() => world.Device.Scenes.Find("GameCanvas")!.Find("Card0/AvatarFrame/Avatar")!);
        // The own card shows the player's panel; its edit button opens the profile.
        world.Host.Click(own);
        world.Host.Click("EditProfileButton");
        world.Host.Step();
        // The player's panel must be gone once the profile window has opened from it.
        Assert.Null(world.Run(() => world.Device.Scenes.Find("PlayerInfoPanel")));
        Assert.NotNull(world.Run(() => world.Device.Scenes.Find(Scenes.Parts.ProfileWindowPart.WindowName)));

        world.Host.Click("AvatarButton9");
        world.Host.Click("SaveProfileButton");
        var avatars = world.Run(() => world.Host.Get<StaticGameVariablesController>(StaticGameVariablesController.ContainerName).avatars);
        // The image object was fetched before the save, so this shows the card already on the
        // table changing its picture.
        Assert.Same(avatars[9], world.Run(() => own.GetComponent<Image>()!.Sprite));
        var write = world.Backend.Updates.Last();
        // Without a social picture button 9 is index 9. The name was not edited, yet it is sent
        // along with the avatar.
        Assert.Equal(("9", "Me"), (write.Data[MyPlayerData.AvatarIndexKey], write.Data[MyPlayerData.PlayerName]));
    }
}
