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
    private static readonly string[] Tabs = ["WalletTab", "BankTab", "SwiftTab", "SkrillTab"];
    private static readonly string[] TabCaptions = ["Mobile wallet", "Bank", "Swift", "Skrill"];

    /// <summary>The entry gate; the menu's cash-out button calls its getme.</summary>
    public static checkmypop Build()
    {
        var window = Screen(WindowName, null, 36, Color.Black.WithAlpha(0.65f));
        var panel = PanelAt("CashOutPanel", window, new Vector2(0, -40), new Vector2(1000, 560));
        Label("CashOutTitle", panel, "Cash out", new Vector2(0, -240), new Vector2(500, 56), 40, bold: true, color: Accent);
        Label("CashOutBalanceCaption", panel, "Your balance", new Vector2(-70, -192), new Vector2(200, 36), 24);
        Picture("CashOutCoin", panel, new Vector2(50, -192), new Vector2(34, 34), MenuPictures.Coin());
        var balance = Label("CashOutBalanceText", panel, "0", new Vector2(140, -192), new Vector2(160, 36), 26, bold: true, color: Accent);
        balance.Alignment = TextAnchor.MiddleLeft;
        balance.GameObject.AddComponent<UpdateCoinsFrameValue>().text = balance;
        ButtonAt("CloseCashOutButton", panel, "X", new Vector2(465, -250), new Vector2(52, 52), () => window.SetActive(false));

        var sender = panel.AddComponent<CashOutSender>();
        sender.status = Label("CashOutStatusText", panel, "", new Vector2(-60, 240), new Vector2(700, 36), 22, bold: true);
        sender.status.GameObject.SetActive(false);
        var form = panel.AddComponent<myemail>();
        form.sender = sender;
        var skrill = panel.AddComponent<swifttransfer>();
        skrill.sender = sender;

        var pages = new[] { WalletPage(panel, form, sender), BankPage(panel, form, sender), SwiftPage(panel, form, sender), SkrillPage(panel, skrill, sender) };
        for (int i = 0; i < Tabs.Length; i++)
        {
            int tab = i;
            var button = ButtonAt(Tabs[i], panel, TabCaptions[i], new Vector2(-360 + i * 240, -135), new Vector2(220, 52), () =>
            {
                for (int p = 0; p < pages.Length; p++) pages[p].SetActive(p == tab);
                sender.Clear();
            });
            button.GameObject.GetComponent<Image>()!.Color = Color.FromHex(0x3A4D74);
            button.GameObject.Children[0].GetComponent<Text>()!.Color = Ink;
        }
        for (int p = 1; p < pages.Length; p++) pages[p].SetActive(false);
        var clear = ButtonAt("ClearCashOutButton", panel, "Clear", new Vector2(400, 240), new Vector2(130, 44), form.clearme);
        clear.GameObject.GetComponent<Image>()!.Color = Color.FromHex(0x3A4D74);
        clear.GameObject.Children[0].GetComponent<Text>()!.Color = Ink;
        window.SetActive(false);

        // The gate sits outside the form: it answers the menu's button while the form is closed.
        var gate = new SceneObject("CashOutGate").AddComponent<checkmypop>();
        gate.cani = window;
        (gate.dani, gate.text) = Popup();
        return gate;
    }

    private static (SceneObject Popup, Text Text) Popup()
    {
        var popup = PanelAt(PopupName, Screen("CashOutPopupLayer", null, 37, Color.Clear), new Vector2(0, 230), new Vector2(520, 84));
        popup.Parent!.GetComponent<Image>()!.RaycastTarget = false;
        popup.GetComponent<Image>()!.Color = Color.FromHex(0x16213A);
        Picture("CashOutPopupCoin", popup, new Vector2(-220, 0), new Vector2(48, 48), MenuPictures.Coin());
        var text = Label("CashOutPopupText", popup, "", new Vector2(25, 0), new Vector2(440, 60), 26, bold: true, color: Accent);
        popup.SetActive(false);
        return (popup, text);
    }

    // ---- pages ----

    private static SceneObject Page(string name, SceneObject panel)
    {
        var page = new SceneObject(name, panel);
        page.Stretch();
        return page;
    }

    private static SceneObject WalletPage(SceneObject panel, myemail form, CashOutSender sender)
    {
        var page = Page("WalletPage", panel);
        var provider = page.AddComponent<checktansfer>();
        form.tsf = provider;
        provider.txt = Label("WalletProviderText", page, "Choose your wallet", new Vector2(0, -22), new Vector2(500, 34), 22, color: Accent);
        var easy = WalletFields(page, "Easy", sender, form.easypaisaaccount, form.Easycnic);
        (form.mobileaccount, form.cniccnic, form.cnicmobile) = (easy.Account, easy.Card, easy.Mobile);
        var jazz = WalletFields(page, "Jazz", sender, form.jazzaccount, form.Jazzcnic);
        (form.mobileaccount1, form.cniccnic1, form.cnicmobile1) = (jazz.Account, jazz.Card, jazz.Mobile);
        ButtonAt("EasyPaisaButton", page, "Easy Paisa", new Vector2(-140, -72), new Vector2(240, 50), () =>
        {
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
        easy.Group.SetActive(false);
        jazz.Group.SetActive(false);
        return page;
    }

    /// <summary>One provider's two forms side by side: by mobile account, and by identity card with a mobile number.</summary>
    private static (SceneObject Group, InputField Account, InputField Card, InputField Mobile) WalletFields(SceneObject page, string provider,
        CashOutSender sender, Action byAccount, Action byCard)
    {
        var group = new SceneObject(provider + "WalletFields", page);
        group.Stretch();
        Label(provider + "AccountCaption", group, "By mobile account", new Vector2(-240, 22), new Vector2(400, 32), 22, bold: true);
        var account = Field(provider + "MobileAccountInput", group, "Mobile account number", new Vector2(-240, 72), ContentType.IntegerNumber);
        SendButton(provider + "AccountSendButton", group, new Vector2(-240, 180), byAccount, sender);
        Label(provider + "CardCaption", group, "By identity card", new Vector2(240, 22), new Vector2(400, 32), 22, bold: true);
        var card = Field(provider + "CnicInput", group, "Identity card number", new Vector2(240, 72), ContentType.IntegerNumber);
        var mobile = Field(provider + "CnicMobileInput", group, "Mobile number", new Vector2(240, 126), ContentType.IntegerNumber);
        SendButton(provider + "CnicSendButton", group, new Vector2(240, 180), byCard, sender);
        return (group, account, card, mobile);
    }

    private static SceneObject BankPage(SceneObject panel, myemail form, CashOutSender sender)
    {
        var page = Page("BankPage", panel);
        Label("BankCaption", page, "A bank account in Pakistan", new Vector2(0, -72), new Vector2(600, 34), 24, bold: true);
        form.bankyourname = Field("BankYourNameInput", page, "Account holder's name", new Vector2(-240, -10));
        form.bankaccount = Field("BankAccountInput", page, "Account number", new Vector2(240, -10));
        form.bankname = Field("BankNameInput", page, "Bank", new Vector2(-240, 50));
        SendButton("BankSendButton", page, new Vector2(0, 150), form.banktransfer, sender);
        return page;
    }

    private static SceneObject SwiftPage(SceneObject panel, myemail form, CashOutSender sender)
    {
        var page = Page("SwiftPage", panel);
        Label("SwiftCaption", page, "A Swift transfer to any bank", new Vector2(0, -72), new Vector2(600, 34), 24, bold: true);
        form.swiftname = Field("SwiftNameInput", page, "Account holder's name", new Vector2(-240, -10));
        form.swiftiban = Field("SwiftIbanInput", page, "IBAN", new Vector2(240, -10));
        form.swiftbank = Field("SwiftBankInput", page, "Bank", new Vector2(-240, 50));
        form.swiftaddress = Field("SwiftAddressInput", page, "Bank's address", new Vector2(240, 50));
        SendButton("SwiftSendButton", page, new Vector2(0, 150), form.swifttansfer, sender);
        return page;
    }

    private static SceneObject SkrillPage(SceneObject panel, swifttransfer skrill, CashOutSender sender)
    {
        var page = Page("SkrillPage", panel);
        Label("SkrillCaption", page, "To a Skrill account (your coins stay)", new Vector2(0, -72), new Vector2(600, 34), 24, bold: true);
        skrill.txt1 = Field("SkrillNameInput", page, "Account holder's name", new Vector2(-240, -10));
        skrill.tx2 = Field("SkrillEmailInput", page, "Skrill e-mail address", new Vector2(240, -10), ContentType.EmailAddress);
        SendButton("SkrillSendButton", page, new Vector2(0, 150), skrill.mymoney, sender);
        return page;
    }

    // ---- widgets ----

    private static InputField Field(string name, SceneObject parent, string placeholder, Vector2 offset, ContentType type = ContentType.Standard) =>
        FieldAt(name, parent, placeholder, offset, new Vector2(420, 50), type, characterLimit: 64);

    private static void SendButton(string name, SceneObject parent, Vector2 offset, Action send, CashOutSender sender) =>
        sender.sendButtons.Add(ButtonAt(name, parent, "Send request", offset, new Vector2(260, 52), send));
}
