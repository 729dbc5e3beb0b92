namespace Brindor.Desktop.Hosting;

/// <summary>
/// Where the service host listens: a given server, or the embedded host once it is up. The game itself is
/// given the embedded host's relay address from the start (see <see cref="LoopbackRelay"/>); this is the
/// address behind it, for tools and later features that want the host directly.
/// </summary>
public sealed class ServiceEndpoint
{
    private readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static ServiceEndpoint Fixed(Uri address)
    {
        var endpoint = new ServiceEndpoint { IsEmbedded = false };
        endpoint.Resolve(address);
        return endpoint;
    }

    public static ServiceEndpoint Embedded() => new() { IsEmbedded = true };

    public bool IsEmbedded { get; private init; }

    /// <summary>The address, once known.</summary>
    public Uri? Current => _address.Task.IsCompletedSuccessfully ? _address.Task.Result : null;

    /// <summary>Completes with the address, or fails when the embedded host could not start.</summary>
    public Task<Uri> Address => _address.Task;

    internal void Resolve(Uri address) => _address.TrySetResult(address);

    internal void Fail(Exception error) => _address.TrySetException(error);
}
