/*
 * Tests what belongs to one device: its device-wide values, its settings and secret stores, and
 * how its frame loop deals with errors. The persistence tests work in a fresh temporary directory
 * and open a second store on the same path, so the values they read back must have come from disk.
 * Tests that need a running device change or post something first and then step the host, which is
 * when saving and posted work happen.
 */
using Brindor.Engine;

namespace Brindor.Engine.Tests;

public class DeviceStateTests
{
    /// <summary>
    /// One static key serves all devices; 7 is what a device reads until it sets a value of its
    /// own.
    /// </summary>
    private static readonly DeviceLocal<int> Counter = new(() => 7);

    [Fact]
    public void Two_devices_in_one_process_do_not_see_each_others_device_wide_state()
    {
        var a = TestDevices.Host();
        var b = TestDevices.Host();
        a.Device.RunOutsideFrame(() => Counter.Value = 42);
        Assert.Equal(42, a.Device.RunOutsideFrame(() => Counter.Value));
        Assert.Equal(7, b.Device.RunOutsideFrame(() => Counter.Value));
        // No device is current here, so the read must throw instead of falling back to 7.
        Assert.Throws<InvalidOperationException>(() => Counter.Value);
    }

    [Fact]
    public void The_store_survives_a_restart_and_delete_all_empties_it()
    {
        string dir = Directory.CreateTempSubdirectory("brindor-store").FullName;
        string path = Path.Combine(dir, "prefs.json");
        var store = new KeyValueStore(path);
        store.SetInt("EnableSounds", 1);
        store.SetFloat("volume", 0.25f);
        store.SetString("LoggedType", "Guest");
        store.Save();

        var again = new KeyValueStore(path);
        Assert.Equal(1, again.GetInt("EnableSounds"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Guest", again.GetString("LoggedType"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Equal(0, again.GetInt("LoggedType")); // a text is not an integer

        again.DeleteAll();
        again.Save();
        // A third store reads the file, so this shows that the deletion was saved and not just
        // made in memory.
        Assert.Empty(new KeyValueStore(path).Keys);
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_its_values_says_why_once_and_saves_when_it_can()
    {
        string dir = Directory.CreateTempSubdirectory("brindor-store").FullName;
        string path = Path.Combine(dir, "prefs.json");
        // The temporary file the save writes through cannot be made: every save fails.
        string blocker = path + ".tmp";
        Directory.CreateDirectory(blocker);
        var host = TestDevices.Host(options: new DeviceOptions { Store = new KeyValueStore(path) });

        // Each pass changes the value and runs a frame whose save fails. Five failures may leave
        // only one log line, and memory must hold the last value, 4.
        for (int i = 0; i < 5; i++)
        {
            host.Device.RunOutsideFrame(() => host.Device.Store.SetInt("coins", i));
            host.Step();
        }

        Assert.Equal(4, host.Device.Store.GetInt("coins"));
        Assert.False(File.Exists(path));
        Assert.Single(host.Device.Log.Lines, l => l.Contains("Settings could not be saved: "));
        Assert.False(host.Device.Store.Save());

        Directory.Delete(blocker);
        // Nothing has changed since the failed saves, so this step writes the file only if the
        // store still counts itself as unsaved.
        host.Step();
        Assert.Equal(4, new KeyValueStore(path).GetInt("coins"));
        Assert.Contains(host.Device.Log.Lines, l => l.Contains("Settings saved again"));
        Assert.Null(host.Device.Store.SaveError);
    }

    [Fact]
    public void A_damaged_store_file_starts_empty_and_is_kept_aside()
    {
        string dir = Directory.CreateTempSubdirectory("brindor-store").FullName;
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{ not json");
        var store = new KeyValueStore(path);
        Assert.Empty(store.Keys);
        // The unreadable text is kept under another name, so a later save cannot overwrite it.
        Assert.True(File.Exists(path + ".damaged"));
    }

    [Fact]
    public void The_encrypted_secret_store_keeps_secrets_across_restarts_and_out_of_plain_sight()
    {
        string dir = Directory.CreateTempSubdirectory("brindor-secrets").FullName;
        var store = new EncryptedFileSecretStore(dir);
        store.Set("email_password", "hunter2-correct-horse");
        // A second store given just the directory must be able to decrypt what the first one
        // wrote.
        Assert.Equal("hunter2-correct-horse", new EncryptedFileSecretStore(dir).Get("email_password"));
        // Looks at each file in the directory, not only the one holding the secret. Outside
        // Windows each must be readable and writable by its owner alone; Unix file modes cannot be
        // read on Windows.
        foreach (var file in Directory.GetFiles(dir))
        {
            Assert.DoesNotContain("hunter2", File.ReadAllText(file));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        store.Delete("email_password");
        Assert.Null(new EncryptedFileSecretStore(dir).Get("email_password"));
    }

    [Fact]
    public void Errors_in_game_code_are_logged_and_the_frame_loop_goes_on_when_not_rethrown()
    {
        var host = TestDevices.Host(options: new DeviceOptions { ThrowOnError = false });
        host.Device.MainThread.Post(() => throw new InvalidOperationException("boom"));
        int ran = 0;
        // Posted after the failing action and run in the same single frame, so a count of 1 shows
        // that the exception did not stop the queue.
        host.Device.MainThread.Post(() => ran++);
        host.RunFrames(1);
        Assert.Equal(1, ran);
        Assert.Contains(host.Device.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
