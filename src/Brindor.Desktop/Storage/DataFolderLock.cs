namespace Brindor.Desktop.Storage;

/// <summary>
/// One running copy per data folder. Two copies on one folder would write the same log, store, secrets
/// and host database over each other; the second is told so instead. The lock is the operating system's
/// (flock on Linux), so it goes with the process however the process ends and never needs clearing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "brindor.lock";

    private const int WouldBlock = 11;                               // EWOULDBLOCK, from flock
    private const int SharingViolation = unchecked((int)0x80070020); // ERROR_SHARING_VIOLATION on Windows

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder, or says why not: another copy holds it, or the folder cannot be written.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? error)
    {
        string path = Path.Combine(dataDir, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            var file = new FileStream(path, options);
            error = null;
            return new DataFolderLock(file);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException) && e.HResult is WouldBlock or SharingViolation)
        {
            error = $"Brindor is already running with its data in {dataDir}. Close that copy first, or start this one "
                + "with a data folder of its own (--data-dir DIR).";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The data folder cannot be used: {e.Message}";
        }
        return null;
    }

    public void Dispose() => _file.Dispose();
}
