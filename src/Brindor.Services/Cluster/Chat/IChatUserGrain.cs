namespace Brindor.Services.Cluster.Chat;

/// <summary>
/// One account's presence in the cluster, keyed by the account id: its status, the connections it is signed
/// in on (on any node) and the connections that watch it.
/// </summary>
[Alias("Brindor.ChatUser")]
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connect(NodeEndpoint<IChatNode> connection);

    /// <summary>The connection is gone; when it was the account's last, its watchers see Offline.</summary>
    Task Disconnect(string connectionId);

    /// <summary>Sets the status from one of the account's connections (which is known from then on) and tells every watcher.</summary>
    Task SetStatus(NodeEndpoint<IChatNode> connection, int status, string? message);

    /// <summary>Starts telling a connection of this account's status; the present one goes to it at once.</summary>
    Task Watch(NodeEndpoint<IChatNode> watcher);

    Task Unwatch(string watcherConnectionId);

    /// <summary>
    /// A connection told again after a node was lost, with the status it last set: a grain that came back
    /// elsewhere knowing nothing takes that status; one that knows the connection already keeps its own.
    /// </summary>
    Task Restore(NodeEndpoint<IChatNode> connection, int? status, string? message);

    /// <summary>A private message to every connection of this account.</summary>
    Task Deliver(string sender, string message, string channelName);
}
