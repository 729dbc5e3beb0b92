/*
 * Fetches a picture on a worker task and hands its bytes, or null, to the caller's callback
 * through the main-thread queue. Download checks the address first, then reads the body in pieces
 * and counts as it goes, so the buffer never holds more than MaxBytes.
 */
using Brindor.Engine;

namespace Brindor.Game.Platform.Pictures;

/// <summary>Pictures over HTTP(S), bounded in size and time, answered through the main-thread queue.</summary>
public sealed class HttpPictureDownload(MainThreadQueue mainThread, HttpClient? client = null) : IPictureDownload
{
    /// <summary>Profile pictures are small; anything larger is refused rather than held in memory.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    private readonly HttpClient _client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

    public void Download(string address, Action<byte[]?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Posted rather than called here, so a bad address is answered the same way as a
            // failed fetch.
            mainThread.Post(() => onDone(null));
            return;
        }
        Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                using var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
                // A body declared too large is refused before its content is read. A missing
                // length passes, and the loop below does the counting.
                if (response.IsSuccessStatusCode && response.Content.Headers.ContentLength is null or <= MaxBytes)
                {
                    await using var stream = await response.Content.ReadAsStreamAsync();
                    using var buffer = new MemoryStream();
                    var chunk = new byte[81920];
                    int read;
                    while ((read = await stream.ReadAsync(chunk)) > 0)
                    {
                        // A body of exactly 2,097,152 bytes passes; one byte more empties the
                        // buffer, which leaves bytes null.
                        if (buffer.Length + read > MaxBytes) { buffer.SetLength(0); break; }
                        buffer.Write(chunk, 0, read);
                    }
                    if (buffer.Length > 0) bytes = buffer.ToArray();
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                bytes = null;
            }
            mainThread.Post(() => onDone(bytes));
        });
    }
}
