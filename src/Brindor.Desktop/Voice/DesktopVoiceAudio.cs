using System.Diagnostics;
using Brindor.Engine;
using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Voice;

/// <summary>
/// The desktop's voice call: the microphone cut into 20 ms frames and encoded with Opus, other members'
/// packets through their jitter buffers into one mix for the loudspeaker. Without a loudspeaker the mix is
/// still made on time and thrown away, so the speaking indicators keep working; without a microphone the
/// call is listen-only. Each of these is said once in the log.
/// </summary>
public sealed class DesktopVoiceAudio : IVoiceAudio
{
    private readonly IVoiceDevices _devices;
    private readonly DeviceLog? _log;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly VoiceMixer _mixer;
    private readonly VolumeMeter _localVolume = new();
    private readonly object _gate = new();

    // Capture side, on the microphone's thread.
    private readonly float[] _captured = new float[VoiceLimits.SamplesPerFrame];
    private int _capturedCount;
    private OpusFrameEncoder? _encoder;
    private int _sequence;
    private long _txBytes;
    private volatile Action<VoiceAudio>? _send;

    // Playback side, on the loudspeaker's thread.
    private readonly float[] _mixed = new float[VoiceLimits.SamplesPerFrame];
    private int _mixedRead = VoiceLimits.SamplesPerFrame;

    private IVoiceCapture? _capture;
    private IVoicePlayback? _playback;
    private FramePacer? _silentClock;
    private volatile bool _inCall;
    private bool _wantCapture;
    private volatile bool _capturing;
    private bool _saidSilent;
    private bool _saidNoMicrophone;

    /// <param name="nowMs">The clock packets are timed by on arrival; a steady real clock unless given.</param>
    public DesktopVoiceAudio(IVoiceDevices devices, DeviceLog? log, Func<double>? nowMs = null)
    {
        _devices = devices;
        _log = log;
        _mixer = new VoiceMixer(nowMs ?? (() => _clock.Elapsed.TotalMilliseconds));
    }

    public bool Capturing => _capturing;
    public bool Muted { get; set; }
    public VoiceTraffic Traffic => new(Interlocked.Read(ref _txBytes), _mixer.RxBytes);

    /// <summary>The clock packets are timed by, in milliseconds since this object was made.</summary>
    public double NowMs => _clock.Elapsed.TotalMilliseconds;

    /// <summary>Packets concealed and dropped as late, over every member heard.</summary>
    public (int Concealed, int Late) Losses => _mixer.Losses();

    public void Begin(bool capture, Action<VoiceAudio> send)
    {
        lock (_gate)
        {
            End();
            _inCall = true;
            _send = send;
            _playback = _devices.OpenPlayback();
            if (!_playback.Start(Fill))
            {
                _playback.Dispose();
                _playback = null;
                if (!_saidSilent) _log?.Warning("No sound device answered; voice chat runs silently.");
                _saidSilent = true;
                _silentClock = new FramePacer("Voice mix (silent)", () => { lock (_mixed) _mixer.Render(_mixed); });
            }
            SetCaptureLocked(capture);
        }
    }

    public void End()
    {
        lock (_gate)
        {
            _inCall = false;
            SetCaptureLocked(false);
            _playback?.Dispose();
            _playback = null;
            _silentClock?.Dispose();
            _silentClock = null;
            _send = null;
            _mixer.Clear();
        }
    }

    public void SetCapture(bool capture)
    {
        lock (_gate) SetCaptureLocked(capture);
    }

    private void SetCaptureLocked(bool capture)
    {
        _wantCapture = capture && _inCall;
        if (!_wantCapture)
        {
            _capture?.Dispose();
            _capture = null;
            _capturing = false;
            return;
        }
        if (_capture is not null) return;
        _encoder ??= new OpusFrameEncoder();
        _capturedCount = 0;
        var capture1 = _devices.OpenCapture();
        if (capture1.Start(Captured))
        {
            _capture = capture1;
            _capturing = true;
            return;
        }
        capture1.Dispose();
        _capturing = false;
        if (!_saidNoMicrophone) _log?.Warning("No microphone answered; voice chat is listen-only.");
        _saidNoMicrophone = true;
    }

    public void Receive(int uid, VoiceAudio audio)
    {
        if (audio?.Packets is not { Length: > 0 } || !_inCall) return;
        _mixer.Receive(uid, audio);
    }

    public void Forget(int uid) => _mixer.Forget(uid);

    public IReadOnlyList<VoiceVolume> TakeVolumes()
    {
        var volumes = new List<VoiceVolume> { new(0, _localVolume.Take()) };
        _mixer.TakeVolumes(volumes);
        return volumes;
    }

    private void Captured(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _captured.Length - _capturedCount);
            samples[..n].CopyTo(_captured.AsSpan(_capturedCount));
            _capturedCount += n;
            samples = samples[n..];
            if (_capturedCount < _captured.Length) break;
            _capturedCount = 0;
            _localVolume.Measure(_captured);
            // Numbers count frames of time, muted ones too, so a listener can tell a pause from jitter.
            int sequence = _sequence++;
            if (Muted || _send is not { } send || _encoder is not { } encoder) continue;
            var packet = encoder.Encode(_captured);
            Interlocked.Add(ref _txBytes, packet.Length);
            send(new VoiceAudio { Sequence = sequence, Packets = [packet] });
        }
    }

    private void Fill(Span<float> output)
    {
        lock (_mixed)
        {
            while (output.Length > 0)
            {
                if (_mixedRead == _mixed.Length)
                {
                    _mixer.Render(_mixed);
                    _mixedRead = 0;
                }
                int n = Math.Min(output.Length, _mixed.Length - _mixedRead);
                _mixed.AsSpan(_mixedRead, n).CopyTo(output);
                _mixedRead += n;
                output = output[n..];
            }
        }
    }

    public void Dispose()
    {
        End();
        (_devices as IDisposable)?.Dispose();
    }
}
