using System.Net;
using Sombrix.Platform.Events;
using Sombrix.Platform.Net;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Zip;
using Sombrix.Sessions;

namespace Sombrix.Transfer.Tests;

internal sealed class FakeButton : ITransferButton
{
    public bool Visible { get; set; } = true;

    public bool Interactable { get; set; } = true;

    public string Label { get; set; } = "";
}

internal sealed class FakeText : ITransferText
{
    public string Text { get; set; } = "";
}

/// <summary>Every transfer event posted on one bus, with the thread it was posted on.</summary>
public sealed class EventRecorder
{
    public List<(object Event, int Thread)> Posted { get; } = [];

    public void OnEvent(FileListReceivedEvent e) => Posted.Add((e, Environment.CurrentManagedThreadId));

    public void OnEvent(FileReceivedEvent e) => Posted.Add((e, Environment.CurrentManagedThreadId));

    public void OnEvent(FileRequestedEvent e) => Posted.Add((e, Environment.CurrentManagedThreadId));

    public IEnumerable<T> Of<T>() => Posted.Select(p => p.Event).OfType<T>();
}

/// <summary>The authoring view's part that the tests need: serve what is asked from the offer.</summary>
public sealed class OfferServer(SessionTransmissionController controller, string[] offer)
{
    public void OnEvent(FileRequestedEvent e) => controller.ServeRequestedFile(e.file, offer);
}

/// <summary>
/// One program's transfer screen on a headless host of its own: a controller with its
/// transmitter as a child, fake buttons, a bus of its own and a recorder on it. Servers listen on
/// free ports (TCP and discovery); clients broadcast to 127.0.0.1 only.
/// </summary>
internal sealed class TransferSide : IDisposable
{
    private TransferSide(string productName, bool usePortsOfTheProtocol)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1 / 60.0, ProductName = productName, InMemoryPreferences = true });
        Bus = new EventBus();
        Bus.Register(Recorder);
        var root = Host.Engine.CreateObject("Wifi");
        Controller = root.AddComponent<SessionTransmissionController>(c =>
        {
            c.Bus = Bus;
            c.serverButton0 = Buttons[0];
            c.serverButton1 = Buttons[1];
            c.serverButton2 = Buttons[2];
            c.startLookAroundButton = Search;
            c.statusText = Status;
        });
        Transmitter = root.CreateChild("Transmitter").AddComponent<SessionTransmitter>(t =>
        {
            t.Bus = Bus;
            t.DeviceName = "studio-pc";
            if (!usePortsOfTheProtocol)
            {
                t.serverPort = 0;
                t.DiscoveryPort = 0;
                t.BroadcastAddresses = new FixedBroadcastAddressProvider(IPAddress.Loopback);
            }
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public EventBus Bus { get; }

    public EventRecorder Recorder { get; } = new();

    public SessionTransmissionController Controller { get; }

    public SessionTransmitter Transmitter { get; }

    public FakeButton[] Buttons { get; } = [new(), new(), new()];

    public FakeButton Search { get; } = new();

    public FakeText Status { get; } = new();

    public PlayerFolders PlayerFolders => new(Host.Folders);

    /// <summary>
    /// A player. Only inside a network namespace of the test's own may it keep the protocol's
    /// ports and real broadcasts (<paramref name="usePortsOfTheProtocol"/>).
    /// </summary>
    public static TransferSide Client(bool usePortsOfTheProtocol = false) => new("Sombrix", usePortsOfTheProtocol);

    /// <summary>A server that has started and answers discovery; <paramref name="offer"/> is sent to the first player.</summary>
    public static TransferSide Server(string[]? offer = null, bool usePortsOfTheProtocol = false)
    {
        var side = new TransferSide("DizuravIrazi", usePortsOfTheProtocol);
        if (offer is not null)
        {
            side.Bus.Register(new OfferServer(side.Controller, offer));
            side.Controller.OnStartServerButton(() => side.Controller.sendFileList(offer));
        }
        else
        {
            side.Controller.OnStartServerButton(() => { });
        }
        Run(() => side.Transmitter.BoundDiscoveryPort != 0, side);
        return side;
    }

    /// <summary>Points this client's discovery and connection at <paramref name="server"/>.</summary>
    public TransferSide AimAt(TransferSide server)
    {
        Transmitter.DiscoveryPort = server.Transmitter.BoundDiscoveryPort;
        Transmitter.serverPort = server.Transmitter.server.LocalPort;
        return this;
    }

    /// <summary>Ticks every side, a frame each in turn, until the condition holds; fails after a generous real-time limit.</summary>
    public static void Run(Func<bool> condition, params TransferSide[] sides)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                var log = sides.Length == 0 ? [] : sides[0].Host.Log.Messages.TakeLast(40);
                var states = sides.Select(s => s.Describe());
                throw new TimeoutException("the condition never came true; " + string.Join("; ", states) + "; last lines logged:\n" + string.Join("\n", log));
            }
            foreach (var side in sides)
                side.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Ticks every side for <paramref name="frames"/> frames.</summary>
    public static void RunFrames(int frames, params TransferSide[] sides)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var side in sides)
                side.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The transmitter's state in a line, for failure messages.</summary>
    public string Describe()
    {
        var t = Transmitter;
        return $"{Host.Folders.ProgramName}: {t.currentState} \"{t.currentStatusString}\" receive {t.ReceiveState}, loop {t.IsClientLoopRunning}, "
            + $"client connected {t.client.Connected} connecting {t.client.Connecting}, server {t.server.Active}, frame {Host.FrameCount}";
    }

    public void Dispose()
    {
        Transmitter.client.Disconnect();
        Transmitter.server.Stop();
        Host.Dispose();
    }
}

internal static class Archives
{
    /// <summary>
    /// A session archive <paramref name="baseName"/>.zup in <paramref name="folder"/>: the core file
    /// and an audio file of <paramref name="audioBytes"/> seeded random bytes.
    /// </summary>
    public static string Make(string folder, string baseName, int audioBytes)
    {
        var staging = Path.Combine(folder, "staging-" + baseName);
        Directory.CreateDirectory(Path.Combine(staging, baseName));
        var record = new Session_1_1 { Name = baseName, formatVersion = 1 };
        record.audiofile = new Session.AudioFile { Path = "voice.ogg" };
        CoreFile.Write(Path.Combine(staging, baseName + ".zupcore"), record);
        File.WriteAllBytes(Path.Combine(staging, baseName, "voice.ogg"), AudioBytes(baseName, audioBytes));
        var archive = Path.Combine(folder, baseName + ".zup");
        ZipFacility.ZipFolder(staging, archive);
        Directory.Delete(staging, recursive: true);
        return archive;
    }

    public static byte[] AudioBytes(string baseName, int count)
    {
        var bytes = new byte[count];
        new Random(baseName.Sum(c => c)).NextBytes(bytes);
        return bytes;
    }
}
