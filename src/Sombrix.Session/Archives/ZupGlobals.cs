namespace Sombrix.Sessions;

/// <summary>Names shared by the archive code.</summary>
public static class ZupGlobals
{
    /// <summary>The name of the player's library folder inside its data folder.</summary>
    public const string version1PathSuffix = ".v1Sessions";
}
