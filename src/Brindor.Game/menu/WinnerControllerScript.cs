using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Online;
using Brindor.Game.Platform.Social;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>
/// The head-to-head result scene: both players, who won, the prize, quick-chat lines to the opponent, the
/// share with its reward, and the rematch handshake over the room's events. With <see cref="isGameScene"/>
/// set the same component is only a quick-chat panel with speech bubbles.
/// </summary>
public sealed class WinnerControllerScript : Component
{
    public const string SceneName = "WinnerScene";
    public const string WinnerAnimation = "WinnerOpponentAnimation";
    public const string ShowMessagesDialog = "showMessagesDialog";
    public const string HideMessageDialog = "hideMessageDialog";
    public const float BubbleSeconds = 6f;

    public SceneObject? myObject;
    public SceneObject? opponentObject;
    public SceneObject? shareButton;
    public bool isGameScene;
    public Image? myImage;
    public Image? oppoImage;
    public Text? myName;
    public Text? oppoText;
    public SceneObject? myMessageBubble;
    public SceneObject? oppoMessageBubble;
    public SceneObject? rematchButton;
    public bool rematchRequest;
    public bool sentRematch;
    public SceneObject? ChatMessagesList;
    public SceneObject? ChatMessageButtonPrefab;
    public SceneObject? ChatMessagesObject;
    public SceneObject? prizeText;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public SceneObject? reardShareText;
    public bool messageDialogVisible;

    private IMatchChannel? _room;
    private readonly Action<byte, object?, int> _onEvent;
    private readonly Action<string> _onPlayerLeft;
    private string _opponent = "";
    private bool _rematchStarted;

    public WinnerControllerScript()
    {
        _onEvent = OnEvent;
        _onPlayerLeft = OnPlayerLeftRoom;
    }

    private static GameManager Session => GameManager.Instance;
    private static bool Offline => Session.offlineMode;
    private static bool CanAffordRematch => Session.payoutCoins <= Session.myPlayerData.GetCoins();

    protected override void Awake()
    {
        // Set here rather than at start: a tap in the scene's first frame comes before start. A request
        // heard while this player still looked at the finish window counts as heard here.
        sentRematch = false;
        rematchRequest = !isGameScene && Session.rematchAsked;
        _opponent = Session.opponentsIDs.FirstOrDefault(id => !string.IsNullOrEmpty(id)) ?? "";
        _room = MatchRoom.Current;
        if (_room == null) return;
        _room.EventReceived += _onEvent;
        _room.PlayerLeftRoom += _onPlayerLeft;
    }

    protected override void OnDestroy() => removeOnEventCall();

    protected override void Start()
    {
        audioSources = GameObject.GetComponents<AudioSource>().ToArray();
        // A first-frame tap may have started the rematch already; the session is the next match's now.
        if (_rematchStarted) return;
        if (isGameScene)
        {
            BuildQuickChat();
            return;
        }
        var session = Session;
        _room?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
        if (!CanAffordRematch) rematchButton?.SetActive(false);
        if (reardShareText?.GetComponent<Text>() is { } reward)
            reward.Value = "+" + StaticStrings.rewardCoinsForShareViaFacebook.ToString(CultureInfo.InvariantCulture);
        if (Device.Store.GetString(PlayFabManager.LoggedTypeKey) != PlayFabManager.FacebookKind) shareButton?.SetActive(false);

        ShowOutcome(session);
        if (session.avatarMy != null && myImage != null) myImage.Sprite = session.avatarMy;
        if (session.avatarOpponent != null && oppoImage != null) oppoImage.Sprite = session.avatarOpponent;
        if (myName != null) myName.Value = session.nameMy ?? "";
        if (oppoText != null) oppoText.Value = session.nameOpponent;
        if (prizeText?.GetComponent<Text>() is { } prize) prize.Value = PrizeLabel.Format(2L * session.payoutCoins);
        BuildQuickChat();

        // An opponent who left while this player still looked at the finish window will not play again.
        if (!Offline && _room != null && !_room.PlayerNames.Contains(_opponent)) NotPlayingAgain();
        else if (rematchRequest && !sentRematch && !_rematchStarted) RematchAsked();
    }

    private void ShowOutcome(GameManager session)
    {
        int stake = session.payoutCoins;
        int due;
        if (session.iWon)
        {
            Animate(myObject);
            Play(0);
            due = 2 * stake;
        }
        else if (session.iDraw)
        {
            Animate(myObject);
            Animate(opponentObject);
            Play(0);
            due = stake;
        }
        else
        {
            Animate(opponentObject);
            Play(1);
            due = 0;
        }
        // A match is paid once: after a table's finish it has been paid there already.
        if (due > 0 && !session.matchPaid) session.playfabManager?.addCoinsRequest(due);
        session.matchPaid = true;
    }

    private static void Animate(SceneObject? figure)
    {
        if (figure?.GetComponent<Animator>() is { } animator && animator.HasState(WinnerAnimation)) animator.Play(WinnerAnimation);
    }

    private void Play(int sound)
    {
        if (sound < audioSources.Length) audioSources[sound].Play();
    }

    /// <summary>One button per free line, then the lines of every owned pack, in pack order.</summary>
    private void BuildQuickChat()
    {
        if (ChatMessagesList == null || ChatMessageButtonPrefab?.GetComponent<Template>() is not { } template) return;
        string owned = Session.myPlayerData.GetChats();
        var lines = new List<string>(StaticStrings.chatMessages);
        for (int p = 0; p < StaticStrings.chatMessagesExtended.Count; p++)
            if (owned.Contains("'" + p.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal))
                lines.AddRange(StaticStrings.chatMessagesExtended[p]);
        foreach (string line in lines)
        {
            var copy = template.Instantiate(ChatMessagesList);
            copy.LocalScale = System.Numerics.Vector2.One;
            if (copy.Children.Count > 0 && copy.Children[0].GetComponent<Text>() is { } text) text.Value = line;
            if (copy.GetComponent<Button>() is not { } button) continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => SendMessageEvent(line));
        }
    }

    /// <summary>Opens the quick-chat panel.</summary>
    public void sendMessageButton()
    {
        PlayDialog(ShowMessagesDialog);
        messageDialogVisible = true;
    }

    /// <summary>Closes the quick-chat panel without a line.</summary>
    public void closeMessageDialog()
    {
        PlayDialog(HideMessageDialog);
        messageDialogVisible = false;
    }

    public void SendMessageEvent(string index)
    {
        Log.Log("Button Clicked " + index);
        if (!Offline) _room?.RaiseEvent(MatchEvents.ResultPhrase, index);
        closeMessageDialog();
        if (!isGameScene) return;
        ShowBubble(myMessageBubble, index);
        CancelInvoke(nameof(hideMyMessageBubble));
        Invoke(nameof(hideMyMessageBubble), BubbleSeconds);
    }

    private void PlayDialog(string state)
    {
        if (ChatMessagesObject?.GetComponent<Animator>() is { } animator && animator.HasState(state)) animator.Play(state);
    }

    /// <summary>Asks for a rematch, or accepts the one the opponent asked for.</summary>
    public void sendRematchRequest()
    {
        if (isGameScene || _rematchStarted || sentRematch) return;
        Log.Log("Send message");
        if (!Offline) _room?.RaiseEvent(MatchEvents.Rematch, 1);
        rematchButton?.SetActive(false);
        if (rematchRequest)
        {
            StartRematch();
            return;
        }
        sentRematch = true;
        ShowBubble(myMessageBubble, StaticStrings.IWantPlayAgain);
    }

    /// <summary>Back to the menu: the opponent is told this player will not play again, and the room is left.</summary>
    public void loadMenuScene()
    {
        var session = Session;
        Device.Scenes.LoadScene(GameGUIController.MenuSceneName);
        _room?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
        if (!Offline) _room?.RaiseEvent(MatchEvents.NotPlayingAgain, 1);
        var room = _room;
        removeOnEventCall();
        room?.LeaveRoom();
        Extras.Voice.TestSceneScript.LeaveVoiceChannel(Device);
        if (session.playfabManager != null) session.playfabManager.roomOwner = false;
        session.roomOwner = false;
        session.resetAllData();
    }

    /// <summary>Shares the game's store page, for a player signed in through the social network.</summary>
    public void share() => StoreLinkShare.Share(Device, ShareCallback);

    public void ShareCallback(SocialShareResult result) => StoreLinkShare.Reward(Device, result);

    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        Log.Log("Received message");
        // Only the opponent speaks here.
        string? sender = _room?.PlayerNameOf(senderid);
        if (sender == null || (_opponent.Length > 0 && sender != _opponent)) return;
        switch (eventcode)
        {
            case MatchEvents.ResultPhrase when content is string line:
                Log.Log("INDEX: " + line);
                ShowBubble(oppoMessageBubble, line);
                if (!isGameScene) break;
                CancelInvoke(nameof(hideOppoMessageBubble));
                Invoke(nameof(hideOppoMessageBubble), BubbleSeconds);
                break;
            case MatchEvents.NotPlayingAgain when !isGameScene && MatchEvents.TryInt(content, out _):
                NotPlayingAgain();
                break;
            case MatchEvents.Rematch when !isGameScene && MatchEvents.TryInt(content, out _):
                if (sentRematch) StartRematch();
                else RematchAsked();
                break;
        }
    }

    // A clean leave and a lost connection both end here: nobody is left to play again with.
    private void OnPlayerLeftRoom(string name)
    {
        if (isGameScene || _rematchStarted || (_opponent.Length > 0 && name != _opponent)) return;
        NotPlayingAgain();
    }

    private void NotPlayingAgain()
    {
        rematchRequest = false;
        rematchButton?.SetActive(false);
        ShowBubble(oppoMessageBubble, StaticStrings.cantPlayRightNow);
    }

    private void RematchAsked()
    {
        rematchRequest = true;
        if (CanAffordRematch) ShowBubble(oppoMessageBubble, StaticStrings.IWantPlayAgain);
    }

    /// <summary>Both want to play again: a new match in the same room, with the same opponent.</summary>
    private void StartRematch()
    {
        if (_rematchStarted) return;
        _rematchStarted = true;
        removeOnEventCall();
        var session = Session;
        var ids = session.opponentsIDs.ToList();
        var names = session.opponentsNames.ToList();
        var avatars = session.opponentsAvatars.ToList();
        session.resetAllData();
        // The reset clears the seats matchmaking found; the opponent is still in the room and plays again.
        session.opponentsIDs = ids;
        session.opponentsNames = names;
        session.opponentsAvatars = avatars;
        // The other player opens this time; every device of the room takes the same turn.
        int seats = 1 + ids.Count(id => !string.IsNullOrEmpty(id));
        session.firstPlayerInGame = (session.firstPlayerInGame + 1) % seats;
        session.GameScene = PlayFabManager.GameSceneName;
        if (session.gameSceneStarted) return;
        session.playfabManager?.NextMatchInRoom();
        Device.Scenes.LoadScene(session.GameScene);
        session.gameSceneStarted = true;
    }

    private static void ShowBubble(SceneObject? bubble, string line)
    {
        if (bubble == null) return;
        bubble.SetActive(true);
        if (bubble.Children.Count > 0 && bubble.Children[0].GetComponent<Text>() is { } text) text.Value = line;
    }

    public void hideMyMessageBubble() => myMessageBubble?.SetActive(false);

    public void hideOppoMessageBubble() => oppoMessageBubble?.SetActive(false);

    public void removeOnEventCall()
    {
        if (_room == null) return;
        _room.EventReceived -= _onEvent;
        _room.PlayerLeftRoom -= _onPlayerLeft;
        _room = null;
    }

    /// <summary>The result scene's figures, bubbles, buttons and quick-chat panel, handed over at once by the scene builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required SceneObject myObject { get; init; }
        public required Image myImage { get; init; }
        public required Text myName { get; init; }
        public required SceneObject opponentObject { get; init; }
        public required Image oppoImage { get; init; }
        public required Text oppoText { get; init; }
        public required SceneObject myMessageBubble { get; init; }
        public required SceneObject oppoMessageBubble { get; init; }
        public required SceneObject prizeText { get; init; }
        public required SceneObject rematchButton { get; init; }
        public required SceneObject shareButton { get; init; }
        public required SceneObject reardShareText { get; init; }
        public required SceneObject ChatMessagesObject { get; init; }
        public required SceneObject ChatMessagesList { get; init; }
        public required SceneObject ChatMessageButtonPrefab { get; init; }
    }

    /// <summary>Takes the result scene's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        myObject = widgets.myObject;
        myImage = widgets.myImage;
        myName = widgets.myName;
        opponentObject = widgets.opponentObject;
        oppoImage = widgets.oppoImage;
        oppoText = widgets.oppoText;
        myMessageBubble = widgets.myMessageBubble;
        oppoMessageBubble = widgets.oppoMessageBubble;
        prizeText = widgets.prizeText;
        rematchButton = widgets.rematchButton;
        shareButton = widgets.shareButton;
        reardShareText = widgets.reardShareText;
        ChatMessagesObject = widgets.ChatMessagesObject;
        ChatMessagesList = widgets.ChatMessagesList;
        ChatMessageButtonPrefab = widgets.ChatMessageButtonPrefab;
    }
}
