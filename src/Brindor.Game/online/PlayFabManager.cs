using Brindor.Engine;

namespace Brindor.Game.Online;

/// <summary>
/// The online-services manager: created in the login scene and kept across scene loads. Its duties are
/// split over several files of this partial class: the record operations here, sign-in, matchmaking and
/// friends in their own files.
/// </summary>
public sealed partial class PlayFabManager : Component
{
}
