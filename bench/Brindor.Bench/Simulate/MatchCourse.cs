using System.Globalization;
using System.Text;
using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Bench.Simulate;

/// <summary>
/// The course of one simulated match in a line: every event the table sent, with the board as it stood
/// then, folded into hashes (one with the virtual times, one without), and the finishing order.
/// Two builds that print the same lines for a seed played the same matches.
/// </summary>
internal sealed class MatchCourse
{
    private readonly HeadlessHost _host;
    private readonly GameGUIController _table;
    private readonly LoopbackMatchChannel? _channel;
    private ulong _withTimes = 14695981039346656037, _withoutTimes = 14695981039346656037;
    private int _seen;
    private readonly double _startedAt;
    private int _checks;

    public MatchCourse(HeadlessHost host, GameGUIController table)
    {
        _host = host;
        _table = table;
        _channel = host.Device.RunOutsideFrame(() => MatchRoom.Current as LoopbackMatchChannel);
        if (_channel != null) _channel.RecordSent = true;
        _startedAt = host.Device.Time.Time;
    }

    public void AfterFrame()
    {
        if (_channel == null) return;
        var sent = _channel.Sent;
        for (; _seen < sent.Count; _seen++)
        {
            // The state checks between devices are not part of a match's course.
            if (sent[_seen].Code is RoomEventCodes.TurnCheck or RoomEventCodes.MasterState or RoomEventCodes.StateAsked)
            {
                _checks++;
                continue;
            }
            var board = new StringBuilder();
            board.Append(sent[_seen].Code).Append(':').Append(sent[_seen].Payload).Append('|');
            var ludo = _host.Device.RunOutsideFrame(() => _host.Device.Scenes.FindObjectOfType<LudoGameController>());
            if (ludo != null)
                foreach (var pawn in ludo.AllPawns) board.Append(pawn.currentPosition).Append(',');
            string plain = board.ToString();
            _withoutTimes = Fold(_withoutTimes, plain);
            _withTimes = Fold(_withTimes, plain + "@" + (_host.Device.Time.Time - _startedAt).ToString("F4", CultureInfo.InvariantCulture));
        }
    }

    public string Describe(int match, long frames)
    {
        string order = string.Join(",", _table.playersFinished.Select(p => p.id));
        return string.Create(CultureInfo.InvariantCulture,
            $"match={match} events={_seen - _checks} course={_withoutTimes:x16} timed={_withTimes:x16} end={_host.Device.Time.Time - _startedAt:F4} frames={frames} order={order}");
    }

    private static ulong Fold(ulong hash, string text)
    {
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 1099511628211;
        }
        return hash;
    }
}
