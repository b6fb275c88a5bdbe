using System.Diagnostics;
using System.Globalization;
using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Testing;
using Sombrix.Platform.Zip;
using Sombrix.Sessions;
using Sombrix.Transfer;

namespace Sombrix.Benchmarks.Transfer;

/// <summary>
/// A 50 MB archive from the authoring tool's engine to the player's over loopback, both frame
/// loops paced in real time at 60 and at 20 frames per second. The peer is the pacing ceiling:
/// the server sends at most 8 chunks of 16384 bytes per frame, so no transfer can beat
/// 8 × 16384 × fps bytes per second.
/// </summary>
/// <remarks>
/// `dotnet run -c Release --project bench/Sombrix.Benchmarks -- transfer`. Figures per rate: the
/// server's sending (first chunk to last) and the whole fetch (request to the last byte in the
/// player's download file) as a share of the ceiling, and how long the player still needed after
/// the server's last chunk (its lag: the poll interval plus writing what was queued).
/// </remarks>
internal static class TransferThroughputMeasurement
{
    public const string Mode = "transfer";
    private const int ArchiveBytes = 50 * 1024 * 1024;
    private const int Runs = 3;

    public static int Run(string[] args)
    {
        Log.SetConsoleEnabled(false);
        var root = Directory.CreateTempSubdirectory("sombrix-bench-transfer-").FullName;
        try
        {
            var archive = MakeArchive(root);
            Console.WriteLine($"Archive: {new FileInfo(archive).Length / 1048576.0:F1} MiB over loopback; {Runs} runs per rate, median");
            foreach (var fps in new[] { 60, 20 })
            {
                var results = Enumerable.Range(0, Runs).Select(_ => Transfer(archive, fps)).ToArray();
                var ceiling = 8.0 * 16384 * fps;
                double Median(Func<RunResult, double> f) => results.Select(f).OrderBy(v => v).ElementAt(Runs / 2);
                var bytes = results[0].Bytes;
                var send = Median(r => r.SendSeconds);
                var fetch = Median(r => r.FetchSeconds);
                var lag = Median(r => r.ClientLagSeconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{fps} fps: ceiling {ceiling / 1e6:F2} MB/s; server sending {bytes / send / 1e6:F2} MB/s = {bytes / send / ceiling:P1} of it; "
                    + $"whole fetch {bytes / fetch / 1e6:F2} MB/s = {bytes / fetch / ceiling:P1}; player lag after the last chunk {lag * 1000:F0} ms "
                    + $"({lag * fps:F1} frames); send queue peak {results.Max(r => r.PeakQueuedBytes) / 1024.0:F0} KiB, waits for the player {results.Sum(r => r.BackpressureFrames)} frames; "
                    + $"import {Median(r => r.ImportSeconds):F2} s"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed record RunResult(long Bytes, double SendSeconds, double FetchSeconds, double ClientLagSeconds, double ImportSeconds, long PeakQueuedBytes, int BackpressureFrames);

    /// <summary>A session archive whose audio is 50 MB of noise, so the zip cannot shrink it.</summary>
    private static string MakeArchive(string root)
    {
        var staging = Path.Combine(root, "staging");
        Directory.CreateDirectory(Path.Combine(staging, "Fifty"));
        CoreFile.Write(Path.Combine(staging, "Fifty.zupcore"), new Session_1_1 { Name = "Fifty", formatVersion = 1, audiofile = new Sombrix.Sessions.Session.AudioFile { Path = "voice.ogg" } });
        var noise = new byte[ArchiveBytes];
        new Random(50).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(staging, "Fifty", "voice.ogg"), noise);
        var archive = Path.Combine(root, "Fifty.zup");
        ZipFacility.ZipFolder(staging, archive);
        Directory.Delete(staging, recursive: true);
        return archive;
    }

    private static RunResult Transfer(string archive, int fps)
    {
        var clock = Stopwatch.StartNew();
        var serverStarted = new ManualResetEventSlim();
        var serverPort = 0;
        var done = new ManualResetEventSlim();
        double sendStart = 0, sendEnd = 0, requested = 0, received = 0, imported = 0;
        long peakQueued = 0;
        var waits = 0;
        long bytes = 0;

        var server = new Thread(() =>
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / fps, ProductName = "DizuravIrazi" });
            var bus = new EventBus();
            var root = host.Engine.CreateObject("Wifi");
            var controller = root.AddComponent<SessionTransmissionController>(c => c.Bus = bus);
            var transmitter = root.CreateChild("Transmitter").AddComponent<SessionTransmitter>(t =>
            {
                t.Bus = bus;
                t.serverPort = 0;
                t.DiscoveryPort = 0;
            });
            host.Step();
            string[] offer = [archive];
            bus.Register(new Server(controller, offer));
            controller.OnStartServerButton(() => controller.sendFileList(offer));
            host.Step();
            serverPort = transmitter.server.LocalPort;
            serverStarted.Set();
            Paced(host, fps, () =>
            {
                var sending = transmitter.sendingFileStream is not null;
                if (sending && sendStart == 0)
                    sendStart = clock.Elapsed.TotalSeconds;
                if (!sending && sendStart != 0 && sendEnd == 0)
                    sendEnd = clock.Elapsed.TotalSeconds;
                var queued = transmitter.server.QueuedBytes(transmitter.currentClientConnectionId);
                peakQueued = Math.Max(peakQueued, queued);
                if (sending && queued > 1 << 20)
                    waits++;
                return done.IsSet;
            });
        }) { Name = "server frame loop" };

        var client = new Thread(() =>
        {
            try
            {
                serverStarted.Wait(TimeSpan.FromMinutes(1));
                using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 1.0 / fps, ProductName = "Sombrix" });
                var bus = new EventBus();
                var root = host.Engine.CreateObject("Wifi");
                var controller = root.AddComponent<SessionTransmissionController>(c => c.Bus = bus);
                var transmitter = root.CreateChild("Transmitter").AddComponent<SessionTransmitter>(t =>
                {
                    t.Bus = bus;
                    t.serverPort = serverPort;
                });
                var watch = new Watcher(() => imported = clock.Elapsed.TotalSeconds);
                bus.Register(watch);
                host.Step();
                controller.targetIPs.Add("127.0.0.1");
                controller.ConnectToServer(0);
                requested = clock.Elapsed.TotalSeconds;
                Paced(host, fps, () =>
                {
                    if (received == 0 && transmitter.currentStatusString.StartsWith("transfer finished!", StringComparison.Ordinal))
                        received = clock.Elapsed.TotalSeconds;
                    return transmitter.currentState == SessionTransmissionController.WifiTransferState.OFF;
                });
                var library = new PlayerFolders(host.Folders).LibraryFolder;
                var installed = new FileInfo(Path.Combine(library, "Fifty", "voice.ogg"));
                bytes = installed.Exists ? installed.Length : -1;
                if (bytes != ArchiveBytes)
                    throw new InvalidOperationException("the archive did not arrive whole (" + bytes + " bytes): \"" + transmitter.currentStatusString
                        + "\"; last lines logged:\n" + string.Join("\n", host.Log.Messages.TakeLast(25)));
            }
            finally
            {
                done.Set();
            }
        }) { Name = "client frame loop" };

        server.Start();
        client.Start();
        client.Join();
        server.Join();
        // The receive time is seen at the player's next frame; the server's end at its next.
        var archiveBytes = new FileInfo(archive).Length;
        return new RunResult(archiveBytes, sendEnd - sendStart, received - requested, received - sendEnd, imported - received, peakQueued, waits);
    }

    /// <summary>Ticks at <paramref name="fps"/> frames per second of real time until <paramref name="stop"/> says so.</summary>
    private static void Paced(HeadlessHost host, int fps, Func<bool> stop)
    {
        var period = TimeSpan.FromSeconds(1.0 / fps);
        var clock = Stopwatch.StartNew();
        var next = period;
        var limit = TimeSpan.FromMinutes(3);
        while (!stop())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException("the transfer did not finish");
            host.Step();
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.FromMilliseconds(2))
                Thread.Sleep(wait - TimeSpan.FromMilliseconds(1));
            while (clock.Elapsed < next)
                Thread.SpinWait(50);
            // A frame that ran late starts the next period from now, as a v-synced loop would.
            next = clock.Elapsed > next + period ? clock.Elapsed + period : next + period;
        }
    }

    /// <summary>The authoring view's serving of requests: only the offer, read-only.</summary>
    public sealed class Server(SessionTransmissionController controller, string[] offer)
    {
        public void OnEvent(FileRequestedEvent e) => controller.ServeRequestedFile(e.file, offer);
    }

    /// <summary>Notes when the first archive has been imported.</summary>
    public sealed class Watcher(Action first)
    {
        private bool _seen;

        public void OnEvent(FileReceivedEvent e)
        {
            if (!_seen)
                first();
            _seen = true;
        }
    }
}
