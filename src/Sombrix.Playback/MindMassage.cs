using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>A built-in brainwave session: a ready-made stage list on an object that the library offers.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class MindMassage : Component
{
    /// <summary>The stages in order (configuration).</summary>
    public List<BrainSyncSequenceStage> BrainSyncSequence = [];

    public List<BrainSyncSequenceStage> GetSequence() => BrainSyncSequence;

    /// <summary>The sum of the stages' lengths in seconds.</summary>
    public float GetLength()
    {
        var sum = 0f;
        foreach (var stage in BrainSyncSequence)
            sum += stage.LengthInSeconds;
        return sum;
    }
}
