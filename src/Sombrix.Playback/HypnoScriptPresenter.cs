using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Sessions;

namespace Sombrix.Playback;

/// <summary>
/// Shows a session's text script line by line: each line fades in, stays and fades out at the
/// times the script gives, with nothing shown in the gaps.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed partial class HypnoScriptPresenter : Component
{
    /// <summary>The text of the log line when no text display is set.</summary>
    public const string MissingDisplayMessage = "HypnoText not set to an valid object!";

    /// <summary>The built-in script.</summary>
    public ScriptLineAlt[] ScriptLines = BuiltInScript();

    /// <summary>A script text of the scene's configuration; when not empty it replaces the built-in script.</summary>
    public string newScriptLines = "";

    /// <summary>The display list.</summary>
    public List<ScriptLine> parsedScriptLines = [];

    /// <summary>The text display.</summary>
    public TextSubliminal? HypnoText;

    /// <summary>The object the text display is placed under when the presenter starts.</summary>
    public SceneObject? EffectRoot;

    /// <summary>Load and start the script by itself when the presenter starts.</summary>
    public bool StartOnAwake;

    /// <summary>Seconds spent on the current display entry.</summary>
    public decimal timer;

    /// <summary>The current display entry.</summary>
    public ScriptLine? currentLine;

    /// <summary>Its index in <see cref="parsedScriptLines"/>.</summary>
    public int currentLineIndex;

    /// <summary>The presenter advances through the list.</summary>
    public bool isRunning;

    /// <summary>The script's length in seconds.</summary>
    public decimal length;

    /// <summary>Kept, never used.</summary>
    public decimal scriptLengh;

    /// <summary>Load the script (built-in or <see cref="newScriptLines"/>) when the presenter starts.</summary>
    public bool UseHardcodedSessionText;

    /// <summary>Parses a script text; when it is valid builds the display list and returns true, otherwise changes nothing and returns false.</summary>
    public bool InitWithTextScript(string text)
    {
        if (!SessionUtils.TryParseTextScript(text, out var lines))
            return false;
        ParseScriptLinesAlt(lines);
        return true;
    }

    /// <summary>The script's length in seconds.</summary>
    public float getLength() => (float)length;

    /// <summary>Shows the script from its first entry (fades still running on the display go on).</summary>
    public void RestartScript()
    {
        HypnoText?.SceneObject.SetActive(true);
        timer = 0;
        currentLineIndex = 0;
        isRunning = true;
        LoadEntry();
    }

    /// <summary>Loads the built-in script (or the configured <see cref="newScriptLines"/>).</summary>
    public void LoadHardCodedSession() => ParseScriptLines();

    /// <summary>Loads <see cref="newScriptLines"/> when it is not empty, otherwise the built-in <see cref="ScriptLines"/>.</summary>
    public void ParseScriptLines()
    {
        if (!string.IsNullOrEmpty(newScriptLines))
            InitWithTextScript(newScriptLines);
        else
            ParseScriptLinesAlt(ScriptLines);
    }

    /// <summary>Builds the display list from parsed lines in script order: the text entries with pause entries for the time before the first line and for every gap.</summary>
    public void ParseScriptLinesAlt(IReadOnlyList<ScriptLineAlt> scriptLines)
    {
        ArgumentNullException.ThrowIfNull(scriptLines);
        var list = new List<ScriptLine>(scriptLines.Count * 2 + 1);
        if (scriptLines.Count > 0 && scriptLines[0].StartTime > 0)
            list.Add(new ScriptLine(scriptLines[0].StartTime, ""));
        for (var i = 0; i < scriptLines.Count; i++)
        {
            var line = scriptLines[i];
            list.Add(new ScriptLine(line.StayTime, line.LineText));
            if (i + 1 < scriptLines.Count)
            {
                var gap = scriptLines[i + 1].StartTime - (line.StartTime + line.StayTime);
                if (gap > 0)
                    list.Add(new ScriptLine(gap, ""));
            }
        }
        parsedScriptLines = list;
        if (HypnoText is not null)
        {
            foreach (var line in list)
                HypnoText.PrepareText(line.LineText);
        }
        length = scriptLines.Count > 0 ? scriptLines[^1].StartTime + scriptLines[^1].StayTime : 0;
    }

    /// <summary>Shows the text display, sets <see cref="isRunning"/> and loads the current entry.</summary>
    public void StartSession()
    {
        HypnoText?.SceneObject.SetActive(true);
        isRunning = true;
        LoadEntry();
    }

    protected override void Start()
    {
        if (HypnoText is null)
            Log.Error(MissingDisplayMessage);
        else if (EffectRoot is not null)
            HypnoText.Transform.SetParent(EffectRoot.Transform, worldPositionStays: false);
        if (UseHardcodedSessionText || StartOnAwake)
        {
            ParseScriptLines();
            if (StartOnAwake)
                StartSession();
        }
    }

    protected override void Update()
    {
        if (currentLineIndex >= parsedScriptLines.Count - 1)
        {
            // The last entry plays out through its own fades.
            isRunning = false;
            return;
        }
        if (!isRunning)
            return;
        if (currentLine is null)
            LoadEntry();
        timer += (decimal)Time.DeltaTime;
        // The time past an entry's end counts towards the next one, so lines keep to the
        // script's clock however long the script runs; a long frame may pass several entries.
        while (timer > currentLine!.StayTime && currentLineIndex < parsedScriptLines.Count - 1)
        {
            timer -= currentLine.StayTime;
            currentLineIndex++;
            LoadEntry();
        }
    }

    private void LoadEntry()
    {
        if (parsedScriptLines.Count == 0)
            return;
        currentLine = parsedScriptLines[currentLineIndex];
        if (currentLine.LineText.Length == 0 || HypnoText is null)
            return;
        HypnoText.SetText(currentLine.LineText);
        var stay = currentLine.StayTime;
        var visible = (float)stay - HypnoText.FadeInTime - HypnoText.FadeOutTime;
        if (visible <= 0)
        {
            HypnoText.Appear(0, (float)stay, 0);
        }
        else
        {
            HypnoText.StayTime = visible;
            HypnoText.Appear();
        }
    }

    // An opening, a count from ten to zero, then deepening phrases, several of them repeated.
    private static ScriptLineAlt[] BuiltInScript() =>
        [
            new(0m, 2.5m, "Ready for Rodazaro Vodizu!"),
            new(3.5m, 1.5m, "Hello Subject"),
            new(6.3m, 3m, "Welcome to the Sombrix!"),
            new(10.4m, 3.75m, "relax your body, relax your mind"),
            new(15.4m, 2m, "loose and comfortable"),
            new(21m, 2.8m, "breathe in slowly"),
            new(27.4m, 2.7m, "and breathe out"),
            new(33.7m, 3.2m, "let your shoulders drop"),
            new(40.5m, 3m, "your arms feel heavy"),
            new(47.1m, 3m, "your legs feel heavy"),
            new(53.7m, 3.9m, "every breath takes you further down"),
            new(61.2m, 3.7m, "there is nothing you need to do"),
            new(68.5m, 3.1m, "just watch the spiral"),
            new(75.2m, 3.7m, "let your eyes rest on its centre"),
            new(82.5m, 3m, "thoughts come and go"),
            new(89.1m, 3.7m, "let them drift past like clouds"),
            new(96.4m, 2.6m, "calm and quiet"),
            new(102.6m, 4.1m, "soon I will count down from ten to zero"),
            new(110.3m, 3.8m, "with every number you sink deeper"),
            new(117.7m, 2.3m, "ready now"),
            new(125m, 1.5m, "10"),
            new(127.5m, 2.5m, "deeper"),
            new(131m, 1.5m, "9"),
            new(133.5m, 2.5m, "letting go"),
            new(137m, 1.5m, "8"),
            new(139.5m, 2.5m, "deeper and deeper"),
            new(143m, 1.5m, "7"),
            new(145.5m, 1.3m, "calm"),
            new(149m, 1.5m, "6"),
            new(151.5m, 2.5m, "drifting down"),
            new(155m, 1.5m, "5"),
            new(157.5m, 2.5m, "halfway down"),
            new(161m, 1.5m, "4"),
            new(163.5m, 2.5m, "so relaxed"),
            new(167m, 1.5m, "3"),
            new(169.5m, 2.5m, "almost there"),
            new(173m, 1.5m, "2"),
            new(175.5m, 2.5m, "deeper still"),
            new(179m, 1.5m, "1"),
            new(181.5m, 2.5m, "all the way down"),
            new(185m, 1.5m, "0"),
            new(187.5m, 2m, "deeper now"),
            new(190.7m, 3.2m, "your whole body is warm and heavy"),
            new(195.1m, 2.8m, "your mind is calm and clear"),
            new(199.1m, 3.4m, "every sound around you helps you relax"),
            new(203.7m, 2.4m, "deeper and deeper"),
            new(207.3m, 3m, "you feel safe and comfortable"),
            new(211.5m, 2.8m, "there is only this moment"),
            new(215.5m, 2.2m, "and this calm"),
            new(218.9m, 2.7m, "let the spiral carry you"),
            new(222.8m, 2.9m, "round and round, deeper down"),
            new(226.9m, 3m, "your breathing is slow and even"),
            new(231.1m, 2.4m, "deeper and deeper"),
            new(234.7m, 3.4m, "each breath out lets go a little more"),
            new(239.3m, 2.6m, "you are doing very well"),
            new(243.1m, 20m, "rest here for a while. nothing to do, nowhere to go."),
            new(289.1m, 2.8m, "welcome back to the words"),
            new(293.1m, 2.9m, "you are still deeply relaxed"),
            new(297.2m, 2.8m, "and you can go deeper still"),
            new(301.2m, 2.4m, "relaxing feels good"),
            new(304.8m, 2.6m, "it feels good to let go"),
            new(308.6m, 2.4m, "deeper and deeper"),
            new(312.2m, 3m, "every time you see the spiral"),
            new(315.2m, 2.6m, "you relax more quickly"),
            new(319m, 2.2m, "and more deeply"),
            new(322.4m, 3m, "every time you hear this voice"),
            new(326.6m, 2.6m, "you relax more quickly"),
            new(330.4m, 2.2m, "and more deeply"),
            new(333.8m, 2.8m, "your mind is calm and clear"),
            new(337.8m, 3m, "you feel safe and comfortable"),
            new(342m, 2.8m, "calm is your natural state"),
            new(346m, 2.6m, "you return to it easily"),
            new(349.8m, 2.4m, "deeper and deeper"),
            new(353.4m, 2.4m, "thoughts slow down"),
            new(357m, 2.5m, "the mind grows quiet"),
            new(360.7m, 2.2m, "quiet and still"),
            new(364.1m, 2.8m, "you listen without effort"),
            new(368.1m, 2.7m, "the words simply sink in"),
            new(372m, 2.8m, "like warm water into sand"),
            new(376m, 2.4m, "deeper and deeper"),
            new(379.6m, 3m, "each day you feel more at ease"),
            new(383.8m, 2.2m, "you sleep well"),
            new(387.2m, 2.4m, "you wake up rested"),
            new(390.8m, 2.6m, "you meet the day calmly"),
            new(394.6m, 3m, "small worries lose their weight"),
            new(398.8m, 2.8m, "you breathe and let them go"),
            new(402.8m, 2.4m, "relaxing feels good"),
            new(406.4m, 2.6m, "it feels good to let go"),
            new(410.2m, 2.4m, "deeper and deeper"),
            new(413.8m, 2.8m, "your body knows how to rest"),
            new(417.8m, 2.8m, "your mind knows how to rest"),
            new(421.8m, 2.3m, "and you let them"),
            new(425.3m, 2.2m, "calm and quiet"),
            new(428.7m, 2.2m, "calm and steady"),
            new(432.1m, 2.9m, "you feel good about yourself"),
            new(436.2m, 2.7m, "you are kind to yourself"),
            new(440.1m, 2.6m, "you deserve this rest"),
            new(443.9m, 2.4m, "deeper and deeper"),
            new(447.5m, 2.8m, "every time you return here"),
            new(451.5m, 2.1m, "it is easier"),
            new(454.8m, 2.4m, "and it feels better"),
            new(458.4m, 2.8m, "your mind is calm and clear"),
            new(462.4m, 3m, "you feel safe and comfortable"),
            new(466.6m, 2.8m, "all of this is good for you"),
            new(470.6m, 2.5m, "you accept it gladly"),
            new(474.3m, 2.6m, "it becomes part of you"),
            new(477.9m, 1.5m, "naturally"),
            new(479.4m, 1.5m, "easily"),
            new(482.1m, 2.4m, "deeper and deeper"),
            new(485.7m, 2.6m, "stay with this feeling"),
            new(489.4m, 2.3m, "let it settle in"),
            new(492.8m, 4.6m, "You know this to be true. your mind accepts and expects"),
        ];
}
