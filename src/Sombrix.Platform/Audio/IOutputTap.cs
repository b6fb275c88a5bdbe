namespace Sombrix.Platform.Audio;

/// <summary>An audio output whose final mix can be read back, for visuals that follow the sound.</summary>
/// <remarks>Frame thread only.</remarks>
public interface IOutputTap
{
    /// <summary>Channels of the mix <see cref="GetOutputData"/> reads (stereo on every output here).</summary>
    int OutputChannels { get; }

    /// <summary>
    /// Copies the most recent <c>destination.Length</c> frames of channel <paramref name="channel"/>
    /// (0-based, below <see cref="OutputChannels"/>) of what the output plays, oldest first, into
    /// <paramref name="destination"/>; silence where nothing played.
    /// </summary>
    void GetOutputData(Span<float> destination, int channel);
}
