using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Flow;

/// <summary>Keeps its object only on (or only off) the listed operating systems.</summary>
/// <remarks>Frame thread only; tested when the object starts and whenever it is enabled.</remarks>
public sealed class PlatformDependentObject : Component
{
    public List<RuntimePlatform> platformFilterMask = [];
    public bool activeOnMaskInclusion = true;

    /// <summary>True when the object may stay active on <paramref name="platform"/>.</summary>
    public bool Allows(RuntimePlatform platform) => platformFilterMask.Contains(platform) == activeOnMaskInclusion;

    protected override void OnEnable() => Test();

    protected override void Start() => Test();

    private void Test()
    {
        if (!Allows(Engine.Application.Platform))
            SceneObject.SetActive(false);
    }
}
