using Sombrix.Platform.Tasks;

namespace Sombrix.Platform.Android;

/// <summary>The answers of a permission check.</summary>
public static class AndroidPermissions
{
    public const int Granted = 0;
    public const int Denied = -1;

    public const string WriteExternalStorage = "android.permission.WRITE_EXTERNAL_STORAGE";

    public const string ReadExternalStorage = "android.permission.READ_EXTERNAL_STORAGE";
}

/// <summary>Services of an Android device: runtime permissions, external storage, package name.</summary>
/// <remarks>Frame thread only; callbacks come on the frame thread.</remarks>
public interface IAndroidServices
{
    /// <summary><see cref="AndroidPermissions.Granted"/> or <see cref="AndroidPermissions.Denied"/>.</summary>
    int CheckSelfPermission(string permission);

    bool ShouldShowRequestPermissionRationale(string permission);

    /// <summary>Asks the user; <paramref name="onResult"/> gets the permissions and one grant result each.</summary>
    void RequestPermissions(IReadOnlyList<string> permissions, Action<IReadOnlyList<string>, IReadOnlyList<int>> onResult);

    /// <summary>The root folder of external storage.</summary>
    string ExternalStorageRoot { get; }

    /// <summary>The application's package name.</summary>
    string PackageName { get; }
}

/// <summary>
/// Android services as a desktop answers them: every permission is granted, the external
/// storage root is the user's home folder.
/// </summary>
public sealed class DesktopAndroidServices : IAndroidServices
{
    private readonly FrameDispatcher _dispatcher;

    public DesktopAndroidServices(string homeFolder, string packageName, FrameDispatcher dispatcher)
    {
        ExternalStorageRoot = homeFolder;
        PackageName = packageName;
        _dispatcher = dispatcher;
    }

    public string ExternalStorageRoot { get; }

    public string PackageName { get; }

    public int CheckSelfPermission(string permission) => AndroidPermissions.Granted;

    public bool ShouldShowRequestPermissionRationale(string permission) => false;

    public void RequestPermissions(IReadOnlyList<string> permissions, Action<IReadOnlyList<string>, IReadOnlyList<int>> onResult)
    {
        var names = permissions.ToArray();
        var results = new int[names.Length];
        // Answers arrive on a later frame, as a real dialog's would.
        _dispatcher.Post(() => onResult(names, results));
    }
}
