using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brindor.Engine;

/// <summary>Protected credential storage: secrets never go to the plain key/value store.</summary>
public interface ISecretStore
{
    string? Get(string key);
    void Set(string key, string secret);
    void Delete(string key);
    /// <summary>A short word for logs ("secret-service", "encrypted-file", "memory").</summary>
    string Kind { get; }
}

public static class SecretStores
{
    /// <summary>The desktop's Secret Service through secret-tool when it answers, else an encrypted file in the data folder.</summary>
    public static ISecretStore ForDesktop(string dataFolder) =>
        SecretToolStore.IsAvailable() ? new SecretToolStore() : new EncryptedFileSecretStore(dataFolder);
}

/// <summary>Kept in memory only; for devices that must not touch the disk (tests, throwaway guests).</summary>
public sealed class MemorySecretStore : ISecretStore
{
    private readonly Dictionary<string, string> _secrets = new();
    public string Kind => "memory";
    public string? Get(string key) => _secrets.TryGetValue(key, out var s) ? s : null;
    public void Set(string key, string secret) => _secrets[key] = secret;
    public void Delete(string key) => _secrets.Remove(key);
}

/// <summary>
/// Secrets in the freedesktop Secret Service via the secret-tool command. Arguments go through the
/// argument list (never a shell) and the secret itself through standard input.
/// </summary>
public sealed class SecretToolStore : ISecretStore
{
    private const string App = "brindor";
    public string Kind => "secret-service";

    public static bool IsAvailable()
    {
        if (OperatingSystem.IsWindows()) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return false;
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path == null || !path.Split(':').Any(p => File.Exists(Path.Combine(p, "secret-tool")))) return false;
        // A probe lookup tells whether a keyring actually answers.
        var (code, _) = Run(new[] { "lookup", "application", App, "key", "__probe__" }, null, TimeSpan.FromSeconds(3));
        return code is 0 or 1;
    }

    public string? Get(string key)
    {
        var (code, output) = Run(new[] { "lookup", "application", App, "key", key }, null, TimeSpan.FromSeconds(5));
        return code == 0 && output.Length > 0 ? output : null;
    }

    public void Set(string key, string secret)
    {
        var (code, _) = Run(new[] { "store", "--label", $"Brindor {key}", "application", App, "key", key }, secret, TimeSpan.FromSeconds(5));
        if (code != 0) throw new IOException("The Secret Service refused to store the secret.");
    }

    public void Delete(string key) => Run(new[] { "clear", "application", App, "key", key }, null, TimeSpan.FromSeconds(5));

    private static (int Code, string Output) Run(string[] args, string? input, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("secret-tool")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(true);
                return (-1, "");
            }
            return (p.ExitCode, output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (-1, "");
        }
    }
}

/// <summary>
/// Secrets encrypted with AES-GCM in a file readable only by the user, under a random key kept in a
/// second owner-only file. Protects against casual reading of the data folder and keeps secrets out of
/// the plain store and of backups of it.
/// </summary>
public sealed class EncryptedFileSecretStore : ISecretStore
{
    private readonly string _file;
    private readonly string _keyFile;
    private readonly Dictionary<string, string> _secrets;

    public string Kind => "encrypted-file";

    public EncryptedFileSecretStore(string folder)
    {
        DataFolders.Ensure(folder);
        _file = Path.Combine(folder, "secrets.bin");
        _keyFile = Path.Combine(folder, "secrets.key");
        _secrets = Load();
    }

    public string? Get(string key) => _secrets.TryGetValue(key, out var s) ? s : null;

    public void Set(string key, string secret)
    {
        _secrets[key] = secret;
        Persist();
    }

    public void Delete(string key)
    {
        if (_secrets.Remove(key)) Persist();
    }

    private byte[] Key()
    {
        if (File.Exists(_keyFile))
        {
            var existing = File.ReadAllBytes(_keyFile);
            if (existing.Length == 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        DataFolders.WriteAtomically(_keyFile, key, ownerOnly: true);
        return key;
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_file) || !File.Exists(_keyFile)) return new();
        try
        {
            byte[] blob = File.ReadAllBytes(_file);
            if (blob.Length < 12 + 16) return new();
            var nonce = blob.AsSpan(0, 12);
            var tag = blob.AsSpan(12, 16);
            var cipher = blob.AsSpan(28);
            var plain = new byte[cipher.Length];
            using var aes = new AesGcm(Key(), 16);
            aes.Decrypt(nonce, cipher, tag, plain);
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException)
        {
            return new();
        }
    }

    private void Persist()
    {
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(_secrets);
        byte[] nonce = RandomNumberGenerator.GetBytes(12);
        byte[] tag = new byte[16];
        byte[] cipher = new byte[plain.Length];
        using (var aes = new AesGcm(Key(), 16)) aes.Encrypt(nonce, plain, cipher, tag);
        CryptographicOperations.ZeroMemory(plain);
        var blob = new byte[12 + 16 + cipher.Length];
        nonce.CopyTo(blob, 0);
        tag.CopyTo(blob, 12);
        cipher.CopyTo(blob, 28);
        DataFolders.WriteAtomically(_file, blob, ownerOnly: true);
    }
}
