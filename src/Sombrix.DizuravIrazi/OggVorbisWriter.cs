using System.Reflection;
using System.Runtime.Loader;
using Sombrix.Platform.Storage;

namespace Sombrix.DizuravIrazi;

/// <summary>
/// Writes interleaved float samples as an Ogg Vorbis file with the OggVorbisEncoder package,
/// working around three faults of that package measured here:
/// <list type="bullet">
/// <item>coupled stereo at base quality 0.6 and above decodes as noise, so stereo is encoded at the
/// highest quality below that (<see cref="StereoQuality"/>); other channel counts take 1.0;</item>
/// <item>the first half long block of every stream is dropped, so that many zero frames lead the
/// samples and the file decodes to the exact length, unshifted;</item>
/// <item>encoding changes static tables of the package, after which other channel counts or rates
/// crash or come out garbled, so every file is encoded by a fresh copy of the package loaded
/// into a collectible load context of its own.</item>
/// </list>
/// </summary>
/// <remarks>Runs on the calling thread and blocks it until the file is written.</remarks>
internal static class OggVorbisWriter
{
    /// <summary>The highest base quality the package encodes stereo correctly at.</summary>
    internal const float StereoQuality = 0.59f;

    /// <summary>Base quality for every channel count other than two.</summary>
    internal const float DefaultQuality = 1.0f;

    internal const int BlockFrames = 1024;

    internal static float QualityFor(int channels) => channels == 2 ? StereoQuality : DefaultQuality;

    /// <summary>
    /// Encodes <paramref name="interleaved"/> into <paramref name="path"/>, through a temporary
    /// file, so a failed encoding leaves nothing behind.
    /// </summary>
    /// <param name="blockFed">Test hook: told the frame count of every block handed to the encoder (0 for the end of stream).</param>
    internal static void Write(string path, float[] interleaved, int channels, int sampleRate, int serialNumber, Action<int>? blockFed = null)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(interleaved);
        var frames = interleaved.Length / channels;
        Write(path, channels, sampleRate, serialNumber, (buffers, start, count) =>
        {
            for (var j = 0; j < count; j++)
            {
                var frame = (start + j) * channels;
                for (var c = 0; c < channels; c++)
                    buffers[c][j] = interleaved[frame + c];
            }
            return count;
        }, frames, blockFed);
    }

    /// <summary>
    /// Encodes <paramref name="frames"/> frames that <paramref name="fill"/> hands over block by
    /// block (planar buffers, the first frame's index, at most <see cref="BlockFrames"/> frames;
    /// it returns how many it wrote), through a temporary file: an exception from
    /// <paramref name="fill"/> leaves nothing behind.
    /// </summary>
    internal static void Write(string path, int channels, int sampleRate, int serialNumber, Func<float[][], long, int, int> fill, long frames, Action<int>? blockFed = null)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(fill);
        using var encoder = IsolatedEncoder.Load();
        AtomicFile.Write(path, file => Encode(encoder, file, fill, frames, channels, sampleRate, serialNumber, blockFed));
    }

    private static void Encode(IsolatedEncoder encoder, Stream file, Func<float[][], long, int, int> fill, long frames, int channels, int sampleRate, int serialNumber, Action<int>? blockFed)
    {
        var info = encoder.InitVariableBitRate(channels, sampleRate, QualityFor(channels));
        var stream = encoder.NewOggStream(serialNumber);
        var comments = encoder.NewComments();
        encoder.AddTag(comments, "ARTIST", "TEST");
        encoder.PacketIn(stream, encoder.BuildInfoPacket(info));
        encoder.PacketIn(stream, encoder.BuildCommentsPacket(comments));
        encoder.PacketIn(stream, encoder.BuildBooksPacket(info));
        WritePages(encoder, stream, file, force: true);

        var state = encoder.CreateProcessingState(info);
        var buffers = new float[channels][];
        for (var c = 0; c < channels; c++)
            buffers[c] = new float[BlockFrames];

        // The package drops what it is fed first; feed that much silence so the samples survive.
        var lead = encoder.LongBlockSize(info) / 2;
        for (var fed = 0; fed < lead; fed += BlockFrames)
        {
            encoder.WriteData(state, buffers, Math.Min(BlockFrames, lead - fed));
            DrainPackets(encoder, state, stream, file);
        }

        for (long start = 0; ; start += BlockFrames)
        {
            var n = (int)Math.Min(BlockFrames, frames - start);
            if (n > 0)
                n = fill(buffers, start, n);
            if (n < 1)
            {
                encoder.WriteEndOfStream(state);
                blockFed?.Invoke(0);
                DrainPackets(encoder, state, stream, file);
                break;
            }
            encoder.WriteData(state, buffers, n);
            blockFed?.Invoke(n);
            DrainPackets(encoder, state, stream, file);
        }
        WritePages(encoder, stream, file, force: true);
    }

    private static void DrainPackets(IsolatedEncoder encoder, object state, object stream, Stream file)
    {
        while (encoder.PacketOut(state) is { } packet)
        {
            encoder.PacketIn(stream, packet);
            WritePages(encoder, stream, file, force: false);
        }
    }

    private static void WritePages(IsolatedEncoder encoder, object stream, Stream file, bool force)
    {
        while (encoder.PageOut(stream, force) is { } page)
        {
            file.Write(page.Header);
            file.Write(page.Body);
        }
    }

    /// <summary>
    /// A private copy of the encoder package, driven by reflection because its types are not the
    /// ones this assembly was compiled against. Disposing unloads it.
    /// </summary>
    private sealed class IsolatedEncoder : IDisposable
    {
        private const string Ns = "OggVorbisEncoder.";
        private readonly AssemblyLoadContext _context;
        private readonly MethodInfo _initVbr, _buildInfo, _buildComments, _buildBooks, _create;
        private readonly MethodInfo _addTag, _packetIn, _pageOut, _writeData, _writeEos, _packetOut;
        private readonly PropertyInfo _codecSetup, _blockSizes, _header, _body;
        private readonly ConstructorInfo _oggStream, _comments;
        private readonly object?[] _one = new object?[1];
        private readonly object?[] _two = new object?[2];
        private readonly object?[] _three = new object?[3];

        private IsolatedEncoder(AssemblyLoadContext context, Assembly package)
        {
            _context = context;
            var info = TypeOf(package, "VorbisInfo");
            var builder = TypeOf(package, "HeaderPacketBuilder");
            var stream = TypeOf(package, "OggStream");
            var state = TypeOf(package, "ProcessingState");
            var comments = TypeOf(package, "Comments");
            var page = TypeOf(package, "OggPage");
            _initVbr = Method(info, "InitVariableBitRate");
            _codecSetup = info.GetProperty("CodecSetup")!;
            _blockSizes = _codecSetup.PropertyType.GetProperty("BlockSizes")!;
            _buildInfo = Method(builder, "BuildInfoPacket");
            _buildComments = Method(builder, "BuildCommentsPacket");
            _buildBooks = Method(builder, "BuildBooksPacket");
            _comments = comments.GetConstructor(System.Type.EmptyTypes)!;
            _addTag = Method(comments, "AddTag");
            _oggStream = stream.GetConstructor([typeof(int)])!;
            _packetIn = Method(stream, "PacketIn");
            _pageOut = Method(stream, "PageOut");
            _create = Method(state, "Create");
            _writeData = Method(state, "WriteData");
            _writeEos = Method(state, "WriteEndOfStream");
            _packetOut = Method(state, "PacketOut");
            _header = page.GetProperty("Header")!;
            _body = page.GetProperty("Body")!;
        }

        public static IsolatedEncoder Load()
        {
            var location = typeof(OggVorbisEncoder.VorbisInfo).Assembly.Location;
            var context = new AssemblyLoadContext("ogg-vorbis-encoder", isCollectible: true);
            try
            {
                return new IsolatedEncoder(context, context.LoadFromAssemblyPath(location));
            }
            catch
            {
                context.Unload();
                throw;
            }
        }

        public object InitVariableBitRate(int channels, int rate, float quality) => Call(_initVbr, null, channels, rate, quality)!;

        public int LongBlockSize(object info) => ((int[])_blockSizes.GetValue(_codecSetup.GetValue(info))!)[1];

        public object NewComments() => _comments.Invoke(null);

        public void AddTag(object comments, string tag, string value) => Call(_addTag, comments, tag, value);

        public object NewOggStream(int serial) => _oggStream.Invoke([serial]);

        public object BuildInfoPacket(object info) => Call(_buildInfo, null, info)!;

        public object BuildCommentsPacket(object comments) => Call(_buildComments, null, comments)!;

        public object BuildBooksPacket(object info) => Call(_buildBooks, null, info)!;

        public void PacketIn(object stream, object packet) => Call(_packetIn, stream, packet);

        public (byte[] Header, byte[] Body)? PageOut(object stream, bool force)
        {
            _two[0] = null;
            _two[1] = force;
            if (!(bool)Invoke(_pageOut, stream, _two)!)
                return null;
            var page = _two[0]!;
            return ((byte[])_header.GetValue(page)!, (byte[])_body.GetValue(page)!);
        }

        public object CreateProcessingState(object info) => Call(_create, null, info)!;

        public void WriteData(object state, float[][] buffers, int frames)
        {
            _three[0] = buffers;
            _three[1] = frames;
            _three[2] = 0;
            Invoke(_writeData, state, _three);
        }

        public void WriteEndOfStream(object state) => Invoke(_writeEos, state, []);

        public object? PacketOut(object state)
        {
            _one[0] = null;
            return (bool)Invoke(_packetOut, state, _one)! ? _one[0] : null;
        }

        public void Dispose() => _context.Unload();

        private object? Call(MethodInfo method, object? target, params object?[] args) => Invoke(method, target, args);

        // Let the package's own exceptions through unwrapped, as a direct call would.
        private static object? Invoke(MethodInfo method, object? target, object?[] args) =>
            method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

        private static Type TypeOf(Assembly package, string name) =>
            package.GetType(Ns + name, throwOnError: true)!;

        private static MethodInfo Method(Type type, string name) =>
            type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            ?? throw new MissingMethodException(type.FullName, name);
    }
}
