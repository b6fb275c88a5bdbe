using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Flow;

/// <summary>
/// The Android activity's package name and external storage path, read once through the
/// platform's Android services; the import screens start browsing there.
/// </summary>
/// <remarks>Frame thread only. On the desktop the services answer with the home folder.</remarks>
public static class AndroidJavaUti
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, string> s_sdCard = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, string> s_package = new();

    /// <summary>The package name of the current activity (cached).</summary>
    public static string CurrentPkgName(Engine engine) =>
        s_package.GetValue(engine, e => e.Android.PackageName);

    /// <summary>The external storage directory's path (cached after the first call).</summary>
    public static string CurrentSDCardPath(Engine engine) =>
        s_sdCard.GetValue(engine, e => e.Android.ExternalStorageRoot);
}
