/*
 * Shows session summary values on four labels. Awake hands this view to its own view model, which
 * listens for session events and calls back through the setters with finished text.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The summary column: the session's title, description, length and looping.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SummaryViewFlat : Component, ISummaryView
{
    public UILabel? textName;
    public UILabel? textDescription;
    public UILabel? textLength;
    public UILabel? textIsLooping;

    public SummaryViewModel summaryViewModel { get; } = new();

    public void SetTitle(string value) => Set(textName, value);

    public void SetDescription(string value) => Set(textDescription, value);

    /// <summary>
    /// An empty length shows as a dash, so the label is not left blank.
    /// </summary>
    public void SetLength(string value) => Set(textLength, value.Length > 0 ? value : "-");

    public void SetLooping(bool value) => Set(textIsLooping, value ? "Yes" : "No");

    protected override void Awake() => summaryViewModel.Init(this);

    /// <summary>
    /// Unsubscribes the view model, so later session events do not reach a destroyed view.
    /// </summary>
    protected override void OnDestroy() => summaryViewModel.Shutdown();

    private static void Set(UILabel? label, string value)
    {
        // Labels are optional: a value for an unassigned one is dropped.
        if (label is not null)
            label.Text = value;
    }
}
