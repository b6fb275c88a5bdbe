namespace Sombrix.Platform.Raylib.Audio;

/// <summary>How raylib's mixer changes a stream's level, and the stream volume that undoes it.</summary>
internal static class RaylibMix
{
    /// <summary>
    /// raylib pans every stream on a stereo device with a sine-like law, and a centred stream
    /// (the default) gets 0.5·p·(3 − p²) at p = 0.5, that is 0.6875 (−3.3 dB) on each side.
    /// Measured on the device: a 0.5 tone reaches the mix at 0.344.
    /// </summary>
    public const float CenterGain = 0.6875f;

    /// <summary>The stream volume that makes <paramref name="volume"/> the level that reaches the device.</summary>
    public static float StreamVolume(float volume) => volume / CenterGain;
}
