namespace Sombrix.Playback;

public sealed partial class HypnoScriptPresenter
{
    /// <summary>One entry of the display list: a text shown for its stay time, or a pause when the text is empty.</summary>
    /// <remarks>Plain data; frame thread only.</remarks>
    public sealed class ScriptLine
    {
        /// <summary>Seconds the entry lasts, fades included.</summary>
        public decimal StayTime = 1m;

        /// <summary>The text; empty for a pause.</summary>
        public string LineText = "";

        public ScriptLine()
        {
        }

        public ScriptLine(decimal stayTime, string lineText)
        {
            StayTime = stayTime;
            LineText = lineText;
        }

        public override string ToString() => LineText.Length == 0 ? $"pause {StayTime} s" : $"{StayTime} s \"{LineText}\"";
    }
}
