using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Flow;

/// <summary>Quits at once (bound to a button).</summary>
public sealed class ApplicationManager : Component
{
    public void Quit() => Engine.Application.Quit();
}
