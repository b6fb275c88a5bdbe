// Linked into every test project (Directory.Build.targets).
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sombrix.Testing;

/// <summary>What a test needs from the machine, and why it is skipped when that is missing.</summary>
public static class Requirements
{
    private static readonly Dictionary<string, bool> s_tools = new();

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsRoot => RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && geteuid() == 0;

    public static bool HasPulseServer => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));

    /// <summary>True when <paramref name="tool"/> is an executable on the PATH.</summary>
    public static bool HasTool(string tool)
    {
        lock (s_tools)
        {
            if (s_tools.TryGetValue(tool, out var known))
                return known;
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
                .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Any(dir => File.Exists(Path.Combine(dir, tool)));
            s_tools[tool] = found;
            return found;
        }
    }

    /// <summary>Runs a tool to its end and returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.GetAwaiter().GetResult());
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}

/// <summary>A fact that needs a display (Xvfb in CI), and the command-line tools named, if any.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        var missing = tools.Where(t => !Requirements.HasTool(t)).ToArray();
        if (!Requirements.HasDisplay)
            Skip = "needs a display: run under xvfb-run (./test.sh does when it is installed)";
        else if (missing.Length > 0)
            Skip = "needs " + string.Join(", ", missing) + " (.ci/run installs it)";
    }
}

/// <summary>A theory that needs a display (Xvfb in CI).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Requirements.HasDisplay)
            Skip = "needs a display: run under xvfb-run (./test.sh does when it is installed)";
    }
}

/// <summary>A fact that needs command-line tools on the PATH.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools)
    {
        var missing = tools.Where(t => !Requirements.HasTool(t)).ToArray();
        if (missing.Length > 0)
            Skip = "needs " + string.Join(", ", missing) + " (.ci/run installs it)";
    }
}

/// <summary>A fact that needs root and iproute2, to make network namespaces of its own.</summary>
public sealed class NetnsFactAttribute : FactAttribute
{
    public NetnsFactAttribute()
    {
        if (!Requirements.IsRoot || !Requirements.HasTool("ip"))
            Skip = "needs root and ip (iproute2) to make network namespaces";
    }
}

/// <summary>A fact that needs a real-time audio device (the PulseAudio null sink of .ci/run).</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (!Requirements.HasPulseServer)
            Skip = "needs an audio device: PULSE_SERVER of a PulseAudio null sink (.ci/run starts one)";
    }
}
