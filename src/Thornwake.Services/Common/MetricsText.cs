using System.Globalization;
using System.Text;

namespace Thornwake.Services.Common;

/// <summary>
/// Writes metrics in the Prometheus text exposition format (version 0.0.4): per family a
/// "# HELP" and a "# TYPE" line, then one sample line per label set. Written by hand, so each
/// host serves only its own figures even when several run in one process.
/// </summary>
public sealed class MetricsText
{
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    readonly StringBuilder _text = new(4096);
    readonly HashSet<string> _families = new(StringComparer.Ordinal);

    /// <summary>A value that only grows (the name should end in "_total").</summary>
    public MetricsText Counter(string name, string help, double value, params (string Name, string Value)[] labels)
        => Sample(name, "counter", help, value, labels);

    /// <summary>A value that goes up and down.</summary>
    public MetricsText Gauge(string name, string help, double value, params (string Name, string Value)[] labels)
        => Sample(name, "gauge", help, value, labels);

    MetricsText Sample(string name, string type, string help, double value, (string Name, string Value)[] labels)
    {
        if (!IsName(name)) throw new ArgumentException($"\"{name}\" is not a metric name.", nameof(name));
        if (_families.Add(name))
        {
            _text.Append("# HELP ").Append(name).Append(' ').Append(help.Replace("\\", "\\\\").Replace("\n", "\\n")).Append('\n');
            _text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
        }
        _text.Append(name);
        if (labels.Length > 0)
        {
            _text.Append('{');
            for (int i = 0; i < labels.Length; i++)
            {
                if (!IsName(labels[i].Name)) throw new ArgumentException($"\"{labels[i].Name}\" is not a label name.", nameof(labels));
                if (i > 0) _text.Append(',');
                _text.Append(labels[i].Name).Append("=\"")
                    .Append(labels[i].Value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n")).Append('"');
            }
            _text.Append('}');
        }
        _text.Append(' ').Append(Format(value)).Append('\n');
        return this;
    }

    public override string ToString() => _text.ToString();

    static string Format(double value) => double.IsPositiveInfinity(value) ? "+Inf" : double.IsNegativeInfinity(value) ? "-Inf"
        : double.IsNaN(value) ? "NaN" : value.ToString("R", CultureInfo.InvariantCulture);

    static bool IsName(string name)
    {
        if (string.IsNullOrEmpty(name) || char.IsAsciiDigit(name[0])) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or ':')) return false;
        return true;
    }

    /// <summary>
    /// Reads the samples of a text exposition: "name" or "name{labels}" (as written) to value.
    /// Comment and blank lines are skipped; lines that do not read are ignored.
    /// </summary>
    public static Dictionary<string, double> Parse(string text)
    {
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int close = line.LastIndexOf('}');
            int space = line.IndexOf(' ', close < 0 ? 0 : close);
            if (space <= 0) continue;
            string valueText = line[(space + 1)..].Trim();
            int stamp = valueText.IndexOf(' ');
            if (stamp > 0) valueText = valueText[..stamp]; // a timestamp may follow
            if (double.TryParse(valueText.Replace("+Inf", "Infinity").Replace("-Inf", "-Infinity"), NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
                samples[line[..space]] = value;
        }
        return samples;
    }
}
