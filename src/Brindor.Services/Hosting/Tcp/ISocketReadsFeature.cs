namespace Brindor.Services.Hosting.Tcp;

/// <summary>A connection whose socket the request may read by itself from now on, instead of through HTTP.</summary>
public interface ISocketReadsFeature
{
    /// <summary>
    /// Stops the connection's own reading. The request stream then ends after what the connection had read
    /// already (a client may have sent more along with its request), and everything after that is the
    /// caller's to read from the socket: read the stream to its end first.
    /// </summary>
    void TakeReads();
}
