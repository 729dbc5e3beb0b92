/*
 * Hands the menu its scene objects in one step. The builder fills a Widgets object, whose required
 * properties the compiler checks, and Bind copies them into the controller's nullable fields. Bind
 * must run before Start, which registers many of these objects in the session and writes the first
 * labels. A new widget needs a field, a required property and a line in Bind; the compiler does
 * not notice a missing copy, and the null checks elsewhere would then silently skip that object.
 */
using Brindor.Engine;

namespace Brindor.Game.Menu;

public sealed partial class InitMenuScript
{
    /// <summary>Every object of the menu the controller drives, handed over at once by the scene builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required Notice notice { get; init; }
        public required Text playerName { get; init; }
        public required Text coinsText { get; init; }
        public required Image playerAvatar { get; init; }
        public required SceneObject menuCanvas { get; init; }
        public required SceneObject gameTitle { get; init; }
        public required SceneObject GameConfiguration { get; init; }
        /// <summary>
        /// Start hides it when four-player mode is switched off in StaticStrings.
        /// </summary>
        public required SceneObject fourPlayerButton { get; init; }
        public required SceneObject facebookLinkButton { get; init; }
        public required Text facebookLinkRewardText { get; init; }
        public required Text videoRewardText { get; init; }
        public required Text rewardDialogText { get; init; }
        /// <summary>
        /// Start passes it to the session, where the shop and the table list open it when the coins
        /// do not suffice.
        /// </summary>
        public required SceneObject dialog { get; init; }
        public required Text coinsTextShop { get; init; }
        /// <summary>
        /// Start looks for a SetMyData component on this object to register the matchmaking avatars
        /// early, so that component should be bound before the menu starts.
        /// </summary>
        public required SceneObject matchPlayerObject { get; init; }
        public required SceneObject backButtonMatchPlayers { get; init; }
        public required SceneObject MatchPlayersCanvas { get; init; }
        public required SceneObject tablesCanvas { get; init; }
        public required SceneObject TheMillButton { get; init; }
        public required SceneObject changeNameDialog { get; init; }
        public required InputField newNameField { get; init; }
        public required SceneObject nameTooShortHint { get; init; }
        public required SceneObject rateWindow { get; init; }
    }

    /// <summary>Takes the menu's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        // Plain reference copies; calling Bind again after Start would change these fields but not
        // the references already registered in the session.
        notice = widgets.notice;
        playerName = widgets.playerName;
        coinsText = widgets.coinsText;
        playerAvatar = widgets.playerAvatar;
        menuCanvas = widgets.menuCanvas;
        gameTitle = widgets.gameTitle;
        GameConfiguration = widgets.GameConfiguration;
        fourPlayerButton = widgets.fourPlayerButton;
        facebookLinkButton = widgets.facebookLinkButton;
        facebookLinkRewardText = widgets.facebookLinkRewardText;
        videoRewardText = widgets.videoRewardText;
        rewardDialogText = widgets.rewardDialogText;
        dialog = widgets.dialog;
        coinsTextShop = widgets.coinsTextShop;
        matchPlayerObject = widgets.matchPlayerObject;
        backButtonMatchPlayers = widgets.backButtonMatchPlayers;
        MatchPlayersCanvas = widgets.MatchPlayersCanvas;
        tablesCanvas = widgets.tablesCanvas;
        TheMillButton = widgets.TheMillButton;
        changeNameDialog = widgets.changeNameDialog;
        newNameField = widgets.newNameField;
        nameTooShortHint = widgets.nameTooShortHint;
        rateWindow = widgets.rateWindow;
    }
}
