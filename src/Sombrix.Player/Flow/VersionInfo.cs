using System.Reflection;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Flow;

/// <summary>Shows "version: " + the program's version + " (" + its build number + ")" on its label.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class VersionInfo : Component
{
    /// <summary>The name of the built-in text resource that holds the build number.</summary>
    public const string BuildNumberResource = "buildnumber";

    public UILabel? targetLabel;

    /// <summary>The text for <paramref name="version"/> and <paramref name="buildNumber"/>.</summary>
    public static string Format(string version, string buildNumber) => "version: " + version + " (" + buildNumber + ")";

    /// <summary>The build number written into <paramref name="assembly"/> at build time; "?" when it has none.</summary>
    public static string ReadBuildNumber(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using var stream = assembly.GetManifestResourceStream(BuildNumberResource);
        if (stream == null)
            return "?";
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd().Trim();
        return text.Length > 0 ? text : "?";
    }

    protected override void Start()
    {
        targetLabel ??= GetComponent<UILabel>();
        if (targetLabel != null)
            targetLabel.Text = Format(Engine.Application.Version, ReadBuildNumber(typeof(VersionInfo).Assembly));
    }
}
