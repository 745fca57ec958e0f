/*
 * Walks command-line arguments with one forward-only cursor. Next moves to an option, Current
 * names it, and Value, Int, Double or Pair then move the cursor onto its operand and return it, or
 * throw a UsageException that names the option.
 */
using System.Globalization;

namespace Thornwake.Commands;

/// <summary>Reads "--name value" options in order, with clear errors for missing or bad values.</summary>
public sealed class ArgReader(string[] args)
{
    /// <summary>
    /// Before the first argument, so Next has to run once before Current has a value.
    /// </summary>
    int _i = -1;

    public string? Current => _i >= 0 && _i < args.Length ? args[_i] : null;

    public bool Next()
    {
        _i++;
        return _i < args.Length;
    }

    public string Value()
    {
        // Taken before the cursor moves; afterwards Current would be the operand.
        string name = Current ?? "";
        if (_i + 1 >= args.Length) throw new UsageException($"{name} needs a value");
        return args[++_i];
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        string name = Current ?? "";
        string v = Value();
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException($"{name} needs a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    public double Double(double min = double.MinValue, double max = double.MaxValue)
    {
        string name = Current ?? "";
        string v = Value();
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || d < min || d > max)
            throw new UsageException($"{name} needs a number from {min} to {max}, not '{v}'");
        return d;
    }

    public KeyValuePair<string, string> Pair()
    {
        string name = Current ?? "";
        string v = Value();
        int eq = v.IndexOf('=');
        // Refuses a missing '=' (-1) and an empty key (0). "a=b=c" gives "a" and "b=c"; "a=" gives
        // an empty value.
        if (eq <= 0) throw new UsageException($"{name} needs KEY=VALUE, not '{v}'");
        return new(v[..eq], v[(eq + 1)..]);
    }

    public UsageException Unknown() => new($"unknown option '{Current}'");
}
