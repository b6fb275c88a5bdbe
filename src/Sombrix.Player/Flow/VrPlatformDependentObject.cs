using Sombrix.Platform.Runtime;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Flow;

/// <summary>Keeps its object only on (or only off) the listed VR platforms; without a VR manager it goes.</summary>
/// <remarks>Frame thread only; tested when the object starts and whenever it is enabled.</remarks>
public sealed class VrPlatformDependentObject : Component
{
    public List<VrPlatform> platformFilterMask = [];
    public bool activeOnMaskInclusion = true;

    protected override void OnEnable() => Test();

    protected override void Start() => Test();

    private void Test()
    {
        var vr = ZupVrManager.Find(Engine);
        if (vr == null || platformFilterMask.Contains(vr.CurrentVrPlatform) != activeOnMaskInclusion)
            SceneObject.SetActive(false);
    }
}
