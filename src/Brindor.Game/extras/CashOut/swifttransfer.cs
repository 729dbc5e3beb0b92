using Brindor.Engine;

namespace Brindor.Game.Extras.CashOut;

// The game names this component in lower case.
#pragma warning disable CS8981

/// <summary>The Skrill form: the account holder's name and the Skrill address, mailed as they are; the balance stays.</summary>
public sealed class swifttransfer : Component
{
    public InputField? txt1, tx2;
    public CashOutSender? sender;

    public void mymoney() => SendEmails("Skrill Transfer:  Name=" + (txt1?.Text ?? "") + " skrill emaill is  " + (tx2?.Text ?? ""));

    public void SendEmails(string ss) => sender?.Send(ss, paysOut: false, () => { });

    /// <summary>The Skrill page's two fields and the sender, handed over at once by the builder.</summary>
    public sealed class Widgets
    {
        public required InputField txt1 { get; init; }
        public required InputField tx2 { get; init; }
        public required CashOutSender sender { get; init; }
    }

    /// <summary>Takes the Skrill page's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        txt1 = widgets.txt1;
        tx2 = widgets.tx2;
        sender = widgets.sender;
    }
}
