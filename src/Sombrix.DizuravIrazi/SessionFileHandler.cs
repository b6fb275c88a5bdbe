using Sombrix.Platform.Audio;

namespace Sombrix.DizuravIrazi;

/// <summary>
/// The authoring tool's file layer: the temporary and working folders of the session being
/// edited, loading and saving archives, copying audio and picture files, and the Ogg Vorbis
/// conversion. Holds no state of its own.
/// </summary>
/// <remarks>Frame thread; every operation blocks until its file work is done.</remarks>
public static class SessionFileHandler
{
    /// <summary>
    /// Writes <paramref name="clipSamples"/> (all frames of <paramref name="clip"/>, interleaved) as
    /// an Ogg Vorbis file named <paramref name="audioFilePath"/> + a random number + ".ogg".
    /// </summary>
    /// <returns>The path of the written file.</returns>
    public static string WriteAudioToOgg(string audioFilePath, AudioClip clip, float[] clipSamples)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(clipSamples);
        var serial = Random.Shared.Next(int.MaxValue);
        var path = audioFilePath + serial.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ogg";
        OggVorbisWriter.Write(path, clipSamples, clip.Channels, clip.Frequency, serial);
        return path;
    }
}
