using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Session;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online;

/// <summary>The room-code dialog: the join button is usable once eight characters are typed; joining looks the code up in the lobby.</summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public SceneObject? inputField, confirmationText, joinButton, GameConfiguration, failedDialog;
    public InputField? field;
    public Button? join;

    private bool _listening;

    protected override void Awake() => Listen();

    protected override void Start()
    {
        Listen();
        if (join is not null) join.Interactable = false;
    }

    protected override void OnEnable()
    {
        Listen();
        if (field is not null) field.Text = "";
        confirmationText?.SetActive(false);
        if (join is not null) join.Interactable = false;
    }

    private void Listen()
    {
        field ??= inputField?.GetComponent<InputField>();
        join ??= joinButton?.GetComponent<Button>();
        if (!_listening && field is not null)
        {
            field.OnValueChanged.AddListener(OnInputChanged);
            _listening = true;
        }
    }

    private void OnInputChanged(string text)
    {
        bool complete = text.Length >= RoomCode.Length;
        confirmationText?.SetActive(!complete);
        if (join is not null) join.Interactable = complete;
    }

    public void JoinByRoomID()
    {
        var session = GameManager.Instance;
        var rooms = OnlineServices.Current?.Rooms;
        session.JoinedByID = true;
        session.payoutCoins = 0;
        var list = rooms?.RoomList ?? Array.Empty<LobbyRoom>();
        Device.Log.Log("Rooms count: " + list.Count.ToString(CultureInfo.InvariantCulture));
        if (list.Count == 0)
        {
            Device.Log.Log("no rooms!");
            failedDialog?.SetActive(true);
            return;
        }
        string code = field?.Text ?? "";
        foreach (var room in list)
        {
            if (!string.Equals(room.Name, code, StringComparison.Ordinal)) continue;
            if (room.Properties.TryGetValue(RoomProperties.PayoutCoins, out var pc) && pc.Kind == RoomValueKind.Integer)
            {
                session.payoutCoins = pc.Integer;
                if (session.myPlayerData.GetCoins() >= session.payoutCoins) rooms!.JoinRoom(room.Name);
            }
            else
            {
                // A room without a stake is refused by the configuration screen's balance check.
                session.payoutCoins = int.MaxValue;
            }
            GameConfiguration?.GetComponent<GameConfigrationController>()?.startGame();
            return;
        }
        failedDialog?.SetActive(true);
    }

    /// <summary>The room-code dialog's field, hint, join button, failure dialog and the screen it returns to, handed over at once by its builder.</summary>
    public sealed class Widgets
    {
        public required SceneObject inputField { get; init; }
        public required SceneObject confirmationText { get; init; }
        public required SceneObject joinButton { get; init; }
        public required SceneObject GameConfiguration { get; init; }
        public required SceneObject failedDialog { get; init; }
    }

    /// <summary>Takes the room-code dialog's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        inputField = widgets.inputField;
        confirmationText = widgets.confirmationText;
        joinButton = widgets.joinButton;
        GameConfiguration = widgets.GameConfiguration;
        failedDialog = widgets.failedDialog;
    }
}
