namespace Sombrix.Sessions;

/// <summary>The stored lengths: the second object of a layout-1.1 core file. A new one has both fields 0.</summary>
/// <remarks>Plain data; not thread-safe.</remarks>
public class SessionAddendumV1
{
    /// <summary>Length of the text script in seconds; 0 or less: not yet measured.</summary>
    public float textscriptLength;

    /// <summary>Length of the audio track in seconds; 0 or less: not yet measured.</summary>
    public float Audiolength;
}
