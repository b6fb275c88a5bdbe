/*
 * Compares CoreFile with BinaryFormatter at writing and reading one session's core file. Setup
 * builds a single record, mirrors its two parts into the peer types and lets the run go ahead only
 * if both writers give identical bytes. The write benchmarks then refill one shared stream, and
 * the read benchmarks parse the same byte array, so within each category both sides handle the
 * same data.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // BinaryFormatter is the reference peer measured here, never the product
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Sombrix.Sessions;
using Sombrix.Sessions.Tests.Peer;

namespace Sombrix.Benchmarks.Session;

/// <summary>Core file with a 256 KiB icon and a 2000-line script: ours against BinaryFormatter, both ways.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class CoreFileBenchmarks
{
    private Session_1_1 _record = null!;
    private PeerSession _peerCore = null!;
    private PeerAddendum _peerAddendum = null!;
    private byte[] _file = null!;
    /// <summary>
    /// Shared by both write benchmarks. SetLength(0) empties it and brings the position back to 0
    /// but keeps the capacity, so growing the buffer is paid for once and not in later calls.
    /// </summary>
    private readonly MemoryStream _output = new();

    [GlobalSetup]
    public void Setup()
    {
        // The project property does not reach the process BenchmarkDotNet builds; the switch does.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        var icon = new byte[256 * 1024];
        // The fixed seed gives the same icon bytes in each benchmark process.
        new Random(1).NextBytes(icon);
        var script = string.Join("\n", Enumerable.Range(0, 2000).Select(i => $"{i * 5} | 4.5 | Line {i}: let every breath carry you a little deeper"));
        var core = new Sombrix.Sessions.Session
        {
            Name = "Calm Waters",
            Description = "A gentle descent into calm.",
            HypnoticEffect = "Spiral2",
            formatVersion = 1,
            audiofile = new Sombrix.Sessions.Session.AudioFile { Path = "voice.ogg" },
            textSubliminals = new Sombrix.Sessions.Session.TextSubliminals { Subliminals = "relax\nlet go\nsleep" },
            mindSyncSettings = new Sombrix.Sessions.Session.MindSyncSettings { UseBinauralBeats = true },
            TextSubliminalsSettings = new Sombrix.Sessions.Session.SubliminalSettings(),
            ImageSubliminalsSettings = new Sombrix.Sessions.Session.SubliminalSettings(),
            textScript = script,
            ContainsIconPng = true,
            IconData = icon,
        };
        _record = new Session_1_1(core, new SessionAddendumV1 { textscriptLength = 9999.5f, Audiolength = 600f });
        _peerCore = BinaryFormatterPeer.Mirror<PeerSession>(core);
        // Mirrored from the addendum the record hands out, not from the one passed to its
        // constructor, so the peer serializes what CoreFile sees.
        _peerAddendum = BinaryFormatterPeer.Mirror<PeerAddendum>(_record.getAddedndumV1());
        using var stream = new MemoryStream();
        CoreFile.Write(stream, _record);
        _file = stream.ToArray();
        // Byte equality also lets both readers use _file, which CoreFile wrote.
        if (!_file.AsSpan().SequenceEqual(BinaryFormatterPeer.Serialize(_peerCore, _peerAddendum)))
            throw new InvalidOperationException("The two writers disagree; the comparison would be meaningless.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public long Write_BinaryFormatter()
    {
        _output.SetLength(0);
        BinaryFormatterPeer.Serialize(_output, _peerCore);
        // The file is two object graphs back to back, core first. Swapping the calls would break
        // the match checked in Setup.
        BinaryFormatterPeer.Serialize(_output, _peerAddendum);
        return _output.Length;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public long Write_CoreFile()
    {
        _output.SetLength(0);
        CoreFile.Write(_output, _record);
        return _output.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public object Read_BinaryFormatter()
    {
        using var stream = new MemoryStream(_file, writable: false);
        var core = BinaryFormatterPeer.Deserialize(stream);
        // Continues where the first graph ended in the same stream, so the core has to be read
        // before the addendum.
        var addendum = BinaryFormatterPeer.Deserialize(stream);
        return (core, addendum);
    }

    [Benchmark, BenchmarkCategory("Read")]
    public object Read_CoreFile()
    {
        using var stream = new MemoryStream(_file, writable: false);
        return CoreFile.Read(stream);
    }
}
