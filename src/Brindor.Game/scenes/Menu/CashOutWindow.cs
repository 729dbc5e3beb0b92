/*
 * Builds the cash-out form with its four tabbed pages, the pop-up and the gate that decides
 * between them for the menu. Build makes the pages first, with the form scripts' methods as button
 * handlers, and then binds the finished input fields to those scripts. One CashOutSender is shared
 * by all pages and holds the status text and the send buttons. Tabs, captions and pages are
 * matched by index, so their order has to agree. The form and the pop-up are both left switched
 * off, and the caller gets only the gate.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras.CashOut;
using Brindor.Game.Menu;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Menu;

/// <summary>
/// The cash-out form: the balance, four ways to be paid (mobile wallet, bank, Swift, Skrill) as tabs with
/// one page each, a status line and a button that empties every field. Beside it the pop-up that says how
/// many coins are still missing.
/// </summary>
internal static class CashOutWindow
{
    public const string WindowName = "CashOutWindow";
    public const string PopupName = "CashOutPopup";
    /// <summary>
    /// Runs parallel to TabCaptions and to the pages array in Build; a new tab needs an entry in
    /// all three at the same index.
    /// </summary>
    private static readonly string[] Tabs = ["WalletTab", "BankTab", "SwiftTab", "SkrillTab"];
    private static readonly string[] TabCaptions = ["Mobile wallet", "Bank", "Swift", "Skrill"];

    /// <summary>The entry gate; the menu's cash-out button calls its getme.</summary>
    public static checkmypop Build()
    {
        var window = Screen(WindowName, null, 36, Color.Black.WithAlpha(0.65f));
        var panel = PanelAt("CashOutPanel", window, new Vector2(0, -40), new Vector2(1000, 560));
        Label("CashOutTitle", panel, "Cash out", new Vector2(0, -240), new Vector2(500, 56), 40, bold: true, color: Accent);
        Label("CashOutBalanceCaption", panel, "Your balance", new Vector2(-70, -192), new Vector2(200, 36), 24);
        Picture("CashOutCoin", panel, new Vector2(35, -192), new Vector2(34, 34), MenuPictures.Coin());
        var balance = Label("CashOutBalanceText", panel, "0", new Vector2(150, -192), new Vector2(160, 36), 26, bold: true, color: Accent);
        balance.Alignment = TextAnchor.MiddleLeft;
        // The component is given the label it sits on, so the "0" above is only the text before
        // its first update.
        balance.GameObject.AddComponent<UpdateCoinsFrameValue>().text = balance;
        ButtonAt("CloseCashOutButton", panel, "X", new Vector2(465, -250), new Vector2(52, 52), () => window.SetActive(false)).Cancels();

        var sender = panel.AddComponent<CashOutSender>();
        sender.status = Label("CashOutStatusText", panel, "", new Vector2(-60, 240), new Vector2(700, 36), 22, bold: true);
        sender.status.GameObject.SetActive(false);
        // Created before the pages because their send buttons take its methods as handlers; the
        // fields those methods read arrive later through Bind.
        var form = panel.AddComponent<myemail>();
        var skrill = panel.AddComponent<swifttransfer>();

        var wallet = WalletPage(panel, form, sender);
        // The fields come back in the order they are listed here, and Bind picks them by index:
        // bank[0] is the holder's name, bank[1] the account number, bank[2] the bank. Reordering
        // the list without changing Bind would put values under the wrong heading.
        var (bankPage, bank) = FormPage(panel, "Bank", "A bank account in Pakistan", form.banktransfer, sender,
            ("BankYourNameInput", "Account holder's name"), ("BankAccountInput", "Account number"), ("BankNameInput", "Bank"));
        var (swiftPage, swift) = FormPage(panel, "Swift", "A Swift transfer to any bank", form.swifttansfer, sender,
            ("SwiftNameInput", "Account holder's name"), ("SwiftIbanInput", "IBAN"), ("SwiftBankInput", "Bank"), ("SwiftAddressInput", "Bank's address"));
        var (skrillPage, skrillFields) = FormPage(panel, "Skrill", "To a Skrill account (your coins stay)", skrill.mymoney, sender,
            ("SkrillNameInput", "Account holder's name"), ("SkrillEmailInput", "Skrill e-mail address"));
        // FormPage makes plain text fields, so the e-mail type is set afterwards on the second
        // one.
        skrillFields[1].ContentType = ContentType.EmailAddress;
        // Can only run now that all pages exist, and must run before a send button is tapped. The
        // two wallets fill separate sets, the Jazz one under the names ending in 1.
        form.Bind(new myemail.Widgets
        {
            mobileaccount = wallet.Easy.Account,
            cniccnic = wallet.Easy.Card,
            cnicmobile = wallet.Easy.Mobile,
            mobileaccount1 = wallet.Jazz.Account,
            cniccnic1 = wallet.Jazz.Card,
            cnicmobile1 = wallet.Jazz.Mobile,
            bankyourname = bank[0],
            bankaccount = bank[1],
            bankname = bank[2],
            swiftname = swift[0],
            swiftiban = swift[1],
            swiftbank = swift[2],
            swiftaddress = swift[3],
            tsf = wallet.Provider,
            sender = sender,
        });
        skrill.Bind(new swifttransfer.Widgets { txt1 = skrillFields[0], tx2 = skrillFields[1], sender = sender });

        var pages = new[] { wallet.Page, bankPage, swiftPage, skrillPage };
        var tabs = panel.AddComponent<ChangeStoreTabsColor>();
        tabs.startTab = 0;
        tabs.otherColor = Color.FromHex(0x3A4D74);
        for (int i = 0; i < Tabs.Length; i++)
        {
            // The handler needs its own copy: a for loop has one i for all rounds, so each button
            // would otherwise see its final value, 4, which matches no page.
            int tab = i;
            // Steps of 240 from -360 give -360, -120, 120 and 360, which leaves 20 between buttons
            // 220 wide.
            var button = ButtonAt(Tabs[i], panel, TabCaptions[i], new Vector2(-360 + i * 240, -135), new Vector2(220, 52), () =>
            {
                tabs.SetSelectectedTab(tab);
                // Visits all pages, so exactly one is on afterwards, whichever was on before.
                for (int p = 0; p < pages.Length; p++) pages[p].SetActive(p == tab);
                sender.Clear();
            });
            // Relies on ButtonAt putting the label first among the button's children.
            button.GameObject.Children[0].GetComponent<Text>()!.Color = Ink;
            tabs.tabs.Add(button);
        }
        // Leaves page 0 on, in step with startTab = 0; change both together.
        for (int p = 1; p < pages.Length; p++) pages[p].SetActive(false);
        var clear = ButtonAt("ClearCashOutButton", panel, "Clear", new Vector2(400, 240), new Vector2(130, 44), form.clearme);
        clear.GameObject.GetComponent<Image>()!.Color = Color.FromHex(0x3A4D74);
        clear.GameObject.Children[0].GetComponent<Text>()!.Color = Ink;
        window.SetActive(false);

        // The gate sits outside the form: it answers the menu's button while the form is closed.
        var gate = new SceneObject("CashOutGate").AddComponent<checkmypop>();
        var (popup, popupText) = Popup();
        // The gate receives the form, the pop-up and the pop-up's text, so it can open either one
        // and word the message.
        gate.Bind(new checkmypop.Widgets { cani = window, dani = popup, text = popupText });
        return gate;
    }

    private static (SceneObject Popup, Text Text) Popup()
    {
        var popup = PanelAt(PopupName, Screen("CashOutPopupLayer", null, 37, Color.Clear), new Vector2(0, 230), new Vector2(520, 84));
        // The layer is clear but would still catch taps, so it is told to let them through to what
        // lies below.
        popup.Parent!.GetComponent<Image>()!.RaycastTarget = false;
        popup.GetComponent<Image>()!.Color = Color.FromHex(0x16213A);
        Picture("CashOutPopupCoin", popup, new Vector2(-220, 0), new Vector2(48, 48), MenuPictures.Coin());
        var text = Label("CashOutPopupText", popup, "", new Vector2(25, 0), new Vector2(440, 60), 26, bold: true, color: Accent);
        popup.SetActive(false);
        return (popup, text);
    }

    // ---- pages ----

    private static (SceneObject Page, checktansfer Provider, WalletForm Easy, WalletForm Jazz) WalletPage(SceneObject panel, myemail form, CashOutSender sender)
    {
        var page = Layer("WalletPage", panel);
        var provider = page.AddComponent<checktansfer>();
        provider.txt = Label("WalletProviderText", page, "Choose your wallet", new Vector2(0, -22), new Vector2(500, 34), 22, color: Accent);
        // The handlers are passed in, so both wallets share one layout while each keeps its own
        // two methods.
        var easy = WalletFields(page, "Easy", sender, form.easypaisaaccount, form.Easycnic);
        var jazz = WalletFields(page, "Jazz", sender, form.jazzaccount, form.Jazzcnic);
        ButtonAt("EasyPaisaButton", page, "Easy Paisa", new Vector2(-140, -72), new Vector2(240, 50), () =>
        {
            // Tells the provider script first, then shows that wallet's fields and hides the
            // other's, so the script and the visible fields name the same wallet.
            provider.easypaisa();
            easy.Group.SetActive(true);
            jazz.Group.SetActive(false);
        });
        ButtonAt("JazzCashButton", page, "Jazz Cash", new Vector2(140, -72), new Vector2(240, 50), () =>
        {
            provider.jazzcash();
            jazz.Group.SetActive(true);
            easy.Group.SetActive(false);
        });
        // Both groups start hidden, so no wallet send button can be tapped before a wallet is
        // chosen.
        easy.Group.SetActive(false);
        jazz.Group.SetActive(false);
        return (page, provider, easy, jazz);
    }

    /// <summary>
    /// Carries one wallet's parts back to Build: the group is switched on and off as a whole, and
    /// the three fields go to Bind.
    /// </summary>
    private readonly record struct WalletForm(SceneObject Group, InputField Account, InputField Card, InputField Mobile);

    /// <summary>One provider's two forms side by side: by mobile account, and by identity card with a mobile number.</summary>
    private static WalletForm WalletFields(SceneObject page, string provider,
        CashOutSender sender, Action byAccount, Action byCard)
    {
        // The provider's name begins each object's name, which keeps the two wallets' widgets
        // apart when looked up by name.
        var group = Layer(provider + "WalletFields", page);
        Label(provider + "AccountCaption", group, "By mobile account", new Vector2(-240, 22), new Vector2(400, 32), 22, bold: true);
        var account = Field(provider + "MobileAccountInput", group, "Mobile account number", new Vector2(-240, 72), ContentType.IntegerNumber);
        SendButton(provider + "AccountSendButton", group, new Vector2(-240, 180), byAccount, sender);
        Label(provider + "CardCaption", group, "By identity card", new Vector2(240, 22), new Vector2(400, 32), 22, bold: true);
        var card = Field(provider + "CnicInput", group, "Identity card number", new Vector2(240, 72), ContentType.IntegerNumber);
        var mobile = Field(provider + "CnicMobileInput", group, "Mobile number", new Vector2(240, 126), ContentType.IntegerNumber);
        SendButton(provider + "CnicSendButton", group, new Vector2(240, 180), byCard, sender);
        return new WalletForm(group, account, card, mobile);
    }

    /// <summary>A page with its caption, its fields two to a row, and its send button below.</summary>
    private static (SceneObject Page, InputField[] Fields) FormPage(SceneObject panel, string name, string caption, Action send,
        CashOutSender sender, params (string Name, string Placeholder)[] fields)
    {
        var page = Layer(name + "Page", panel);
        Label(name + "Caption", page, caption, new Vector2(0, -72), new Vector2(600, 34), 24, bold: true);
        // Even indexes go left, odd ones right, and each pair moves down by 60: field 3 lands at
        // (240, 50). A fifth would sit at y 110 and touch the send button at 150. ToArray builds
        // the widgets once; without it each pass over the sequence would create them again.
        var made = fields.Select((f, i) => Field(f.Name, page, f.Placeholder, new Vector2(i % 2 == 0 ? -240 : 240, -10 + i / 2 * 60))).ToArray();
        SendButton(name + "SendButton", page, new Vector2(0, 150), send, sender);
        return (page, made);
    }

    // ---- widgets ----

    private static InputField Field(string name, SceneObject parent, string placeholder, Vector2 offset, ContentType type = ContentType.Standard) =>
        FieldAt(name, parent, placeholder, offset, new Vector2(420, 50), type, characterLimit: 64);

    /// <summary>
    /// Every send button is made here and so joins the sender's list, seven in all: two for each
    /// wallet and one on each other page. A button made another way would be missing when the
    /// sender acts on the list.
    /// </summary>
    private static void SendButton(string name, SceneObject parent, Vector2 offset, Action send, CashOutSender sender) =>
        sender.sendButtons.Add(ButtonAt(name, parent, "Send request", offset, new Vector2(260, 52), send));
}
