using Brindor.Engine;
using Brindor.Game.Session;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online;

/// <summary>Placed in the match scene: the room owner's device announces the scene's start.</summary>
public sealed class GameInitScript : Component
{
    public const byte MatchSceneStartedEvent = Match.RoomEventCodes.MatchSceneStarted;

    protected override void Start()
    {
        if (GameManager.Instance.roomOwner) OnlineServices.Current?.Rooms.RaiseEvent(MatchSceneStartedEvent, RoomValue.None);
    }
}
