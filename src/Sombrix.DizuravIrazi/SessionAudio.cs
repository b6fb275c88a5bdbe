using NLayer;
using NVorbis;

namespace Sombrix.DizuravIrazi;

/// <summary>The audio checks of the model: which files a session takes, and how long one is.</summary>
/// <remarks>
/// Reads headers only. Interim reader until the platform's audio-file loader is on main; then
/// <see cref="TryMeasure"/> becomes a streamed load of that loader.
/// </remarks>
internal static class SessionAudio
{
    /// <summary>True for ".ogg", ".mp3" and ".wav" (the extension as given, already lower-cased by the caller).</summary>
    public static bool IsSupported(string extension) => extension is ".ogg" or ".mp3" or ".wav";

    /// <summary>The file's length in seconds, or null when it cannot be read as audio of its type.</summary>
    public static float? TryMeasure(string path)
    {
        try
        {
            switch (Path.GetExtension(path).ToLowerInvariant())
            {
                case ".ogg":
                    using (var vorbis = new VorbisReader(path))
                        return (float)((double)vorbis.TotalSamples / vorbis.SampleRate);
                case ".mp3":
                    using (var mpeg = new MpegFile(path))
                        return mpeg.SampleRate > 0 ? (float)mpeg.Duration.TotalSeconds : null;
                case ".wav":
                    return WavSeconds(path);
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or NotSupportedException or UnauthorizedAccessException or OverflowException)
        {
            return null;
        }
    }

    // RIFF chunks: "fmt " gives the frame size and rate, "data" the byte count.
    private static float? WavSeconds(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.BaseStream.Length < 12 || new string(r.ReadChars(4)) != "RIFF")
            return null;
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE")
            return null;
        int rate = 0, blockAlign = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadUInt32();
            var next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt " && size >= 16)
            {
                r.ReadInt16();
                r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                blockAlign = r.ReadInt16();
            }
            else if (id == "data")
            {
                return rate > 0 && blockAlign > 0 ? (float)((double)(size / (uint)blockAlign) / rate) : null;
            }
            r.BaseStream.Position = next;
        }
        return null;
    }
}
