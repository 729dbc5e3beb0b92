/*
 * Builds the result scene in code and hands its changeable parts to WinnerControllerScript. Build
 * makes the canvas and its controller first, since the buttons take the controller's methods as
 * handlers, and calls Bind last, when each widget exists. The helpers leave names, prize and chat
 * lines empty, and laurels, bubbles and the chat panel inactive. Figure and QuickChatPanel also
 * register animator states under the controller's names, and playing those states is what shows a
 * laurel or opens and closes the panel. Offsets count from the parent's centre, with y growing
 * downwards.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Menu;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Winner;

/// <summary>
/// "WinnerScene": the prize at the top, the local player on the left and the opponent on the right, each on
/// a pedestal with a speech bubble above, and along the bottom the way back to the menu, the quick chat, the
/// rematch and the share with its reward. The quick-chat panel opens over the middle.
/// </summary>
public static class WinnerScene
{
    public const string Name = WinnerControllerScript.SceneName;

    /// <summary>
    /// Tied to the offsets in the line template: columns 250 apart starting at -375 are centred
    /// only when there are four, so change all three together.
    /// </summary>
    private const int ChatColumns = 4;

    public static void Build(Device device)
    {
        var canvas = Screen("WinnerCanvas", null, 10, Color.White);
        canvas.GetComponent<Image>()!.Sprite = WinnerPictures.Backdrop;
        var controller = canvas.AddComponent<WinnerControllerScript>();
        // Element 0 is the win sound, element 1 the loss sound.
        Sound(canvas, WinnerSounds.Win);
        Sound(canvas, WinnerSounds.Lose);

        var prize = Prize(canvas);
        Label("VersusText", canvas, "VS", new Vector2(0, 10), new Vector2(160, 90), 64, bold: true, color: Accent)
            .Outline = Color.FromHex(0x7A4A10);

        var (me, myImage, myName) = Figure(canvas, "My", -330);
        // The second figure mirrors the first at the same distance from the centre, and each
        // bubble below repeats its figure's x, so the four values must move together.
        var (opponent, oppoImage, oppoText) = Figure(canvas, "Oppo", 330);
        var myBubble = Bubble(canvas, "MyMessageBubble", -330);
        var oppoBubble = Bubble(canvas, "OppoMessageBubble", 330);

        var back = ButtonAt("BackToMenuButton", canvas, "Menu", new Vector2(-450, 300), new Vector2(200, 64), controller.loadMenuScene);
        back.GetComponent<Image>()!.Color = Color.FromHex(0xD04848);
        ButtonAt("QuickChatButton", canvas, "Chat", new Vector2(-150, 300), new Vector2(200, 64), controller.sendMessageButton);
        var rematch = ButtonAt("RematchButton", canvas, "Rematch", new Vector2(150, 300), new Vector2(220, 64), controller.sendRematchRequest);
        rematch.GetComponent<Image>()!.Color = Color.FromHex(0x49B86B);
        var share = ButtonAt("ShareButton", canvas, "Share", new Vector2(450, 300), new Vector2(200, 64), controller.share);
        // A child of the share button, so it moves and hides with it. Its centre lies 8 units
        // above the button's top edge (-40 against -32), near the right corner.
        var shareReward = Label("ShareRewardText", share.GameObject, "", new Vector2(70, -40), new Vector2(80, 30), 22,
            bold: true, color: Accent).GameObject;

        var (chatPanel, chatList, chatLine) = QuickChatPanel(canvas, controller);
        controller.Bind(new WinnerControllerScript.Widgets
        {
            myObject = me,
            myImage = myImage,
            myName = myName,
            opponentObject = opponent,
            oppoImage = oppoImage,
            oppoText = oppoText,
            myMessageBubble = myBubble,
            oppoMessageBubble = oppoBubble,
            prizeText = prize,
            rematchButton = rematch.GameObject,
            shareButton = share.GameObject,
            reardShareText = shareReward,
            ChatMessagesObject = chatPanel,
            ChatMessagesList = chatList,
            ChatMessageButtonPrefab = chatLine,
        });
    }

    /// <summary>
    /// Each call adds another audio source to the object, so the order of calls in Build fixes
    /// which element is which sound.
    /// </summary>
    private static void Sound(SceneObject o, Sound clip) => o.AddComponent<AudioSource>().Clip = clip;

    private static SceneObject Prize(SceneObject canvas)
    {
        var panel = PanelAt("PrizePanel", canvas, new Vector2(0, -270), new Vector2(360, 120));
        panel.GetComponent<Image>()!.Color = Panel.WithAlpha(0.9f);
        Label("PrizeCaption", panel, "PRIZE", new Vector2(0, -34), new Vector2(300, 34), 24, bold: true, color: Ink);
        Picture("PrizeCoin", panel, new Vector2(-70, 16), new Vector2(52, 52), WinnerPictures.Coin);
        var amount = Label("PrizeText", panel, "", new Vector2(30, 16), new Vector2(160, 60), 48, bold: true, color: Accent);
        amount.BestFit = true;
        return amount.GameObject;
    }

    /// <summary>A player's figure: laurel, picture and name on a pedestal, and the winner's bounce.</summary>
    private static (SceneObject Figure, Image Picture, Text Name) Figure(SceneObject canvas, string who, float x)
    {
        var figure = new SceneObject(who + "Figure", canvas).Place(new Vector2(0.5f), new Vector2(x, 20), new Vector2(280, 340));
        var pedestal = new SceneObject(who + "Pedestal", figure).Place(new Vector2(0.5f), new Vector2(0, 125), new Vector2(260, 90));
        pedestal.AddComponent<Image>().Sprite = WinnerPictures.Pedestal;
        // Shares its centre with the picture below. The leaves' inner edge is 96 - 11 = 85 units
        // out, just clear of the picture's half-width of 80.
        var laurel = new SceneObject(who + "Laurel", figure).Place(new Vector2(0.5f), new Vector2(0, -30), new Vector2(220, 220));
        laurel.AddComponent<Image>().Sprite = WinnerPictures.Laurel;
        // Hidden until the winner animation runs; onEnd does not hide it again, so the laurel
        // stays on the winner.
        laurel.SetActive(false);
        var picture = Picture(who + "Avatar", figure, new Vector2(0, -30), new Vector2(160, 160));
        picture.Color = Color.White;
        var name = Label(who + "Name", figure, "", new Vector2(0, 118), new Vector2(240, 40), 28, bold: true);
        name.BestFit = true;
        figure.AddComponent<Animator>().AddState(WinnerControllerScript.WinnerAnimation, 1.8f,
            sample: t =>
            {
                laurel.SetActive(true);
                // Three hops that settle, the laurel turning once.
                float hop = MathF.Abs(MathF.Sin(t * 3 * MathF.PI)) * (1 - t);
                // The factor 1 - t damps each hop: the scale is about 1.10 at t = 1/6, 1.06 at t =
                // 1/2 and 1.02 at t = 5/6. Scaling the figure takes pedestal, picture and name
                // along.
                figure.LocalScale = new Vector2(1f + 0.12f * hop);
                laurel.Rotation = 360f * t;
            },
            onEnd: () =>
            {
                // Sets exact rest values, so the pose does not depend on which t was sampled last.
                figure.LocalScale = Vector2.One;
                laurel.Rotation = 0;
            });
        return (figure, picture, name);
    }

    /// <summary>A speech bubble above a figure; its first child holds the line.</summary>
    private static SceneObject Bubble(SceneObject canvas, string name, float x)
    {
        var bubble = new SceneObject(name, canvas) { SortingOrder = 5 }.Place(new Vector2(0.5f), new Vector2(x, -200), new Vector2(260, 120));
        bubble.AddComponent<Image>().Sprite = WinnerPictures.Bubble;
        // Raised by 12 to centre the line on the bubble's body rather than on body and tail: the
        // body's middle is 11 above the sprite's, and 110 is shown as 120.
        var line = Label(name + "Text", bubble, "", new Vector2(0, -12), new Vector2(230, 70), 24, bold: true, color: Color.FromHex(0x2B2F3A));
        line.BestFit = true;
        bubble.SetActive(false);
        return bubble;
    }

    /// <summary>The quick-chat lines in a grid over the middle, opening with a grow and closing with a shrink.</summary>
    private static (SceneObject Panel, SceneObject List, SceneObject Line) QuickChatPanel(SceneObject canvas, WinnerControllerScript controller)
    {
        var panel = PanelAt("ChatMessagesPanel", canvas, new Vector2(0, -10), new Vector2(1040, 580));
        // Higher than the bubbles' 5, so an open panel covers them.
        panel.SortingOrder = 20;
        Label("ChatMessagesTitle", panel, "Say something", new Vector2(0, -262), new Vector2(600, 40), 28, bold: true);
        ButtonAt("CloseChatButton", panel, "X", new Vector2(490, -262), new Vector2(44, 44), controller.closeMessageDialog);
        var list = new SceneObject("ChatMessagesList", panel).Place(new Vector2(0.5f), new Vector2(0, 20), new Vector2(1000, 500));
        var template = new SceneObject("ChatMessageButton", panel);
        // Makes line i under the given parent, placed by its index alone.
        template.AddComponent<Template>().Build = (parent, i) =>
        {
            // Fills row by row: i = 5 is column 1, row 1, at (-125, -196). Fourteen rows, 56
            // lines, take up the list's height of 500; more would run past it.
            var offset = new Vector2(-375 + 250 * (i % ChatColumns), -232 + 36 * (i / ChatColumns));
            // Text and click action are empty here, so a built line says and does nothing until
            // its user fills them in.
            var button = ButtonAt("ChatMessage" + i, parent, "", offset, new Vector2(240, 32), () => { });
            button.GetComponent<Image>()!.Color = Color.FromHex(0x55607A);
            // Relies on ButtonAt making the label the button's first child.
            var line = button.GameObject.Children[0].GetComponent<Text>()!;
            line.FontSize = 18;
            line.Color = Ink;
            line.BestFit = true;
            return button.GameObject;
        };
        template.SetActive(false);
        panel.AddComponent<Animator>()
            .AddState(WinnerControllerScript.ShowMessagesDialog, 0.2f, sample: t =>
            {
                // The panel starts inactive and is switched off after each close, so opening has
                // to switch it on.
                panel.SetActive(true);
                panel.LocalScale = new Vector2(0.6f + 0.4f * t);
            })
            .AddState(WinnerControllerScript.HideMessageDialog, 0.15f, sample: t => panel.LocalScale = new Vector2(1f - 0.4f * t),
                onEnd: () =>
                {
                    // Runs only once the shrink to 0.6 is over, so the closing stays visible, and
                    // leaves the hidden panel at full size.
                    panel.LocalScale = Vector2.One;
                    panel.SetActive(false);
                });
        panel.SetActive(false);
        return (panel, list, template);
    }
}
