using System.Net;

namespace Brindor.Game.Platform.Http;

/// <summary>
/// One GET with a time-out. A status from 200 to 298 counts as success and gives one block of 80 characters
/// of the body (a shorter body is padded with zero characters, so any success is non-empty); any other
/// status, and every error, gives the empty text.
/// </summary>
public sealed class HttpProbe : IHttpProbe
{
    public const int BlockLength = 80;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);

    // One client for the process: probes are rare and sockets are worth reusing.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        ConnectTimeout = DefaultTimeout,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly TimeSpan _timeout;

    public HttpProbe(TimeSpan? timeout = null)
    {
        _timeout = timeout ?? DefaultTimeout;
        if (_timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The probe needs a positive time-out.");
    }

    public async Task<string> GetHtmlFromUri(string resource)
    {
        if (!Uri.TryCreate(resource, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "";
        using var cancel = new CancellationTokenSource(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 200 || status > 298) return "";
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var reader = new StreamReader(body);
            var block = new char[BlockLength];
            int read = 0;
            while (read < BlockLength)
            {
                int n = await reader.ReadAsync(block.AsMemory(read), cancel.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            return new string(block);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return "";
        }
    }
}
