using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Extras.Profile;

/// <summary>
/// The profile window: a new nickname and a choice among the built-in avatars (and the social-network
/// picture for a player who has one). Saving writes both to the record in one request and shows them on
/// the screen behind at once; closing without saving changes nothing.
/// </summary>
public sealed class EditProfileController : Component
{
    public const string SocialAvatar = "fb";

    public InputField? changeName;
    public SceneObject? gridView;
    /// <summary>Makes one avatar button under the grid.</summary>
    public Func<SceneObject, ProfilePictureController>? buttonPrefab;
    public string avatarIndex = "0";
    public Text? PlayerNameMain;
    public Image? PlayerAvatarMain;
    public StaticGameVariablesController? staticController;
    public List<Image> buttons = new();

    private static GameManager Session => GameManager.Instance;

    // Built again each time the window opens, so it always starts from what is stored.
    protected override void OnEnable()
    {
        avatarIndex = Session.myPlayerData.GetAvatarIndex();
        staticController = Device.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName)?.GetComponent<StaticGameVariablesController>();
        if (changeName is not null) changeName.Text = Session.nameMy ?? Session.myPlayerData.GetPlayerName();

        if (gridView is not null)
            foreach (var old in gridView.Children.ToList()) old.DestroyImmediate();
        buttons.Clear();
        if (Session.facebookAvatar is { } social) AddButton(social, SocialAvatar);
        var avatars = staticController?.avatars ?? [];
        for (int i = 0; i < avatars.Count; i++) AddButton(avatars[i], i.ToString(CultureInfo.InvariantCulture));
    }

    private void AddButton(Sprite sprite, string index)
    {
        if (gridView is null || buttonPrefab is null) return;
        var button = buttonPrefab(gridView);
        if (button.picture is not null) button.picture.Sprite = sprite;
        if (button.frame is not { } frame) return;
        frame.Color = index == avatarIndex ? ProfilePictureController.Chosen : ProfilePictureController.NotChosen;
        buttons.Add(frame);
        button.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => ClickButton(index, frame));
    }

    public void ClickButton(string avatarIndex, Image border)
    {
        this.avatarIndex = avatarIndex;
        foreach (var frame in buttons) frame.Color = ProfilePictureController.NotChosen;
        border.Color = ProfilePictureController.Chosen;
    }

    public void Save()
    {
        string name = changeName?.Text ?? "";
        Session.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        if (PlayerNameMain is not null) PlayerNameMain.Value = name;
        Session.nameMy = name;

        Sprite? face = avatarIndex == SocialAvatar ? Session.facebookAvatar : Avatar(avatarIndex);
        if (PlayerAvatarMain is not null) PlayerAvatarMain.Sprite = face;
        Session.avatarMy = face;
        GameObject.SetActive(false);
    }

    private Sprite? Avatar(string index)
    {
        var avatars = staticController?.avatars;
        return avatars is not null && int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < avatars.Count
            ? avatars[i]
            : null;
    }

    /// <summary>The profile window's name field, avatar grid and the labels it updates, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required InputField changeName { get; init; }
        public required SceneObject gridView { get; init; }
        public required Func<SceneObject, ProfilePictureController> buttonPrefab { get; init; }
        public required Text? PlayerNameMain { get; init; }
        public required Image? PlayerAvatarMain { get; init; }
    }

    /// <summary>Takes the profile window's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        changeName = widgets.changeName;
        gridView = widgets.gridView;
        buttonPrefab = widgets.buttonPrefab;
        PlayerNameMain = widgets.PlayerNameMain;
        PlayerAvatarMain = widgets.PlayerAvatarMain;
    }
}
