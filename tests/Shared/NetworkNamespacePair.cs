// Linked into every test project (Directory.Build.targets).
using System.Runtime.InteropServices;

namespace Sombrix.Testing;

/// <summary>
/// Two network namespaces of the test's own, joined by a veth pair (10.x.y.1 and 10.x.y.2 in one
/// /24, a default route over the pair in each), so a broadcast sent in one reaches only the
/// other. Code runs inside a namespace on a dedicated thread that joins it; sockets made there
/// stay in that namespace wherever they are used afterwards. Dispose deletes both namespaces,
/// and with them the veth pair.
/// </summary>
public sealed class NetworkNamespacePair : IDisposable
{
    private const int CloneNewNet = 0x40000000;
    private readonly List<string> _made = [];

    public NetworkNamespacePair()
    {
        var tag = Environment.ProcessId.ToString("x") + Random.Shared.Next(0x10000).ToString("x4");
        First = "sbx-a-" + tag;
        Second = "sbx-b-" + tag;
        // Interface names are at most 15 characters.
        var vethA = "sbxa" + tag[^6..];
        var vethB = "sbxb" + tag[^6..];
        var subnet = "10." + (200 + Random.Shared.Next(50)) + "." + Random.Shared.Next(1, 255);
        FirstAddress = subnet + ".1";
        SecondAddress = subnet + ".2";
        try
        {
            Ip("netns", "add", First);
            _made.Add(First);
            Ip("netns", "add", Second);
            _made.Add(Second);
            Ip("link", "add", vethA, "netns", First, "type", "veth", "peer", "name", vethB, "netns", Second);
            foreach (var (ns, dev, address) in new[] { (First, vethA, FirstAddress), (Second, vethB, SecondAddress) })
            {
                Ip("-n", ns, "addr", "add", address + "/24", "dev", dev);
                Ip("-n", ns, "link", "set", "lo", "up");
                Ip("-n", ns, "link", "set", dev, "up");
                Ip("-n", ns, "route", "add", "default", "dev", dev);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string First { get; }

    public string Second { get; }

    public string FirstAddress { get; }

    public string SecondAddress { get; }

    /// <summary>Runs <paramref name="action"/> on a new thread that has joined <paramref name="ns"/>; its exception comes back to the caller.</summary>
    public static Task RunIn(string ns, Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                using (var handle = File.OpenHandle("/run/netns/" + ns))
                {
                    if (setns((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
                        throw new InvalidOperationException("setns into " + ns + " failed: errno " + Marshal.GetLastPInvokeError());
                }
                action();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "in " + ns };
        thread.Start();
        return done.Task;
    }

    public void Dispose()
    {
        foreach (var ns in _made)
            Requirements.Run("ip", "netns", "del", ns);
        _made.Clear();
    }

    private static void Ip(params string[] args)
    {
        var (exitCode, output) = Requirements.Run("ip", args);
        if (exitCode != 0)
            throw new InvalidOperationException("ip " + string.Join(' ', args) + " failed: " + output);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);
}
