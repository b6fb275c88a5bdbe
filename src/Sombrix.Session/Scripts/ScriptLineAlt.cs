namespace Sombrix.Sessions;

/// <summary>One parsed text-script line: when it is shown, how long it stays, and its text.</summary>
/// <remarks>Plain data; not thread-safe.</remarks>
public class ScriptLineAlt
{
    /// <summary>Seconds from the start of the script at which the line is shown.</summary>
    public decimal StartTime = 1m;

    /// <summary>Seconds the line stays, fade-in and fade-out included.</summary>
    public decimal StayTime = 1m;

    /// <summary>The text to show.</summary>
    public string LineText = "";

    /// <summary>A line starting at 1 s, staying 1 s, with no text.</summary>
    public ScriptLineAlt()
    {
    }

    /// <summary>A line with exact times.</summary>
    public ScriptLineAlt(decimal startTime, decimal stayTime, string lineText)
    {
        StartTime = startTime;
        StayTime = stayTime;
        LineText = lineText;
    }

    /// <summary>A line with times given as 64-bit floats.</summary>
    public ScriptLineAlt(double startTime, double stayTime, string lineText)
        : this((decimal)startTime, (decimal)stayTime, lineText)
    {
    }

    /// <summary>A line with times given as 32-bit floats.</summary>
    public ScriptLineAlt(float startTime, float stayTime, string lineText)
        : this((decimal)startTime, (decimal)stayTime, lineText)
    {
    }
}
