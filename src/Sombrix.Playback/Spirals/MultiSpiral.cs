using Sombrix.Platform.Runtime;

namespace Sombrix.Playback.Spirals;

/// <summary>
/// Several line spirals round one axis: a copy of each template under this object, each rolled
/// a further <see cref="rotationOffset"/> degrees and sharing the end targets.
/// </summary>
/// <remarks>Frame thread only. The copies are made when the component starts.</remarks>
public sealed class MultiSpiral : Component
{
    /// <summary>Handed to every arm's generator.</summary>
    public Transform? targetStart;

    /// <summary>Handed to every arm's generator.</summary>
    public Transform? targetEnd;

    /// <summary>Degrees between neighbouring arms.</summary>
    public int rotationOffset;

    /// <summary>Spread the arms evenly round the circle: 360 / the number of templates, in whole degrees.</summary>
    public bool autoCalculateCircle;

    /// <summary>Kept for scenes that set it; it changes nothing.</summary>
    public bool startEffects = true;

    /// <summary>The arm templates, each with a <see cref="SpiralGenerator"/>.</summary>
    public Template[] spiralWithRotationArray = [];

    /// <summary>Kept for scenes that set it; it changes nothing.</summary>
    public SceneObject[] spiralArray = [];

    /// <summary>The arms made from the templates, in template order.</summary>
    public List<SpiralGenerator> Arms { get; } = [];

    protected override void Start()
    {
        if (autoCalculateCircle)
            rotationOffset = spiralWithRotationArray.Length == 0 ? 0 : 360 / spiralWithRotationArray.Length;
        for (var i = 0; i < spiralWithRotationArray.Length; i++)
        {
            var copy = Engine.Instantiate(spiralWithRotationArray[i], Transform);
            var generator = copy.GetComponentInChildren<SpiralGenerator>(includeInactive: true);
            if (generator is null)
                continue;
            generator.rotationOffset = rotationOffset * i;
            generator.targetStart = targetStart;
            generator.targetEnd = targetEnd;
            Arms.Add(generator);
        }
    }
}
