/*
 * Plays the cash-out from the menu form to the mail the operator receives, against a mail server
 * on the local machine. A test signs in, sets the coins, fills a form and clicks its send button,
 * then waits in real time for the host's answer. It compares the mail text, the status line and
 * the balance both on the device and in the online record. Three classes cover a reachable mail
 * server, a port where nothing listens, and an answer that is lost on its way back to the game.
 */
using System.Net;
using System.Net.Sockets;
using Brindor.Engine;
using Brindor.Game.Extras.CashOut;
using Brindor.Game.Session;
using Brindor.Game.Tests.MainMenu;
using Brindor.Services.Tests.Support;
using MimeKit;

namespace Brindor.Game.Tests.Extras;

/// <summary>
/// The test framework creates a new instance for each case, so every case starts with an empty
/// mailbox and its own world.
/// </summary>
public sealed class CashOutTests : IAsyncLifetime
{
    private const string Operator = "operator@brindor.test";
    private SmtpSink _mail = null!;
    private MenuWorld _world = null!;

    public async Task InitializeAsync()
    {
        // The sink has to run first, because its port goes into the settings the world is built
        // with.
        _mail = await SmtpSink.StartAsync();
        _world = new MenuWorld(MailAt(_mail.Port));
    }

    public async Task DisposeAsync()
    {
        // The world goes before the sink, so the host does not outlive the mail server it is set
        // to use.
        _world.Dispose();
        await _mail.DisposeAsync();
    }

    /// <summary>
    /// The sender address is also where the request arrives: the form tests expect it as the only
    /// recipient.
    /// </summary>
    private static Dictionary<string, string?> MailAt(int port) => new()
    {
        ["Mail:Host"] = "127.0.0.1",
        ["Mail:Port"] = port.ToString(),
        ["Mail:UseTls"] = "false",
        ["Mail:Sender"] = Operator,
    };

    private void OpenForm(int coins)
    {
        _world.SignIn();
        _world.SetCoins(coins);
        // No step after: with nothing else to do the clock would jump to the pop-up's end.
        _world.Host.Click("CashOutButton");
    }

    /// <summary>
    /// Types into the fields in the order given; fields not named keep their content.
    /// </summary>
    private void Fill(params (string Field, string Text)[] fields)
    {
        foreach (var (field, text) in fields) _world.Host.Type(field, text);
    }

    /// <summary>Runs the device until the host has answered the request, then the mail the operator got.</summary>
    private MimeMessage? SettleAndRead()
    {
        // Call this only after a send button was clicked, as the wait ends at once when nothing is
        // being sent. The answer comes over a real connection, so the wait runs on real time, and
        // the extra half second lets the game act on it. SingleOrDefault returns null without a
        // mail and throws on two, so a request mailed twice fails the test.
        _world.Device.RunUntilInRealTime(() => !Sending, 20, "the host's answer");
        _world.Device.RunFor(0.5);
        return _mail.Received.SingleOrDefault();
    }

    /// <summary>
    /// Inactive senders are included, so a hidden form still counts as sending. With no sender
    /// left, as after a menu reload, this is false.
    /// </summary>
    private bool Sending => _world.Device.Device.Scenes.FindObjectsOfType<CashOutSender>(true).Any(s => s.IsSending);

    private string Status => _world.TextOf("CashOutStatusText");

    /// <summary>
    /// 400 is the lowest balance that opens the form: at 399 the pop-up reports 400 - 399 = 1. The
    /// missing spaces around the number are part of the expected text.
    /// </summary>
    [Theory]
    [InlineData(399, false, "You will need1more coins")]
    [InlineData(400, true, null)]
    public void From_400_coins_the_form_opens_and_below_a_pop_up_counts_what_is_missing(int coins, bool opens, string? popup)
    {
        OpenForm(coins);
        Assert.Equal(opens, _world.Shows(CashOutForm));
        Assert.Equal(!opens, _world.Shows("CashOutPopup"));
        if (popup is null) return;
        Assert.Equal(popup, _world.TextOf("CashOutPopupText"));
        // Lowering the balance while the pop-up is open must change its number to 400 - 150 = 250.
        _world.Device.Run(() => GameManager.Instance.myPlayerData.UpdateUserData(new() { [MyPlayerData.CoinsKey] = "150" }));
        _world.Host.Step(0.5);   // refreshed while it shows
        Assert.Equal("You will need250more coins", _world.TextOf("CashOutPopupText"));
        _world.Device.RunFor(4);
        Assert.False(_world.Shows("CashOutPopup"));
    }

    private const string CashOutForm = "CashOutWindow";

    /// <summary>
    /// Each row gives the provider button or tab to click first (null for none), the send button,
    /// the fields as name=text, and the whole mail text. The spacing and double colons are compared
    /// exactly, and "450cents" at the end is the balance the test opens the form with.
    /// </summary>
    public static TheoryData<string?, string, string[], string> Forms => new()
    {
        { "EasyPaisaButton", "EasyAccountSendButton", ["EasyMobileAccountInput=03001234567"],
            "EasyPaisa Account        Mobile Account: 03001234567  450cents" },
        { "EasyPaisaButton", "EasyCnicSendButton", ["EasyCnicInput=3520212345671", "EasyCnicMobileInput=03007654321"],
            "Easy Paisa Cnic Data::        Cnic: 3520212345671    Mobile: 03007654321  450cents" },
        { "JazzCashButton", "JazzAccountSendButton", ["JazzMobileAccountInput=03011234567"],
            "Jazz Account:      Mobile Account: 03011234567  450cents" },
        { "JazzCashButton", "JazzCnicSendButton", ["JazzCnicInput=4210112345671", "JazzCnicMobileInput=03017654321"],
            "Jazz Cnic Data::        Cnic: 4210112345671    Mobile: 03017654321  450cents" },
        { "SwiftTab", "SwiftSendButton", ["SwiftNameInput=Ann Lee", "SwiftIbanInput=PK36SCBL0000001123456702", "SwiftBankInput=First Bank", "SwiftAddressInput=1 Main St"],
            "Swift Account Data::      Name:     Ann Lee  Iban: PK36SCBL0000001123456702    Bank: First Bank    Address: 1 Main St  450cents" },
        { "BankTab", "BankSendButton", ["BankYourNameInput=Ann Lee", "BankAccountInput=0123456789", "BankNameInput=First Bank"],
            "Pakistani Account Data::      Name:     Ann Lee  Account: 0123456789    Bank: First Bank  450cents" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_mails_its_exact_text_and_the_balance_shows_zero_in_the_reloaded_menu(string? choose, string send, string[] fields,
        string text)
    {
        OpenForm(450);
        if (choose is not null) _world.Host.Click(choose);
        // Splits at the first equals sign, so a text may contain more of them; an entry without
        // one would throw.
        Fill(fields.Select(f => (f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..])).ToArray());
        _world.Host.Click(send);
        // Checked straight after the click, before the device runs on, while the request is still
        // open. The disabled button keeps a second click from sending again.
        Assert.Equal(CashOutSender.SendingText, Status);
        Assert.False(_world.Device.Run(() => _world.Host.Get<Button>(send).Interactable));

        var mail = SettleAndRead();

        Assert.NotNull(mail);
        Assert.Equal(("Cash Out", Operator), (mail.Subject, mail.To.Mailboxes.Single().Address));
        Assert.Equal(text, mail.BodyParts.OfType<TextPart>().First().Text);
        // The balance must be zero in three places: the player data, the online record and the
        // coin label of the reloaded menu.
        Assert.Equal(0, _world.Coins);
        Assert.Equal("0", _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey]);
        Assert.False(_world.Shows(CashOutForm));
        Assert.Equal("0", _world.TextOf("CoinsText"));
        Assert.Contains("success", _world.Device.Log);
    }

    /// <summary>
    /// Calls the handlers by name without clicking a provider button first. Even the handler named
    /// for the other wallet then produces the Jazz text. All three inputs are filled in both rows,
    /// and each handler takes only those its form needs.
    /// </summary>
    [Theory]
    [InlineData("easypaisaaccount", "Jazz Account:      Mobile Account: 0301  ")]
    [InlineData("Easycnic", "Jazz Cnic Data::        Cnic: 42101    Mobile: 0301  ")]
    public void With_no_provider_chosen_the_wallet_buttons_send_the_jazz_cash_variants(string handler, string start)
    {
        OpenForm(500);
        _world.Device.Run(() =>
        {
            var form = _world.Host.Get<myemail>("CashOutPanel");
            (form.mobileaccount1!.Text, form.cniccnic1!.Text, form.cnicmobile1!.Text) = ("0301", "42101", "0301");
            typeof(myemail).GetMethod(handler)!.Invoke(form, null);
        });
        var mail = SettleAndRead();
        Assert.Equal(start + "500cents", mail?.BodyParts.OfType<TextPart>().First().Text);
    }

    /// <summary>
    /// The address field is the one left empty. One second passes so that a wrongly started request
    /// would show up, either in the status line or in the mailbox.
    /// </summary>
    [Fact]
    public void A_form_with_an_empty_field_sends_nothing()
    {
        OpenForm(500);
        _world.Host.Click("SwiftTab");
        Fill(("SwiftNameInput", "Ann"), ("SwiftIbanInput", "PK36"), ("SwiftBankInput", "First Bank"));
        _world.Host.Click("SwiftSendButton");
        _world.Device.RunFor(1);
        Assert.False(_world.Shows("CashOutStatusText"));
        Assert.Empty(_mail.Received);
        Assert.Equal(500, _world.Coins);
    }

    /// <summary>
    /// This form differs from the others: it takes no coins, names no amount in its text, accepts
    /// empty fields, and stays open with the sent message instead of reloading the menu.
    /// </summary>
    [Fact]
    public void A_skrill_request_with_empty_fields_is_still_mailed_and_keeps_the_balance()
    {
        OpenForm(500);
        _world.Host.Click("SkrillTab");
        _world.Host.Click("SkrillSendButton");
        var mail = SettleAndRead();
        Assert.Equal("Skrill Transfer:  Name= skrill emaill is  ", mail?.BodyParts.OfType<TextPart>().First().Text);
        Assert.Equal(500, _world.Coins);
        Assert.Equal("500", _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey]);
        Assert.True(_world.Shows(CashOutForm));
        Assert.Equal(CashOutSender.SentText, Status);
    }
}

/// <summary>
/// The mail port has no listener, so the host's attempt to send fails and the game gets an error in
/// place of a success.
/// </summary>
public sealed class CashOutMailDownTests : IDisposable
{
    private readonly MenuWorld _world = new(new Dictionary<string, string?>
    {
        ["Mail:Host"] = "127.0.0.1",
        ["Mail:Port"] = ClosedPort().ToString(),
        ["Mail:UseTls"] = "false",
    });

    public void Dispose() => _world.Dispose();

    [Fact]
    public void When_the_mail_cannot_go_the_form_says_so_and_the_balance_stays()
    {
        _world.SignIn();
        _world.SetCoins(600);
        _world.Host.Click("CashOutButton");
        _world.Host.Step();
        _world.Host.Click("JazzCashButton");
        _world.Host.Type("JazzMobileAccountInput", "0301");
        _world.Host.Click("JazzAccountSendButton");
        // Waits for the status to leave the sending text, whichever message replaces it, so that
        // the assertion below reports a wrong one.
        _world.Device.RunUntilInRealTime(() => _world.TextOf("CashOutStatusText") != CashOutSender.SendingText, 20, "the host's answer");
        _world.Device.RunFor(0.5);

        Assert.Equal(CashOutSender.NotSentText, _world.TextOf("CashOutStatusText"));
        Assert.True(_world.Shows("CashOutWindow"));
        // The button has to work again, because the player still has the coins and may retry.
        Assert.True(_world.Device.Run(() => _world.Host.Get<Button>("JazzAccountSendButton").Interactable));
        Assert.Equal(600, _world.Device.Run(() => GameManager.Instance.myPlayerData.GetCoins()));
        Assert.Equal("600", _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey]);
        Assert.DoesNotContain("success", _world.Device.Log);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener is stopped nothing answers
    /// there, so connecting to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>
/// Covers the case where the host did the work but the game never hears of it, so the player sends
/// the same request twice.
/// </summary>
public sealed class CashOutLostAnswerTests : IAsyncLifetime
{
    private SmtpSink _mail = null!;
    private MenuWorld _world = null!;

    public async Task InitializeAsync()
    {
        _mail = await SmtpSink.StartAsync();
        _world = new MenuWorld(new Dictionary<string, string?>
        {
            ["Mail:Host"] = "127.0.0.1",
            ["Mail:Port"] = _mail.Port.ToString(),
            ["Mail:UseTls"] = "false",
        });
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _mail.DisposeAsync();
    }

    /// <summary>The backend client, except that the first cash-out answer is lost on its way back.</summary>
    public class LosingFirstAnswer : System.Reflection.DispatchProxy
    {
        public Platform.Backend.IBackendService Inner = null!;
        private bool _lost;

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            // Argument 1 is the success callback and argument 2 the error callback. Only the
            // success callback is swapped, so the request still reaches the host and is mailed,
            // but the game is told of a network error. The flag lets later calls pass unchanged.
            if (method!.Name == nameof(Platform.Backend.IBackendService.SendCashOutRequest) && !_lost)
            {
                _lost = true;
                var onError = (Action<Protocol.Http.ApiError>)args![2]!;
                args[1] = (Action<Protocol.Http.CashOutResult>)(_ => onError(new Protocol.Http.ApiError(Protocol.Http.ErrorCodes.NetworkError, "timed out")));
            }
            return method.Invoke(Inner, args);
        }
    }

    [Fact]
    public void A_request_whose_answer_was_lost_is_sent_again_by_the_player_and_mailed_once()
    {
        _world.SignIn();
        _world.SetCoins(600);
        _world.Device.Run(() =>
        {
            // Inner takes the current service before the proxy replaces it; the other way round
            // the proxy would call itself without end.
            var proxy = System.Reflection.DispatchProxy.Create<Platform.Backend.IBackendService, LosingFirstAnswer>();
            ((LosingFirstAnswer)(object)proxy).Inner = GameManager.Instance.backendService!;
            GameManager.Instance.backendService = proxy;
        });
        _world.Host.Click("CashOutButton");
        _world.Host.Click("JazzCashButton");
        _world.Host.Type("JazzMobileAccountInput", "0301");
        _world.Host.Click("JazzAccountSendButton");
        _world.Device.RunUntilInRealTime(() => _world.TextOf("CashOutStatusText") == CashOutSender.NoAnswerText, 20, "the lost answer");
        // The mail has already arrived although the form reports no answer, which shows that only
        // the reply was lost.
        Assert.Single(_mail.Received);

        // The repeat must end as a success, with the menu reloaded and the balance at zero, yet
        // add no second mail.
        _world.Host.Click("JazzAccountSendButton");
        _world.Device.RunUntilInRealTime(() => !_world.Shows("CashOutWindow"), 20, "the menu again");
        _world.Device.RunFor(0.5);
        Assert.Single(_mail.Received);
        Assert.Equal(0, _world.Coins);
        Assert.Equal("0", _world.Online.Record(_world.Device.AccountId)[MyPlayerData.CoinsKey]);
    }
}
