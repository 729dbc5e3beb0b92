using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// The player-information panel of the table: a seat's picture, name and statistics with the win rate,
/// the add-friend button for another player, or the edit-profile button for the player's own card.
/// </summary>
public sealed class PlayerInfoController : Component
{
    public SceneObject? window, avatar, playername;
    public SceneObject? TotalEarningsValue, CurrentMoneyValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue, GamesPlayedValue;
    public SceneObject? FourPlayerWinsText;
    public int index;
    public Sprite? defaultAvatar;
    public SceneObject? addFriendButton, editProfileButton;

    /// <summary>Opens profile editing for the player's own card (the profile screen's; may be unset).</summary>
    public Action? editProfile;

    private static readonly bool FourPlayerModeEnabled = StaticStrings.isFourPlayerModeEnabled;

    protected override void Start()
    {
        if (!FourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.SetActive(false);
            FourPlayerWinsText?.SetActive(false);
        }
        // Without a picture in the scene, the first of the shared avatars stands for a player who has none.
        defaultAvatar ??= avatar?.GetComponent<Image>()?.Sprite
            ?? Device.Scenes.FindIncludingInactive(Menu.StaticGameVariablesController.ContainerName)
                ?.GetComponent<Menu.StaticGameVariablesController>()?.avatars.FirstOrDefault();
    }

    /// <summary>Another player's seat.</summary>
    public void ShowPlayerInfo(Sprite? avatar, string name, MyPlayerData data)
    {
        editProfileButton?.SetActive(false);
        addFriendButton?.SetActive(true);
        window?.SetActive(true);
        FillData(avatar, name, data);
    }

    /// <summary>0 is the player's own card; any other index a seat of the running match.</summary>
    public void ShowPlayerInfo(int index)
    {
        this.index = index;
        var session = GameManager.Instance;
        if (index == 0)
        {
            window?.SetActive(true);
            FillData(session.avatarMy, session.nameMy ?? "", session.myPlayerData);
            addFriendButton?.SetActive(false);
            editProfileButton?.SetActive(true);
            return;
        }
        if (index < 0 || index >= session.playerObjects.Count) return;
        var seat = session.playerObjects[index];
        window?.SetActive(true);
        addFriendButton?.SetActive(true);
        editProfileButton?.SetActive(false);
        Log.Log("Player info " + index.ToString(CultureInfo.InvariantCulture));
        FillData(seat.avatar, seat.name, seat.data);
    }

    public void FillData(Sprite? avatar, string name, MyPlayerData data)
    {
        if (this.avatar?.GetComponent<Image>() is { } picture) picture.Sprite = avatar ?? defaultAvatar;
        Set(playername, name);
        int played = data.GetPlayedGamesCount();
        int won = data.GetTwoPlayerWins() + data.GetFourPlayerWins();
        Log.Log("WON: " + Number(won));
        Log.Log("played: " + Number(played));
        Set(TotalEarningsValue, Number(data.GetTotalEarnings()));
        Set(GamesPlayedValue, Number(Math.Max(played, 0)));
        Set(CurrentMoneyValue, Number(data.GetCoins()));
        Set(GamesWonValue, Number(won));
        Set(WinRateValue, WinRate(won, played));
        Set(TwoPlayerWinsValue, Number(data.GetTwoPlayerWins()));
        Set(FourPlayerWinsValue, Number(data.GetFourPlayerWins()));
    }

    /// <summary>Won of played in whole per cent, halves to the even neighbour; "0%" when either is none.</summary>
    public static string WinRate(int won, int played)
    {
        if (won <= 0 || played <= 0) return "0%";
        float rate = (float)won / played * 100f;
        return Number((int)MathF.Round(rate, MidpointRounding.ToEven)) + "%";
    }

    /// <summary>The panel gives way to profile editing, so it shows no stale record when the profile is saved.</summary>
    public void EditProfile()
    {
        if (editProfile is not { } open)
        {
            Log.Log("No profile editing here");
            return;
        }
        window?.SetActive(false);
        open();
    }

    public void Close() => window?.SetActive(false);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(SceneObject? label, string value)
    {
        if (label?.GetComponent<Text>() is { } text) text.Value = value;
    }
}
