using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Extras.CashOut;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// The wallet, bank and Swift forms: each checks its fields, composes its request text with the balance, and
/// has it mailed to the operator. The balance goes to 0 in the same step as the host accepts the request;
/// then the menu loads again, which closes the form.
/// </summary>
public sealed class myemail : Component
{
    public InputField? mobileaccount, cniccnic, cnicmobile;
    public InputField? mobileaccount1, cniccnic1, cnicmobile1;
    public InputField? swiftname, swiftbank, swiftaddress, swiftiban;
    public InputField? bankyourname, bankaccount, bankname;
    public checktansfer? tsf;
    public CashOutSender? sender;
    /// <summary>The last composed request.</summary>
    public string ss = "";

    private bool EasyChosen => tsf is { easyme: true };

    public void easypaisaaccount()
    {
        if (!EasyChosen)
        {
            jazzaccount();
            return;
        }
        if (!Filled(mobileaccount)) return;
        SendEmails("EasyPaisa Account        Mobile Account: " + mobileaccount!.Text + "  " + Balance() + "cents");
    }

    public void jazzaccount()
    {
        if (!Filled(mobileaccount1)) return;
        SendEmails("Jazz Account:      Mobile Account: " + mobileaccount1!.Text + "  " + Balance() + "cents");
    }

    public void Easycnic()
    {
        if (!EasyChosen)
        {
            Jazzcnic();
            return;
        }
        if (!Filled(cniccnic, cnicmobile)) return;
        SendEmails("Easy Paisa Cnic Data::        Cnic: " + cniccnic!.Text + "    Mobile: " + cnicmobile!.Text + "  " + Balance() + "cents");
    }

    public void Jazzcnic()
    {
        if (!Filled(cniccnic1, cnicmobile1)) return;
        SendEmails("Jazz Cnic Data::        Cnic: " + cniccnic1!.Text + "    Mobile: " + cnicmobile1!.Text + "  " + Balance() + "cents");
    }

    public void swifttansfer()
    {
        if (!Filled(swiftname, swiftbank, swiftaddress, swiftiban)) return;
        SendEmails("Swift Account Data::      Name:     " + swiftname!.Text + "  Iban: " + swiftiban!.Text + "    Bank: " + swiftbank!.Text
            + "    Address: " + swiftaddress!.Text + "  " + Balance() + "cents");
    }

    // The bank text has no IBAN, so the bank form asks for none.
    public void banktransfer()
    {
        if (!Filled(bankname, bankaccount, bankyourname)) return;
        SendEmails("Pakistani Account Data::      Name:     " + bankyourname!.Text + "  Account: " + bankaccount!.Text + "    Bank: " + bankname!.Text
            + "  " + Balance() + "cents");
    }

    public void clearme()
    {
        foreach (var field in new[] { mobileaccount, cniccnic, cnicmobile, mobileaccount1, cniccnic1, cnicmobile1,
            swiftname, swiftbank, swiftaddress, swiftiban, bankyourname, bankaccount, bankname })
            if (field is not null) field.Text = "";
    }

    /// <summary>Has the request mailed; the balance is paid out with it, and the menu loads again once it is accepted.</summary>
    public void SendEmails(string ss)
    {
        this.ss = ss;
        sender?.Send(ss, paysOut: true, () => Device.Scenes.LoadScene(Device.Scenes.ActiveSceneName!));
    }

    private static string Balance() => GameManager.Instance.myPlayerData.GetCoins().ToString(CultureInfo.InvariantCulture);

    private static bool Filled(params InputField?[] fields) => fields.All(f => f is not null && f.Text.Length > 0);

    /// <summary>The cash-out form's fields on every page, the wallet chooser and the sender, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required InputField mobileaccount { get; init; }
        public required InputField cniccnic { get; init; }
        public required InputField cnicmobile { get; init; }
        public required InputField mobileaccount1 { get; init; }
        public required InputField cniccnic1 { get; init; }
        public required InputField cnicmobile1 { get; init; }
        public required InputField bankyourname { get; init; }
        public required InputField bankaccount { get; init; }
        public required InputField bankname { get; init; }
        public required InputField swiftname { get; init; }
        public required InputField swiftiban { get; init; }
        public required InputField swiftbank { get; init; }
        public required InputField swiftaddress { get; init; }
        public required checktansfer tsf { get; init; }
        public required CashOutSender sender { get; init; }
    }

    /// <summary>Takes the cash-out form's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        mobileaccount = widgets.mobileaccount;
        cniccnic = widgets.cniccnic;
        cnicmobile = widgets.cnicmobile;
        mobileaccount1 = widgets.mobileaccount1;
        cniccnic1 = widgets.cniccnic1;
        cnicmobile1 = widgets.cnicmobile1;
        bankyourname = widgets.bankyourname;
        bankaccount = widgets.bankaccount;
        bankname = widgets.bankname;
        swiftname = widgets.swiftname;
        swiftiban = widgets.swiftiban;
        swiftbank = widgets.swiftbank;
        swiftaddress = widgets.swiftaddress;
        tsf = widgets.tsf;
        sender = widgets.sender;
    }
}
