using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Online;

/// <summary>
/// The matchmaking screen's line of news, so a wait never looks like a still screen: how long the search
/// has run, that a cancel is under way, that the table is full and when the match starts, and what the
/// private room's Start waits for.
/// </summary>
public sealed class MatchmakingStatus : Component
{
    /// <summary>A full table starts this long after its last seat was taken.</summary>
    public const float StartDelay = 3f;

    public const string Leaving = "Leaving the room…";
    public const string StartWaits = "Start opens as soon as a friend has joined";
    public const string StartReady = "Press Start when everyone is here";

    public Text? line;
    public ControlAvatars? screen;

    private double _shownAt;
    private double? _fullAt;

    protected override void OnEnable()
    {
        _shownAt = Time.UnscaledTime;
        _fullAt = null;
        Update();
    }

    protected override void Update()
    {
        if (line == null) return;
        var session = GameManager.Instance;
        double now = Time.UnscaledTime;
        bool full = session.currentPlayersCount >= session.requiredPlayers && session.requiredPlayers > 1;
        if (full) _fullAt ??= now;
        else _fullAt = null;
        line.Value = Describe(session, now, full);
    }

    private string Describe(GameManager session, double now, bool full)
    {
        bool hosting = session is { type: MyGameType.Private, JoinedByID: false };
        if (full && !hosting)
        {
            int left = (int)Math.Ceiling(StartDelay - (now - _fullAt!.Value));
            string found = session.requiredPlayers == 2 ? "Opponent found!" : "Table full!";
            return left > 0 ? $"{found} The match starts in {left.ToString(CultureInfo.InvariantCulture)}" : $"{found} Starting…";
        }
        if (hosting)
            return screen?.startButtonPrivate?.GetComponent<Button>() is { Interactable: true } ? StartReady : StartWaits;
        if (screen?.cancelGameButton is { ActiveSelf: false }) return Leaving;
        int waited = (int)(now - _shownAt);
        return $"Searching for players · {waited / 60}:{(waited % 60).ToString("00", CultureInfo.InvariantCulture)}";
    }

    /// <summary>The status line and the matchmaking screen it follows, handed over at once by the builder.</summary>
    public sealed class Widgets
    {
        public required ControlAvatars screen { get; init; }
        public required Text line { get; init; }
    }

    /// <summary>Takes the line and its screen from the builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        screen = widgets.screen;
        line = widgets.line;
    }
}
