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
        if (File.Exists(path)) return Decode(File.ReadAllText(path), path);

        byte[] key = RandomNumberGenerator.GetBytes(MinBytes);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
            writer.Write(Convert.ToBase64String(key));
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another host on the same folder wrote it first; use theirs.
            return Decode(File.ReadAllText(path), path);
        }
        return key;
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
