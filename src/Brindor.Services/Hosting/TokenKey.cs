using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Hosting;

/// <summary>
/// The key that signs session and service tokens: "Tokens:Key" (base64, at least 256 bits) when configured,
/// otherwise a random key generated into the data folder on first start, readable only by its owner.
/// </summary>
public static class TokenKey
{
    public const string FileName = "token.key";
    public const int MinBytes = 32;

    public static byte[] Load(IConfiguration configuration, string dataDirectory)
    {
        string? configured = configuration["Tokens:Key"];
        if (!string.IsNullOrWhiteSpace(configured)) return Decode(configured, "Tokens:Key");

        string path = Path.Combine(dataDirectory, FileName);
        // An empty file is what an interrupted first start of an older host left; it never signed anything.
        byte[]? Stored() => File.Exists(path) && new FileInfo(path).Length > 0 ? Decode(File.ReadAllText(path), path) : null;
        if (Stored() is { } stored) return stored;

        // Hosts starting together on one folder (the game's embedded host and a standalone server) take turns
        // here; the key is written whole into a file of its own and renamed into place, so nobody, not even the
        // next start after a crash, finds it empty or cut short.
        using var turn = TakeTurn(path + ".lock");
        if (Stored() is { } written) return written;
        byte[] key = RandomNumberGenerator.GetBytes(MinBytes);
        string pending = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(pending, options))
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
            stream.Flush(flushToDisk: true);
        }
        File.Move(pending, path, overwrite: true);
        return key;
    }

    /// <summary>An exclusive hold on the lock file, waiting up to ten seconds for another host to finish.</summary>
    private static FileStream TakeTurn(string lockPath)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
            }
        }
    }

    private static byte[] Decode(string text, string source)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"The token key in {source} is not base64.");
        }
        if (key.Length < MinBytes)
            throw new InvalidOperationException($"The token key in {source} is shorter than 256 bits.");
        return key;
    }
}
