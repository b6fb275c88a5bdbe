namespace Sombrix.Playback.Flow;

/// <summary>The in-session menu as the session's own keys see it: while it is open they leave the view alone.</summary>
public interface ISessionMenu
{
    /// <summary>True while the menu is shown.</summary>
    bool IsMenuOpen { get; }
}
