using System.Diagnostics;
using System.Text.RegularExpressions;
using Brindor.Desktop.Tests.Clients;

namespace Brindor.Desktop.Tests.Smoke;

/// <summary>
/// Two real windows on one virtual display against one standalone host, played with the pointer and the
/// keyboard as two people would: they talk at one table, become friends, see each other come and go, and one
/// invites the other into a private room. What each program did is read from its log.
/// </summary>
[Collection(ServerProcessesCollection.Name)]
public sealed class TwoWindowsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-two-windows-").FullName;
    private readonly List<Process> _processes = new();

    public void Dispose()
    {
        foreach (var p in _processes)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10000);
            p.Dispose();
        }
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Two_players_talk_at_one_table_become_friends_see_each_other_online_and_meet_in_a_private_room()
    {
        string xvfb = DesktopProcess.Find("Xvfb") ?? throw new InvalidOperationException("Xvfb is missing: run tools/setup.sh.");
        if (DesktopProcess.Find("xdotool") is null) throw new InvalidOperationException("xdotool is missing: run tools/setup.sh.");
        string display = StartDisplay(xvfb);
        using var server = ServerProcess.Start();

        var a = Window("a", display, server.Address, new(0, 0));
        var b = Window("b", display, server.Address, new(1300, 0));
        foreach (var w in new[] { a, b })
        {
            w.WaitForLog("Scene loaded: LoginSplash", 1);
            Pause(1500);
            w.Click(640, 300); // Play as guest
            w.WaitForLog("Scene loaded: MenuScene", 1);
        }
        Pause(1500);

        // One two-seat table: a opens it, b finds it.
        foreach (var w in new[] { a, b })
        {
            w.Click(300, 305); // 2 Players
            Pause(700);
            w.Click(640, 460); // Play
            w.WaitForLog("OnJoinedRoom", 1);
        }
        a.WaitForLog("Scene loaded: GameScene", 1);
        b.WaitForLog("Scene loaded: GameScene", 1);
        Pause(2500);

        a.Click(90, 470); // CHAT
        Pause(600);
        a.Click(394, 150); // "Play Fast"
        b.WaitForLog("Received message Play Fast from ", 1);

        b.Click(90, 470);
        Pause(600);
        b.Click(292, 510); // emoji 3 of the free set
        a.WaitForLog("Received message 3 from ", 1);
        string bId = a.Match(@"Received message 3 from (\w+)");
        string aId = b.Match(@"Received message Play Fast from (\w+)");
        Assert.NotEqual(aId, bId);
        Assert.All(new[] { aId, bId }, id => Assert.Matches("^[0-9A-F]{16}$", id));

        a.Click(90, 470);
        Pause(600);
        a.Click(550, 642); // the line
        a.Type("see you <b>soon</b>; bye");
        a.Click(1040, 642); // Send
        b.WaitForLog("Received message see you <b>soon</b>; bye from ", 1);

        // a reads b's card and adds b; b is asked back and accepts.
        a.Click(1130, 127);
        a.WaitForLog("WON: 0", 1);
        a.Click(640, 570); // Add friend
        a.WaitForLog("Added friend successfully", 1);
        Pause(1500);
        b.Click(530, 430); // Add, in the friend-request dialog
        b.WaitForLog("Added friend successfully", 1);
        a.Click(640, 410); // OK on the notices
        b.Click(640, 410);
        a.Click(890, 140); // close b's card

        // Back in the menu: each sees the other online, and a sees b go when b quits.
        a.Click(1210, 30); // LEAVE
        a.WaitForLog("Scene loaded: MenuScene", 2);
        Pause(2500);
        b.Click(640, 608); // LEAVE on b's finish window
        b.WaitForLog("Scene loaded: MenuScene", 2);
        Pause(1500);
        a.Click(750, 44); // Friends
        b.Click(750, 44);
        a.WaitForLog($"Status change for: {bId} to: 2", 1);
        b.WaitForLog($"Status change for: {aId} to: 2", 1);
        b.Quit();
        a.WaitForLog($"Status change for: {bId} to: 0", 1, seconds: 15);

        // b comes back; a hosts a private room and invites b from the waiting screen; b joins it.
        b = Window("b", display, server.Address, new(1300, 0), again: true);
        b.WaitForLog("Scene loaded: MenuScene", 3);
        a.Click(1035, 62); // close the friends screen
        Pause(800);
        a.Click(980, 305); // Private room
        Pause(700);
        a.Click(640, 460); // Play
        a.WaitForLog("OnCreatedRoom", 2);
        Pause(1500);
        a.Click(500, 420); // Invite
        a.WaitForLog("ADD LISTENER", 2);
        a.WaitForLog("Added Guest", 2);
        Pause(1500);
        a.Click(844, 192); // Invite on b's card
        a.WaitForLog("Send invitation to: " + bId, 1);
        Pause(1500);
        b.Click(520, 450); // Join
        b.WaitForLog("Joined by id!", 1);
        b.WaitForLog("OnJoinedRoom", 1);
        a.WaitForLog("PLAYJOINED", 1);
    }

    private static void Pause(int ms) => Thread.Sleep(ms);

    /// <summary>A display of its own, wide enough for two windows side by side.</summary>
    private string StartDisplay(string xvfb)
    {
        for (int n = 700 + Random.Shared.Next(200); ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { ":" + n, "-screen", "0", "2600x760x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(arg);
            var process = Process.Start(psi)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            _processes.Add(process);
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n;
        }
    }

    private Player Window(string name, string display, Uri server, (int X, int Y) at, bool again = false)
    {
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, name + "-home"));
        string data = Path.Combine(_folder, name + "-data");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { DesktopProcess.ProgramPath(), "--server", server.ToString(), "--data-dir", data }) psi.ArgumentList.Add(arg);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var process = Process.Start(psi)!;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        _processes.Add(process);
        var player = new Player(process, display, Path.Combine(data, "brindor.log"), at);
        player.WaitForLog(again ? "Scene loaded: LoginSplash" : "Scene loaded:", again ? 2 : 1);
        player.Place();
        return player;
    }

    /// <summary>One window: the pointer and keyboard at its place on the display, and its log.</summary>
    private sealed class Player(Process process, string display, string log, (int X, int Y) at)
    {
        private string? _window;

        public void Place()
        {
            _window = XdoTool("search", "--sync", "--onlyvisible", "--pid", process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            XdoTool("windowmove", "--sync", _window, at.X.ToString(), at.Y.ToString());
        }

        /// <summary>A tap on the canvas point (the window shows the canvas at its own size).</summary>
        public void Click(int x, int y)
        {
            XdoTool("mousemove", "--sync", (at.X + x).ToString(), (at.Y + y).ToString());
            Thread.Sleep(150);
            XdoTool("mousedown", "1");
            Thread.Sleep(120);
            XdoTool("mouseup", "1");
            Thread.Sleep(300);
        }

        public void Type(string text)
        {
            XdoTool("windowfocus", "--sync", _window!);
            XdoTool("type", "--delay", "60", text);
            Thread.Sleep(300);
        }

        /// <summary>Ends the program as closing its window does, so it says goodbye to the host.</summary>
        public void Quit()
        {
            Process.Start("kill", ["-TERM", process.Id.ToString()])!.WaitForExit();
            if (!process.WaitForExit(20000)) throw new TimeoutException("The window did not close.");
        }

        /// <summary>The first group of the pattern in the log so far.</summary>
        public string Match(string pattern) => Regex.Match(DesktopProcess.ReadLog(log), pattern).Groups[1].Value;

        public void WaitForLog(string line, int times, int seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (Regex.Matches(DesktopProcess.ReadLog(log), Regex.Escape(line)).Count < times)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException($"Waited {seconds} s for \"{line}\" ({times}x) in {log}:\n" + DesktopProcess.ReadLog(log));
                if (process.HasExited) throw new InvalidOperationException($"The window ended (exit {process.ExitCode}) before \"{line}\".");
                Thread.Sleep(100);
            }
        }

        private string XdoTool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in args) psi.ArgumentList.Add(arg);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }
    }
}
