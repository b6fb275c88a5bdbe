using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.Player.Library;

/// <summary>The component on each list item of the library: the entry it shows.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SessionContainer : Component
{
    /// <summary>The entry this item shows.</summary>
    public SessionDescriptor? session;

    /// <summary>The information view the item's button fills.</summary>
    public SessionInfoPresenter? InfoPresenter;

    /// <summary>Fills the information view with this item's entry (the item's button calls it).</summary>
    public void SetInfoToSessionPresenter()
    {
        if (session != null)
            InfoPresenter?.SetInfo(session);
    }

    /// <summary>One library entry: an installed session, or a built-in one.</summary>
    /// <remarks>Made on a worker by the scan, then handed to the frame loop; not changed from two threads.</remarks>
    public sealed class SessionDescriptor
    {
        /// <summary>Installed: the full path of the core file. Stand-alone built-in: the scene to load.</summary>
        public string filename = "";

        public string Title = "";

        public string Description = "";

        /// <summary>The entry's icon (for an installed session the list thumbnail), or none.</summary>
        public Sprite? Icon;

        /// <summary>The length in seconds; -1 means not measured.</summary>
        public float Length = -1;

        /// <summary>A built-in session that is a scene of its own.</summary>
        public bool isStandAloneScene;

        /// <summary>A built-in brainwave session: the ready-made object the runner copies.</summary>
        public Template? mindMassageTemplate;

        /// <summary>The features text of a built-in entry.</summary>
        public string customSessionFeatures = "";

        /// <summary>
        /// An installed entry's features text, worked out by the scan; none when the core file
        /// could not be read when the entry was last looked at.
        /// </summary>
        public string? scannedFeatures;

        /// <summary>The installed entry's core file could be read the last time it was looked at.</summary>
        public bool isReadable = true;

        /// <summary>A built-in session, stand-alone scene or brainwave template.</summary>
        public bool IsBuiltIn => isStandAloneScene || mindMassageTemplate != null;

        /// <summary>The length in words, or "Unknown, play once to determine" when not measured.</summary>
        public string getLengthFormatted() =>
            Length <= -1 ? UnknownLength : SessionUtils.getLengthFormatted(Length);

        public override string ToString() => $"{Title} ({filename})";
    }

    /// <summary>What the length reads when it was never measured.</summary>
    public const string UnknownLength = "Unknown, play once to determine";
}
