using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// The older, simpler script presenter: plays a fixed list of timed entries by itself from the
/// moment it starts, with no loading, restart or length.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class HypnoScriptManagerRetro1 : Component
{
    /// <summary>One entry: a text shown for its stay time, or a pause when the text is empty.</summary>
    public sealed class ScriptLine
    {
        /// <summary>Seconds the entry lasts, fades included.</summary>
        public float StayTime = 1f;

        /// <summary>The text; empty for a pause.</summary>
        public string LineText = "";

        public ScriptLine()
        {
        }

        public ScriptLine(float stayTime, string lineText)
        {
            StayTime = stayTime;
            LineText = lineText;
        }
    }

    /// <summary>The entries, given as durations one after another.</summary>
    public ScriptLine[] ScriptLines = BuiltInEntries();

    /// <summary>The text display.</summary>
    public TextSubliminal? HypnoText;

    /// <summary>Seconds spent on the current entry.</summary>
    public float timer;

    /// <summary>The current entry.</summary>
    public ScriptLine? currentLine;

    /// <summary>Its index in <see cref="ScriptLines"/>.</summary>
    public int currentLineIndex;

    protected override void Start()
    {
        if (HypnoText is null)
            Log.Error(HypnoScriptPresenter.MissingDisplayMessage);
        ShowEntry();
    }

    protected override void Update()
    {
        if (currentLineIndex >= ScriptLines.Length - 1 || currentLine is null)
            return;
        timer += Time.DeltaTime;
        // As in the script presenter, the time past an entry's end counts towards the next one.
        while (timer > currentLine.StayTime && currentLineIndex < ScriptLines.Length - 1)
        {
            timer -= currentLine.StayTime;
            currentLineIndex++;
            ShowEntry();
        }
    }

    // Pause entries are shown too, as an empty text.
    private void ShowEntry()
    {
        if (currentLineIndex >= ScriptLines.Length)
            return;
        currentLine = ScriptLines[currentLineIndex];
        if (HypnoText is null)
            return;
        HypnoText.StayTime = currentLine.StayTime - HypnoText.FadeInTime - HypnoText.FadeOutTime;
        HypnoText.SetText(currentLine.LineText);
        HypnoText.Appear();
    }

    // A short rest: settling, relaxing the body, resting, and coming back awake.
    private static ScriptLine[] BuiltInEntries() =>
        [
            new(5f, ""),
            new(2f, "Hello"),
            new(5f, ""),
            new(4f, "Close your eyes halfway"),
            new(2f, ""),
            new(3f, "Breathe slowly"),
            new(3f, ""),
            new(3f, "In through the nose"),
            new(2f, ""),
            new(3f, "Out through the mouth"),
            new(4f, ""),
            new(2f, "Again"),
            new(3f, ""),
            new(4f, "Let your shoulders sink"),
            new(2f, ""),
            new(3f, "Let your hands rest"),
            new(1f, ""),
            new(4f, "Your arms grow heavy"),
            new(3f, ""),
            new(4f, "Your legs grow heavy"),
            new(2f, ""),
            new(3f, "Heavy and warm"),
            new(3f, ""),
            new(4f, "Listen to your breathing"),
            new(2f, ""),
            new(3f, "Slow and even"),
            new(4f, ""),
            new(3f, "Nothing to do"),
            new(3f, ""),
            new(3f, "Nowhere to go"),
            new(2f, ""),
            new(2f, "Just rest"),
            new(1f, ""),
            new(4f, "Let the day fall away"),
            new(3f, ""),
            new(1f, "Quiet"),
            new(2f, ""),
            new(1f, "Calm"),
            new(3f, ""),
            new(2f, "Deeper"),
            new(2f, ""),
            new(3f, "Every breath out"),
            new(4f, ""),
            new(3f, "takes you deeper"),
            new(3f, ""),
            new(4f, "Your forehead is smooth"),
            new(2f, ""),
            new(3f, "Your jaw is loose"),
            new(1f, ""),
            new(3f, "Your tongue rests"),
            new(3f, ""),
            new(3f, "Your neck is soft"),
            new(2f, ""),
            new(4f, "Your back is supported"),
            new(3f, ""),
            new(3f, "You are safe here"),
            new(2f, ""),
            new(2f, "Drifting"),
            new(4f, ""),
            new(2f, "Floating"),
            new(3f, ""),
            new(3f, "Thoughts pass by"),
            new(2f, ""),
            new(3f, "You let them go"),
            new(1f, ""),
            new(4f, "Like leaves on water"),
            new(3f, ""),
            new(2f, "Deeper still"),
            new(2f, ""),
            new(4f, "Rest in this calm"),
            new(3f, ""),
            new(6f, "Stay here a while"),
            new(2f, ""),
            new(3f, "Enjoy it"),
            new(4f, ""),
            new(2f, "Peaceful"),
            new(3f, ""),
            new(3f, "Soft and slow"),
            new(2f, ""),
            new(5f, "In a moment you will come back"),
            new(1f, ""),
            new(5f, "Now slowly come back"),
            new(3f, ""),
            new(4f, "Feel the floor beneath you"),
            new(2f, ""),
            new(3f, "Move your fingers"),
            new(3f, ""),
            new(3f, "Move your toes"),
            new(2f, ""),
            new(4f, "Take a deep breath"),
            new(4f, ""),
            new(4f, "Stretch if you like"),
            new(3f, ""),
            new(3f, "Open your eyes"),
            new(2f, ""),
            new(5f, "Wide Awake!"),
            new(2f, ""),
            new(10f, "How do you feel?"),
        ];
}
