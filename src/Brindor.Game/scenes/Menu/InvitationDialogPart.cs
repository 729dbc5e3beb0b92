/*
 * Builds the invitation dialog and returns its PhotonChatListener. The buttons only report a
 * result string to hideDialog; the listener receives the texts, the button objects and the three
 * canvases through Bind and has to fill and switch them itself.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Parts;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Menu;

/// <summary>The private-room invitation dialog: who invites, at what stake, accept or decline.</summary>
internal static class InvitationDialogPart
{
    public static PhotonChatListener Build(SceneObject menuCanvas, SceneObject matchPlayersCanvas, SceneObject friendsCanvas)
    {
        var (holder, screen, panel) = HeldWindow("InvitationDialog", 90, "InvitationPanel", 0.55f, "InvitationCard", Vector2.Zero, new Vector2(600, 300));
        var dialog = holder.AddComponent<PhotonChatListener>();
        var text = Label("InvitationText", panel, "", new Vector2(0, -80), new Vector2(540, 70), 28, bold: true);
        // The message is set later and its length varies, so the text is allowed to shrink into
        // its box.
        text.BestFit = true;
        Label("InvitationStakeCaption", panel, "Stake", new Vector2(-60, -10), new Vector2(140, 44), 24);
        var stake = Label("InvitationStake", panel, "", new Vector2(60, -10), new Vector2(140, 44), 28, bold: true, color: Accent);
        // The result is a shared constant here, while the other two buttons pass plain literals;
        // any comparison with those must use the same spelling.
        var accept = ButtonAt("AcceptInvitationButton", panel, "Join", new Vector2(-120, 90), new Vector2(200, 58),
            () => dialog.hideDialog(PhotonChatListener.Accepted)).GameObject;
        var reject = ButtonAt("RejectInvitationButton", panel, "Not now", new Vector2(120, 90), new Vector2(200, 58),
            () => dialog.hideDialog("rejected")).GameObject;
        // Lies across the inner ends of the Join and Not now buttons, so it suits a notice shown
        // without that pair.
        var ok = ButtonAt("InvitationOkButton", panel, "OK", new Vector2(0, 90), new Vector2(200, 58), () => dialog.hideDialog("ok")).GameObject;
        dialog.Bind(new PhotonChatListener.Widgets
        {
            animator = DialogAnimations.Add(holder, screen, panel, PhotonChatListener.InvitationDialogShow, PhotonChatListener.InvitationDialogHide),
            text = text,
            payoutCoinsText = stake,
            acceptButton = accept,
            rejectButton = reject,
            okButton = ok,
            menuCanvas = menuCanvas,
            matchPlayersCanvas = matchPlayersCanvas,
            friendsCanvas = friendsCanvas,
        });
        return dialog;
    }
}
