namespace Sombrix.Sessions;

/// <summary>The descriptor of a finalized session, stored in its own ".zupfinal" file.</summary>
/// <remarks>Plain data; not thread-safe.</remarks>
public class FinalSessionDescription
{
    /// <summary>Session title; also the first part of the unscrambling key.</summary>
    public string? Name;

    /// <summary>Session description.</summary>
    public string? Description;

    /// <summary>Never set, so 0.</summary>
    public int version;

    /// <summary><see cref="IconData"/> holds the session icon.</summary>
    public bool ContainsIconPng;

    /// <summary>The icon as an encoded picture file, or none.</summary>
    public byte[]? IconData;

    /// <summary>An empty descriptor, for reading.</summary>
    internal FinalSessionDescription()
    {
    }

    /// <summary>A descriptor with the title, description and icon of <paramref name="session"/>; <c>version</c> 0.</summary>
    public FinalSessionDescription(Session session)
    {
        ArgumentNullException.ThrowIfNull(session);
        Name = session.Name;
        Description = session.Description;
        ContainsIconPng = session.ContainsIconPng;
        IconData = session.IconData;
    }
}
