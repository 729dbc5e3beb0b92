using System.Diagnostics;
using Brindor.Engine;
using Brindor.Game.Platform.Rooms;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Voice;

/// <summary>The voice engine over any <see cref="IVoiceTransport"/>; it connects on the first join.</summary>
public sealed class VoiceEngine(IVoiceTransport transport, MainThreadQueue mainThread, string appId) : IVoiceEngine
{
    public const int ErrorNoToken = -2;
    public const int ErrorInvalidChannel = -3;
    public const int ErrorRefused = -17;

    private Task _connected = Task.CompletedTask;
    private bool _connecting;
    private long _joinedAt;
    private int _generation;

    public string AppId { get; } = appId;
    public string? Token { get; set; }
    public VoiceLogFilter LogFilter { get; set; } = VoiceLogFilter.Info;
    public VoiceChannelProfile ChannelProfile { get; set; } = VoiceChannelProfile.Communication;
    public bool SpeakerphoneEnabled { get; set; }
    public string? ChannelName { get; private set; }

    public event Action<string, int, int>? OnJoinChannelSuccess;
    public event Action<VoiceSessionStats>? OnLeaveChannel;
    public event Action<int, int>? OnUserJoined;
    public event Action<int, int>? OnUserOffline;
    public event Action<int, string>? OnWarning;
    public event Action<int, string>? OnError;
    public event Action? OnConnectionInterrupted;
    public event Action? OnConnectionLost;

    public string GetSdkVersion() => typeof(VoiceEngine).Assembly.GetName().Version?.ToString() ?? "1.0";

    public string GetErrorDescription(int code) => code switch
    {
        0 => "No error.",
        ErrorNoToken => "No voice token was given.",
        ErrorInvalidChannel => "The channel name is empty or too long.",
        ErrorRefused => "The service refused the request.",
        _ => $"Unknown error {code}.",
    };

    public int JoinChannel(string channelName, string info, int uid)
    {
        if (string.IsNullOrEmpty(channelName) || channelName.Length > RealtimeLimits.MaxChannelNameLength) return ErrorInvalidChannel;
        if (string.IsNullOrEmpty(Token)) return ErrorNoToken;
        EnsureConnected();
        long started = Stopwatch.GetTimestamp();
        _connected.ContinueWith(c => c.IsCompletedSuccessfully ? transport.JoinChannel(channelName) : Task.FromException<VoiceChannelJoined>(c.Exception!), TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(t => mainThread.Post(() =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    OnError?.Invoke(ErrorRefused, RoomNetworkClient.ErrorText(t.Exception));
                    return;
                }
                ChannelName = t.Result.Channel;
                _joinedAt = Stopwatch.GetTimestamp();
                OnJoinChannelSuccess?.Invoke(t.Result.Channel, t.Result.Uid, (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                foreach (var user in t.Result.Users) OnUserJoined?.Invoke(user.Uid, 0);
            }), TaskScheduler.Default);
        return 0;
    }

    public int LeaveChannel()
    {
        if (!_connecting) return 0;
        _connected.ContinueWith(c => c.IsCompletedSuccessfully ? transport.LeaveChannel() : Task.FromResult(false), TaskScheduler.Default)
            .Unwrap()
            .ContinueWith(t => mainThread.Post(() =>
            {
                if (!t.IsCompletedSuccessfully || !t.Result) return;
                double duration = Stopwatch.GetElapsedTime(_joinedAt).TotalSeconds;
                ChannelName = null;
                OnLeaveChannel?.Invoke(new VoiceSessionStats(duration, 0, 0, 0, 0));
            }), TaskScheduler.Default);
        return 0;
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
            ChannelName = null;
            OnWarning?.Invoke(ErrorRefused, cause);
            OnConnectionInterrupted?.Invoke();
            OnConnectionLost?.Invoke();
        }));
    }

    private sealed class Notices(VoiceEngine engine) : IVoiceClient
    {
        public Task UserJoined(int uid, string userId)
        {
            engine.PostToMain(() => engine.OnUserJoined?.Invoke(uid, 0));
            return Task.CompletedTask;
        }

        public Task UserOffline(int uid, int reason)
        {
            engine.PostToMain(() => engine.OnUserOffline?.Invoke(uid, reason));
            return Task.CompletedTask;
        }
    }

    private void PostToMain(Action action) => mainThread.Post(action);
}
