using System.Globalization;
using System.Text;
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Analytics;

/// <summary>Usage analytics: named events with parameters.</summary>
/// <remarks>Frame thread only.</remarks>
public interface IAnalytics
{
    /// <summary>Events are recorded only while this is on.</summary>
    bool Enabled { get; set; }

    /// <summary>Records an event; false when analytics is off.</summary>
    bool SendEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null);
}

/// <summary>Analytics without a network service: every event goes to the log.</summary>
public sealed class LogAnalytics : IAnalytics
{
    public bool Enabled { get; set; }

    public bool SendEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!Enabled)
            return false;
        Log.Info(Format(name, parameters));
        return true;
    }

    /// <summary>"Analytics event LoadSession (scene=hub)".</summary>
    public static string Format(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        var sb = new StringBuilder("Analytics event ").Append(name);
        if (parameters is { Count: > 0 })
        {
            sb.Append(" (");
            var first = true;
            foreach (var (key, value) in parameters)
            {
                if (!first)
                    sb.Append(", ");
                first = false;
                sb.Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            }
            sb.Append(')');
        }
        return sb.ToString();
    }
}
