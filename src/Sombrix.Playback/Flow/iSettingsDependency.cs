namespace Sombrix.Playback.Flow;

/// <summary>Something that reads the stored player settings and wants to read them again when they change.</summary>
/// <remarks>Frame thread only. The settings screen calls every one in the loaded scenes after a change.</remarks>
public interface iSettingsDependency
{
    void ReloadPlayerSettings();
}
