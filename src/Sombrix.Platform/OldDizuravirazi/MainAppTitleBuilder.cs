using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.OldDizuravirazi;

/// <summary>Shows the program's name and version in a label when it starts (the splash, the editor's empty state).</summary>
public sealed class MainAppTitleBuilder : Component
{
    /// <summary>The label that gets the title; nothing happens without one.</summary>
    public UILabel? targetLabel;

    /// <summary>The program's product name + " (v" + its version + ")", as window titles show it.</summary>
    public static string BuildTitle(AppInfo application)
    {
        ArgumentNullException.ThrowIfNull(application);
        return application.ProductName + " (v" + application.Version + ")";
    }

    protected override void Start()
    {
        if (targetLabel is not null)
            targetLabel.Text = BuildTitle(Engine.Application);
    }
}
