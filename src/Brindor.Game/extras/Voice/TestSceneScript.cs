using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Online;
using Brindor.Game.Platform.Voice;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Extras.Voice;

/// <summary>
/// Voice chat at the table: sets the voice engine up when the match scene starts, joins the channel named
/// after the room when asked, leaves it when the match is over, and logs what the engine reports. It also
/// holds what the table's microphone button shows, and asks once for the microphone.
/// </summary>
public sealed class TestSceneScript : Component
{
    public const string ExtraInfo = "extra";
    /// <summary>How long a speaker's indicator stays lit after they were last heard.</summary>
    public const double SpeakingHoldSeconds = 0.4;
    /// <summary>The volume (0 to 255) from which a voice counts as speaking rather than room noise.</summary>
    public const int SpeakingVolume = 130;

    public SceneObject? mChannelNameInputField;
    public SceneObject? mShownMessage;
    public SceneObject? versionText;
    public SceneObject? joinChannel;
    public SceneObject? leaveChannel;
    /// <summary>The window that asks to use the microphone; its buttons call <see cref="AllowMicrophone"/> and <see cref="RefuseMicrophone"/>.</summary>
    public SceneObject? microphoneWindow;
    public IVoiceEngine? mRtcEngine;
    public string appId = "";

    private string? _waitingChannel;
    private bool _joining;
    private bool _muted;
    private readonly Dictionary<string, double> _heardAt = new(StringComparer.Ordinal);

    public VoiceButtonState State =>
        _joining ? VoiceButtonState.Joining
        : mRtcEngine?.ChannelName is null ? VoiceButtonState.Off
        : _muted || !mRtcEngine.LocalAudioCapturing ? VoiceButtonState.Muted
        : VoiceButtonState.On;

    /// <summary>Why this player cannot be heard in the call, or null when they can (or are not in one).</summary>
    public string? ListenOnlyReason => mRtcEngine?.ChannelName is null || _muted || mRtcEngine.LocalAudioCapturing ? null
        : MicrophonePermission.Check(Device.Store) switch
        {
            MicrophoneAnswer.Refused => "Listen only: the microphone is not allowed",
            MicrophoneAnswer.NotAsked => "Listen only until the microphone is allowed",
            _ => "Listen only: no microphone found",
        };

    /// <summary>Whether the player with this account id was heard just now (this device's own player included).</summary>
    public bool IsSpeaking(string userId) =>
        _heardAt.TryGetValue(userId, out double at) && Time.UnscaledTime - at <= SpeakingHoldSeconds;

    protected override void Awake()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 30;
    }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(appId)) appId = StaticStrings.VoiceAppID;
        var voices = OnlineServices.Current?.Voice;
        if (voices is null)
        {
            Log.Log("No voice service: voice chat is off");
            return;
        }
        mRtcEngine = voices.GetEngine(appId);
        Attach(mRtcEngine);
        mRtcEngine.LogFilter = VoiceLogFilter.Info;
        mRtcEngine.ChannelProfile = VoiceChannelProfile.Game;
        mRtcEngine.SpeakerphoneEnabled = true;
        mRtcEngine.EnableAudioVolumeIndication(200, 3);
        mRtcEngine.EnableLocalAudio(MicrophonePermission.Check(Device.Store) == MicrophoneAnswer.Granted);
        if (versionText?.GetComponent<Text>() is { } version) version.Value = "Version: " + mRtcEngine.GetSdkVersion();
        if (string.IsNullOrEmpty(mRtcEngine.Token)) RequestToken(mRtcEngine);
    }

    protected override void OnDestroy()
    {
        bool inCall = mRtcEngine?.ChannelName is not null || _joining;
        LeaveChannel();
        // A call still open is left first, so its end is logged; the handlers go with that report.
        if (mRtcEngine is { } engine && !inCall) Detach(engine);
    }

    public void JoinChannel(string name)
    {
        Log.Log($"tap joinChannel with channel name {name}");
        if (string.IsNullOrEmpty(name) || mRtcEngine is not { } engine) return;
        AskForMicrophoneOnce();
        _joining = true;
        if (string.IsNullOrEmpty(engine.Token))
        {
            // Joined as soon as the voice token is in.
            _waitingChannel = name;
            return;
        }
        _waitingChannel = null;
        if (engine.JoinChannel(name, ExtraInfo, 0) < 0) _joining = false;
    }

    /// <summary>
    /// Leaves the voice channel from any scene: through the voice component where the scene has one, else
    /// straight through the engine (the result screen has no component, and may follow a call or none).
    /// </summary>
    public static void LeaveVoiceChannel(Device device)
    {
        if (device.Scenes.FindObjectOfType<TestSceneScript>() is { } voice) voice.LeaveChannel();
        else OnlineServices.Current?.Voice?.Find(StaticStrings.VoiceAppID)?.LeaveChannel();
    }

    public void LeaveChannel()
    {
        _waitingChannel = null;
        _joining = false;
        mRtcEngine?.LeaveChannel();
    }

    /// <summary>The microphone button in a call: mutes and unmutes; listen-only asks for the microphone again.</summary>
    public void ToggleMicrophone()
    {
        switch (State)
        {
            case VoiceButtonState.Muted when !_muted:
                if (MicrophonePermission.Check(Device.Store) != MicrophoneAnswer.Granted) microphoneWindow?.SetActive(true);
                break;
            case VoiceButtonState.On or VoiceButtonState.Muted:
                _muted = !_muted;
                mRtcEngine?.MuteLocalAudioStream(_muted);
                break;
        }
    }

    public void AllowMicrophone() => AnswerMicrophone(true);
    public void RefuseMicrophone() => AnswerMicrophone(false);

    private void AnswerMicrophone(bool granted)
    {
        MicrophonePermission.Answer(Device.Store, granted);
        microphoneWindow?.SetActive(false);
        mRtcEngine?.EnableLocalAudio(granted);
    }

    // Asked at the first join rather than when the scene starts, so a table never joined never asks; the
    // join goes ahead listen-only meanwhile.
    private void AskForMicrophoneOnce()
    {
        if (MicrophonePermission.Check(Device.Store) == MicrophoneAnswer.NotAsked) microphoneWindow?.SetActive(true);
    }

    private void RequestToken(IVoiceEngine engine)
    {
        var backend = GameManager.Instance.backendService;
        if (backend is null) return;
        backend.GetServiceToken(new IssueTokenRequest(appId.Trim()),
            result =>
            {
                if (GameObject.IsDestroyed || mRtcEngine != engine) return;
                engine.Token = result.Token;
                if (_waitingChannel is { } channel) JoinChannel(channel);
            },
            error => Log.Log("Get voice token error: " + error.Message));
    }

    private void Attach(IVoiceEngine engine)
    {
        engine.OnJoinChannelSuccess += OnJoinChannelSuccess;
        engine.OnLeaveChannel += OnLeaveChannel;
        engine.OnUserJoined += OnUserJoined;
        engine.OnUserOffline += OnUserOffline;
        engine.OnVolumeIndication += OnVolumeIndication;
        engine.OnWarning += OnWarning;
        engine.OnError += OnError;
        engine.OnConnectionInterrupted += OnConnectionInterrupted;
    }

    private void Detach(IVoiceEngine engine)
    {
        engine.OnJoinChannelSuccess -= OnJoinChannelSuccess;
        engine.OnLeaveChannel -= OnLeaveChannel;
        engine.OnUserJoined -= OnUserJoined;
        engine.OnUserOffline -= OnUserOffline;
        engine.OnVolumeIndication -= OnVolumeIndication;
        engine.OnWarning -= OnWarning;
        engine.OnError -= OnError;
        engine.OnConnectionInterrupted -= OnConnectionInterrupted;
    }

    private void OnJoinChannelSuccess(string channel, int uid, int elapsed)
    {
        _joining = false;
        Log.Log($"joinChannel callback uid: {uid}, channel: {channel}, version: {mRtcEngine?.GetSdkVersion()}");
    }

    private void OnLeaveChannel(VoiceSessionStats stats)
    {
        Log.Log($"onLeaveChannel callback duration {(int)stats.DurationSeconds}, tx: {stats.TxBytes}, rx: {stats.RxBytes}, tx kbps: {stats.TxKbps}, rx kbps: {stats.RxKbps}");
        if (GameObject.IsDestroyed && mRtcEngine is { } engine) Detach(engine);
    }

    private void OnUserJoined(int uid, int elapsed) => Log.Log($"onUserJoined callback uid {uid} {elapsed}");

    private void OnUserOffline(int uid, int reason) => Log.Log($"onUserOffline callback uid {uid} {reason}");

    private void OnVolumeIndication(VoiceVolume[] speakers, int speakerNumber, int totalVolume)
    {
        if (speakerNumber == 0) Log.Log($"onVolumeIndication only local {totalVolume}");
        double now = Time.UnscaledTime;
        foreach (var speaker in speakers)
        {
            if (speaker.Volume < SpeakingVolume) continue;
            string? id = speaker.Uid == 0 ? GameManager.Instance.backendService?.Session.AccountId : mRtcEngine?.UserIdOf(speaker.Uid);
            if (id is not null) _heardAt[id] = now;
        }
    }

    private void OnWarning(int code, string message) =>
        Log.Log($"onWarning callback {code} {message} {mRtcEngine?.GetErrorDescription(code)}");

    // Errors change nothing in the game; the button only stops showing a join that will not come.
    private void OnError(int code, string message) => _joining = false;

    private void OnConnectionInterrupted()
    {
        _joining = false;
        Log.Log("OnConnectionInterrupted");
        if (GameObject.IsDestroyed && mRtcEngine is { } engine) Detach(engine);
    }
}
