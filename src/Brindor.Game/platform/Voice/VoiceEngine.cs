/*
 * Runs one voice session over a transport. Joins and leaves are chained behind the connection
 * task, and their results are posted to the main-thread queue, where the user table, the channel
 * name and the events are handled. The first join connects, then StartCall opens the audio side
 * and the volume timer; a leave, a lost connection and Destroy all go through EndCall. Member
 * notices from the service take the same route to the main thread, while received audio goes
 * straight to the audio side. Token must be set before JoinChannel.
 */
using System.Diagnostics;
using Brindor.Engine;
using Brindor.Game.Platform.Rooms;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Voice;

/// <summary>
/// The voice engine over any <see cref="IVoiceTransport"/>; it connects on the first join. While in a channel
/// its audio side plays the other members and, with the microphone enabled, sends this player's voice.
/// </summary>
public sealed class VoiceEngine(IVoiceTransport transport, MainThreadQueue mainThread, string appId, IVoiceAudio? audio = null) : IVoiceEngine
{
    public const int ErrorNoToken = -2;
    public const int ErrorInvalidChannel = -3;
    public const int ErrorRefused = -17;
    public const int ErrorDestroyed = -7;

    private readonly IVoiceAudio _audio = audio ?? new NoVoiceAudio();
    private readonly Dictionary<int, string> _users = new();
    /// <summary>
    /// Joins and leaves continue from this task, so a request made while the connection is still
    /// opening waits for it.
    /// </summary>
    private Task _connected = Task.CompletedTask;
    /// <summary>
    /// Stays true after the connection has opened, until its end callback or Destroy clears it; it
    /// therefore means "connecting or connected".
    /// </summary>
    private bool _connecting;
    private long _joinedAt;
    /// <summary>
    /// Number of the current connection. The end callback keeps the number it was made with and
    /// does nothing if this one has moved on: made as 1, then Destroy raises it to 2, and the late
    /// callback is ignored.
    /// </summary>
    private int _generation;
    private bool _localAudio;
    private bool _destroyed;
    /// <summary>
    /// Written by StartCall and EndCall but read on the audio and timer threads too, hence
    /// volatile.
    /// </summary>
    private volatile bool _inCall;
    private Timer? _volumeTimer;
    private int _volumeInterval;
    /// <summary>
    /// Whether the last measurement had any sound; it lets the change to silence be reported once.
    /// </summary>
    private bool _wasHeard;
    private readonly object _volumeGate = new();

    public string AppId { get; } = appId;
    public string? Token { get; set; }
    public VoiceLogFilter LogFilter { get; set; } = VoiceLogFilter.Info;
    public VoiceChannelProfile ChannelProfile { get; set; } = VoiceChannelProfile.Communication;
    public bool SpeakerphoneEnabled { get; set; }
    public string? ChannelName { get; private set; }
    public bool LocalAudioCapturing => _inCall && _audio.Capturing;

    public event Action<string, int, int>? OnJoinChannelSuccess;
    public event Action<VoiceSessionStats>? OnLeaveChannel;
    public event Action<int, int>? OnUserJoined;
    public event Action<int, int>? OnUserOffline;
    public event Action<int, string>? OnWarning;
    public event Action<int, string>? OnError;
    public event Action? OnConnectionInterrupted;
    public event Action? OnConnectionLost;
    public event Action<VoiceVolume[], int, int>? OnVolumeIndication;

    public string GetSdkVersion() => typeof(VoiceEngine).Assembly.GetName().Version?.ToString() ?? "1.0";

    public string GetErrorDescription(int code) => code switch
    {
        0 => "No error.",
        ErrorNoToken => "No voice token was given.",
        ErrorInvalidChannel => "The channel name is empty or too long.",
        ErrorRefused => "The service refused the request.",
        ErrorDestroyed => "The engine was destroyed.",
        _ => $"Unknown error {code}.",
    };

    /// <summary>
    /// Returns an error code at once for a bad request; 0 means only that the join was queued. The
    /// outcome comes later on the main thread, through OnJoinChannelSuccess or OnError.
    /// </summary>
    public int JoinChannel(string channelName, string info, int uid)
    {
        if (_destroyed) return ErrorDestroyed;
        if (string.IsNullOrEmpty(channelName) || channelName.Length > RealtimeLimits.MaxChannelNameLength) return ErrorInvalidChannel;
        if (string.IsNullOrEmpty(Token)) return ErrorNoToken;
        // Must come before _connected is read below, because it may replace that task.
        EnsureConnected();
        long started = Stopwatch.GetTimestamp();
        // A failed connection is passed on as a failed join, so both end in the OnError branch
        // below. Unwrap makes the next step wait for the join itself and not just for its start.
        _connected.ContinueWith(c => c.IsCompletedSuccessfully ? transport.JoinChannel(channelName) : Task.FromException<VoiceChannelJoined>(c.Exception!), TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(t => mainThread.Post(() =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    OnError?.Invoke(ErrorRefused, RoomNetworkClient.ErrorText(t.Exception));
                    return;
                }
                if (_destroyed) return;
                // True only when going from one channel to another. A first join has no
                // ChannelName and starts the call because _inCall is false; joining the same
                // channel again leaves the running audio alone.
                bool moved = ChannelName is not null && ChannelName != t.Result.Channel;
                ChannelName = t.Result.Channel;
                _joinedAt = Stopwatch.GetTimestamp();
                // Not cleared here: a newcomer's notice may have been handled before this answer.
                if (moved) _users.Clear();
                // Assigning by key lets a member already added by a notice appear here again
                // without a duplicate-key error.
                foreach (var user in t.Result.Users) _users[user.Uid] = user.UserId;
                if (moved || !_inCall) StartCall();
                OnJoinChannelSuccess?.Invoke(t.Result.Channel, t.Result.Uid, (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                foreach (var user in t.Result.Users) OnUserJoined?.Invoke(user.Uid, 0);
            }), TaskScheduler.Default);
        return 0;
    }

    /// <summary>
    /// Asks the service to leave and ends the call only if it answers true. With no connection
    /// there is nothing to do, and a failed or refused leave changes no state and raises no event.
    /// </summary>
    public int LeaveChannel()
    {
        if (!_connecting) return 0;
        _connected.ContinueWith(c => c.IsCompletedSuccessfully ? transport.LeaveChannel() : Task.FromResult(false), TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(t => mainThread.Post(() =>
            {
                if (!t.IsCompletedSuccessfully || !t.Result) return;
                double duration = Stopwatch.GetElapsedTime(_joinedAt).TotalSeconds;
                // Taken before EndCall, while the audio side is still running.
                var traffic = _audio.Traffic;
                EndCall();
                ChannelName = null;
                _users.Clear();
                // Bytes to kilobits per second: 150,000 bytes in 60 seconds is 1,200,000 bits, or
                // 20. A duration of zero gives 0 instead of a division by zero.
                int Kbps(long bytes) => duration <= 0 ? 0 : (int)Math.Round(bytes * 8 / duration / 1000);
                OnLeaveChannel?.Invoke(new VoiceSessionStats(duration, traffic.TxBytes, traffic.RxBytes, Kbps(traffic.TxBytes), Kbps(traffic.RxBytes)));
            }), TaskScheduler.Default);
        return 0;
    }

    /// <summary>
    /// Remembered for the next call, since StartCall passes it to Begin; during a call it also
    /// takes effect at once.
    /// </summary>
    public int EnableLocalAudio(bool enabled)
    {
        _localAudio = enabled;
        if (_inCall) _audio.SetCapture(enabled);
        return 0;
    }

    public int MuteLocalAudioStream(bool muted)
    {
        _audio.Muted = muted;
        return 0;
    }

    public int EnableAudioVolumeIndication(int intervalMs, int smooth)
    {
        // Zero or less turns the reports off, and short intervals are raised to 50 ms: 20 becomes
        // 50, 200 stays.
        _volumeInterval = intervalMs > 0 ? Math.Max(intervalMs, 50) : 0;
        if (_inCall) StartVolumeTimer();
        return 0;
    }

    public string? UserIdOf(int uid) => _users.GetValueOrDefault(uid);

    public void Destroy()
    {
        if (_destroyed) return;
        // Comes before _connecting is cleared, because LeaveChannel returns at once when that is
        // false.
        LeaveChannel();
        _destroyed = true;
        EndCall();
        _generation++;
        _connecting = false;
        // Not awaited; reading the exception marks it as observed.
        _ = transport.DisposeAsync().AsTask().ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        _audio.Dispose();
    }

    private void StartCall()
    {
        // Set before Begin, since SendAudio drops packets while this is false.
        _inCall = true;
        _audio.Begin(_localAudio, SendAudio);
        StartVolumeTimer();
    }

    private void EndCall()
    {
        // Cleared first, so audio and timer callbacks still arriving stop at their own check.
        _inCall = false;
        _volumeTimer?.Dispose();
        _volumeTimer = null;
        _audio.End();
    }

    /// <summary>Hands the microphone's packets to the service; called on the audio thread.</summary>
    private void SendAudio(VoiceAudio packets)
    {
        if (!_inCall) return;
        // Audio is best effort: a send that fails is simply not heard, and the connection reports its own end.
        transport.SendAudio(packets).ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private void StartVolumeTimer()
    {
        _volumeTimer?.Dispose();
        _volumeTimer = null;
        if (_volumeInterval <= 0) return;
        _volumeTimer = new Timer(_ => MeasureVolumes(), null, _volumeInterval, _volumeInterval);
    }

    // Measured on the timer's thread, and only handed to the main thread when there is something to say:
    // silence is reported once when it begins, and a silent table leaves the device's frames alone.
    private void MeasureVolumes()
    {
        if (!_inCall) return;
        VoiceVolume[] speakers;
        int total;
        // Timer callbacks can overlap when one runs long; the lock keeps taking the volumes and
        // updating _wasHeard together.
        lock (_volumeGate)
        {
            var volumes = _audio.TakeVolumes();
            var heard = volumes.Where(v => v.Uid != 0 && v.Volume > 0).ToArray();
            // Uid 0 is this player, who counts as silent while muted or not capturing.
            int local = _audio.Muted || !_audio.Capturing ? 0 : volumes.FirstOrDefault(v => v.Uid == 0).Volume;
            // The loudest single voice, not a sum: 40 here with 10 and 70 from others gives 70.
            total = Math.Max(local, heard.Length == 0 ? 0 : heard.Max(v => v.Volume));
            bool anything = total > 0;
            if (!anything && !_wasHeard) return;
            _wasHeard = anything;
            speakers = local > 0 ? heard.Append(new VoiceVolume(0, local)).ToArray() : heard;
        }
        mainThread.Post(() =>
        {
            // The call may have ended between the measurement and this frame.
            if (_inCall) OnVolumeIndication?.Invoke(speakers, speakers.Length, total);
        });
    }

    private void EnsureConnected()
    {
        if (_connecting) return;
        _connecting = true;
        int generation = ++_generation;
        _connected = transport.ConnectAsync(Token!, new Notices(this), cause => mainThread.Post(() =>
        {
            if (generation != _generation) return;
            _connecting = false;
            // State is cleared before the events are raised, so a handler sees no channel and can
            // join again, which opens a new connection.
            ChannelName = null;
            _users.Clear();
            EndCall();
            OnWarning?.Invoke(ErrorRefused, cause);
            OnConnectionInterrupted?.Invoke();
            OnConnectionLost?.Invoke();
        }));
    }

    private sealed class Notices(VoiceEngine engine) : IVoiceClient
    {
        public Task UserJoined(int uid, string userId)
        {
            engine.PostToMain(() =>
            {
                engine._users[uid] = userId;
                engine.OnUserJoined?.Invoke(uid, 0);
            });
            return Task.CompletedTask;
        }

        public Task UserOffline(int uid, int reason)
        {
            engine.PostToMain(() =>
            {
                engine._users.Remove(uid);
                engine._audio.Forget(uid);
                engine.OnUserOffline?.Invoke(uid, reason);
            });
            return Task.CompletedTask;
        }

        // Straight to the audio side: waiting for the next frame would add its length to the delay.
        public Task AudioReceived(int uid, VoiceAudio audio)
        {
            // Audio that arrives outside a call is dropped.
            if (engine._inCall) engine._audio.Receive(uid, audio);
            return Task.CompletedTask;
        }
    }

    private void PostToMain(Action action) => mainThread.Post(action);
}
