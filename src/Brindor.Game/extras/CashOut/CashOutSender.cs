using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Extras.CashOut;

/// <summary>
/// Hands a composed request to the service host, which mails it to the operator. The frame goes on while it
/// travels: the form says that it is sending and takes no second request meanwhile; a failure says what went
/// wrong and changes nothing.
/// </summary>
public sealed class CashOutSender : Component
{
    public const string SendingText = "Sending your request...";
    public const string SentText = "Your request was sent.";
    public const string NotSentText = "Your request could not be sent. Nothing was changed; please try again later.";
    public const string BalanceChangedText = "Your balance has just changed. Please check it and send again.";
    public const string TooLowText = "You need at least 400 coins to cash out.";
    public const string InProgressText = "Your request is still on its way. Please wait a moment.";
    public const string NoAnswerText = "No answer came from the server. Send again to check: a request is never paid twice.";

    /// <summary>The form's status line and the buttons that send.</summary>
    public Text? status;
    public List<Button> sendButtons = new();

    public bool IsSending { get; private set; }

    // A request that got no answer keeps its id, so sending the same text again cannot mail it twice.
    private (string Text, bool PaysOut, string Id)? _unanswered;

    /// <summary>Sends one request; onSent runs after the host has accepted it.</summary>
    public void Send(string text, bool paysOut, Action onSent)
    {
        if (IsSending) return;
        var record = GameManager.Instance.myPlayerData;
        int balance = record.GetCoins();
        string id = _unanswered is { } u && u.Text == text && u.PaysOut == paysOut ? u.Id : PlayFabManager.NewUuid(Device.Random);
        _unanswered = (text, paysOut, id);
        SetSending(true);
        Show(SendingText, Panel.Ink);
        var device = Device;
        GameManager.Instance.RequireBackend().SendCashOutRequest(new CashOutRequest(id, text, balance, paysOut),
            result =>
            {
                _unanswered = null;
                // The host has set the balance itself; the cache learns it without a second write.
                if (paysOut) record.CacheValue(MyPlayerData.CoinsKey, "0");
                device.Log.Log("success");
                if (GameObject.IsDestroyed) return;
                SetSending(false);
                Show(SentText, Panel.Ink);
                onSent();
            },
            error =>
            {
                // Only a lost answer leaves the host's side unknown; any answer settles the request.
                if (error.Code != ErrorCodes.NetworkError) _unanswered = null;
                device.Log.Log("Cash-out request failed: " + error.Code);
                if (GameObject.IsDestroyed) return;
                SetSending(false);
                Show(error.Code switch
                {
                    ErrorCodes.BalanceChanged => BalanceChangedText,
                    ErrorCodes.BalanceTooLow => TooLowText,
                    ErrorCodes.CashOutInProgress => InProgressText,
                    ErrorCodes.NetworkError => NoAnswerText,
                    _ => NotSentText,
                }, Panel.Warning);
            });
    }

    public void Clear() => status?.GameObject.SetActive(false);

    private void SetSending(bool sending)
    {
        IsSending = sending;
        foreach (var button in sendButtons) button.Interactable = !sending;
    }

    private void Show(string text, Color colour)
    {
        if (status is null) return;
        status.Value = text;
        status.Color = colour;
        status.GameObject.SetActive(true);
    }

    private static class Panel
    {
        public static readonly Color Ink = Color.FromHex(0xF4F1E8);
        public static readonly Color Warning = Color.FromHex(0xE8697D);
    }
}
