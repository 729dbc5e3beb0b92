namespace Brindor.Engine;

/// <summary>Where the program keeps its files: the XDG data folder unless a folder is given.</summary>
public static class DataFolders
{
    public const string AppFolder = "brindor";

    /// <summary>$XDG_DATA_HOME/brindor, or ~/.local/share/brindor; created if missing.</summary>
    public static string DefaultDataFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return Ensure(Path.Combine(baseDir, AppFolder));
    }

    /// <summary>Creates the folder, readable only by its owner where the system supports it.</summary>
    public static string Ensure(string folder)
    {
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }

    /// <summary>Writes a file through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void WriteAtomically(string path, byte[] bytes, bool ownerOnly = false)
    {
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
