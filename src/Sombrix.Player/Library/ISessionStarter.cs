using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Library;

/// <summary>What the library needs of the hub's scene starter: the three ways a session starts.</summary>
/// <remarks>Frame thread only.</remarks>
public interface ISessionStarter
{
    /// <summary>Loads a stand-alone session scene by name.</summary>
    void LoadSession(string sceneName);

    /// <summary>Opens the session player on the core file at <paramref name="coreFile"/>.</summary>
    void LoadPlayer(string coreFile);

    /// <summary>Opens the session player on a built-in brainwave session.</summary>
    void LoadPlayer(Template mindMassageTemplate);
}
