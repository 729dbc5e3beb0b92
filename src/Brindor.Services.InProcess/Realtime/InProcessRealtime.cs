using Brindor.Engine;
using Brindor.Game.Platform.Chat;
using Brindor.Game.Platform.Rooms;
using Brindor.Game.Platform.Voice;
using Brindor.Services.Chat;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Brindor.Services.Security;
using Brindor.Services.Voice;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>
/// The realtime services in this process, shared by every device of a test: rooms, chat and voice, checked
/// with the same tokens the backend issues, and clients for each device that reach them without sockets.
/// </summary>
public sealed class InProcessRealtime(ServiceTokens tokens, RealtimeOptions? options = null)
{
    public ServiceTokens Tokens { get; } = tokens;
    public RoomService Rooms { get; } = new(options);
    public ChatService Chat { get; } = new(options);
    public VoiceService Voice { get; } = new(options);
    public VoiceRelay VoiceRelay { get; } = new();

    /// <summary>Uses the token key of an in-process host, so tokens its backend issues open these services.</summary>
    public static InProcessRealtime For(InProcessServices services) =>
        new((ServiceTokens)services.Services.GetService(typeof(ServiceTokens))!);

    public RoomNetworkClient CreateRoomNetwork(MainThreadQueue mainThread) =>
        new(new InProcessRoomsTransport(Rooms, Tokens), mainThread);

    /// <summary>The room client in the shape matchmaking and the match call it.</summary>
    public OnlineRoomNetwork CreateOnlineRoomNetwork(MainThreadQueue mainThread) => new(CreateRoomNetwork(mainThread));

    public OnlineChatNetwork CreateOnlineChat(MainThreadQueue mainThread) =>
        new(new InProcessChatTransport(Chat, Tokens), mainThread);

    public ChatServiceClient CreateChat(MainThreadQueue mainThread, IChatServiceListener listener) =>
        new(new InProcessChatTransport(Chat, Tokens), mainThread, listener);

    public VoiceEngine CreateVoice(MainThreadQueue mainThread, string appId) =>
        new(new InProcessVoiceTransport(Voice, Tokens, VoiceRelay), mainThread, appId);
}
