/*
 * Moves the player between the main menu and the table list and puts the choices made there into
 * the session. The table list and the main menu with its title are shown in turn, never both by
 * these methods. The session's offlineMode and inviteFriendActivated flags decide what a press on
 * a table does later, so they must be set before the list opens.
 */
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>The table list, quick games and the social account entries of the menu.</summary>
public sealed partial class InitMenuScript
{
    public const string TableNumberTextName = "TextTableNumber";

    public SceneObject? tablesCanvas, TheMillButton;
    public Text? coinsTextShop;

    public void showSelectTableScene(bool challengeFriend)
    {
        var session = GameManager.Instance;
        // A plain visit drops an invitation left from before; with true the flag stays as the
        // caller set it.
        if (!challengeFriend) session.inviteFriendActivated = false;
        TheMillButton?.SetActive(!session.offlineMode);
        tablesCanvas?.SetActive(true);
        menuCanvas?.SetActive(false);
        gameTitle?.SetActive(false);
    }

    public void backToMenuFromTableSelect()
    {
        // Leaving the list ends offline mode, so the next visit starts online unless playOffline
        // runs again.
        GameManager.Instance.offlineMode = false;
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    public void playOffline()
    {
        var session = GameManager.Instance;
        // Set before the list opens, because showSelectTableScene reads it to hide TheMillButton.
        session.offlineMode = true;
        session.roomOwner = true;
        showSelectTableScene(false);
    }

    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        var session = GameManager.Instance;
        // Stake and table go into the session first, as startQuickGame takes no arguments. The
        // online type is left unchanged.
        session.payoutCoins = fee;
        session.tableNumber = tableNumer;
        startQuickGame();
    }

    /// <summary>Takes the typed table number; anything but a whole number leaves the current one.</summary>
    public void setTableNumber()
    {
        // The label is found even while inactive; a missing one reads as empty text, which fails
        // to parse. " 4 " gives 4 and "-4" is accepted, while "4.0", "1,000" and numbers beyond
        // int are ignored.
        string typed = Device.Scenes.FindIncludingInactive(TableNumberTextName)?.GetComponent<Text>()?.Value ?? "";
        if (int.TryParse(typed.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            GameManager.Instance.tableNumber = number;
    }

    /// <summary>Opens the friends screen; the list is fetched anew each time.</summary>
    public void showFacebookFriends()
    {
        if (GameManager.Instance.facebookFriendsMenu is FacebookFriendsMenu friends) friends.Open();
        else Log.Log("No friends screen");
    }

    public void LinkToFacebook() => (GameManager.Instance.facebookManager as FacebookManager)?.FBLinkAccount();
}
