using System.Diagnostics;
using Sombrix.Player.Flow;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

/// <summary>The player as people start it: the real program in its own process, driven by keys alone.</summary>
[Collection(WindowCollection.Name)]
public class PlayerProcessTests
{
    /// <summary>One run of the program with its own data, configuration and home folders.</summary>
    private sealed class PlayerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _log;
        private int _seen;

        public PlayerProcess(string root)
        {
            var folder = Path.GetDirectoryName(typeof(ZupSceneManager).Assembly.Location)!;
            var info = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(Path.Combine(folder, "Sombrix.dll"));
            info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
            info.Environment["HOME"] = Path.Combine(root, "home");
            Directory.CreateDirectory(info.Environment["HOME"]!);
            _log = Path.Combine(root, "data", "Sombrix", "log.txt");
            if (File.Exists(_log))
                _seen = File.ReadAllLines(_log).Length;
            _process = Process.Start(info)!;
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            Window = Requirements.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Sombrix$").Output
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Without a window manager the keyboard goes to the window under the pointer: it rests
            // in a corner, away from every panel, and never moves again.
            Requirements.Run("xdotool", "mousemove", "--window", Window, "4", "4");
        }

        public string Window { get; }

        public int ExitCode => _process.ExitCode;

        /// <summary>Waits for a line of the program's log (after the ones already seen).</summary>
        public void WaitFor(string line, double seconds = 20)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
            {
                var lines = File.Exists(_log) ? ReadShared(_log) : [];
                for (var i = _seen; i < lines.Length; i++)
                {
                    if (lines[i].EndsWith(line, StringComparison.Ordinal))
                    {
                        _seen = i + 1;
                        return;
                    }
                }
                Assert.False(_process.HasExited, $"the program ended before \"{line}\"");
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"\"{line}\" did not come within {seconds} s; the log ends with:\n" +
                string.Join('\n', (File.Exists(_log) ? ReadShared(_log) : []).TakeLast(15)));
        }

        /// <summary>Presses keys, a little apart, as a person does.</summary>
        public void Keys(params string[] keys)
        {
            foreach (var key in keys)
            {
                Assert.Equal(0, Requirements.Run("xdotool", "key", "--delay", "80", key).ExitCode);
                Thread.Sleep(250);
            }
        }

        public bool WaitForExit(int milliseconds) => _process.WaitForExit(milliseconds);

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill();
            _process.Dispose();
        }

        private static string[] ReadShared(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        }
    }

    [WindowFact("xdotool")]
    public void By_keys_alone_the_program_goes_from_the_warning_to_a_setting_a_session_and_back_and_a_second_start_keeps_the_setting()
    {
        using var root = new TempFolder();
        using (var player = new PlayerProcess(root.Path))
        {
            player.WaitFor("The hub opens on the health information.");
            // The warning's OK needs five seconds; pressed earlier it does nothing.
            player.Keys("Down", "Return");
            Thread.Sleep(5500);
            player.Keys("Return");

            // Main menu: Library, Import Sessions, Settings, Health information, About, Quit.
            player.Keys("Down", "Down", "Down", "Return");
            // Settings: the first row is dwell, then the health information at start: switch it off.
            player.Keys("Down", "Right", "Return", "Escape");

            // Library, its first entry (the built-in session), Play.
            player.Keys("Down", "Return");
            Thread.Sleep(1500);
            player.Keys("Down", "Return");
            Thread.Sleep(500);
            player.Keys("Down", "Return");
            player.WaitFor("Transition to 'BuiltInSession'");
            Thread.Sleep(3000);
            // The in-session menu; Up wraps to its last row, Quit session.
            player.Keys("Escape");
            Thread.Sleep(800);
            player.Keys("Up", "Return");
            player.WaitFor("Transition to 'hub'");
            player.WaitFor("The hub opens on the main menu.");
            Thread.Sleep(600);
            player.Keys("Up", "Return");
            Assert.True(player.WaitForExit(15_000), "the program did not end after Quit");
            Assert.Equal(0, player.ExitCode);
        }

        // The setting was stored: the second run opens on the main menu and quits the same way.
        using (var again = new PlayerProcess(root.Path))
        {
            again.WaitFor("The hub opens on the main menu.");
            Thread.Sleep(600);
            again.Keys("Up", "Return");
            Assert.True(again.WaitForExit(15_000), "the second run did not end after Quit");
            Assert.Equal(0, again.ExitCode);
        }
    }
}
