using System.Collections;
using System.Globalization;
using System.Text;

namespace Thornwake.Scenarios;

/// <summary>A script that cannot be read: the file, the line and why.</summary>
public sealed class BotScriptException(string message) : Exception(message);

/// <summary>One step of a bot script: where it stands, its words, and what runs it.</summary>
public sealed record BotStep(int Line, string Text, string Command, IReadOnlyList<string> Args, Func<BotGame, IEnumerator> Run)
{
    /// <summary>The step's own time limit in seconds (longer than the run's for a long <c>wait</c>), or null for the run's.</summary>
    public double? Timeout { get; init; }
}

/// <summary>
/// A bot script: one step a line, words separated by blanks, "double quotes" around a word
/// with blanks (\" and \\ inside), <c>#</c> to the end of the line a comment. Every line is
/// checked when the file is read, so a typo fails before the game starts.
/// </summary>
public static class BotScript
{
    public static IReadOnlyList<BotStep> Parse(string text, string fileName)
    {
        var steps = new List<BotStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            List<string> words;
            try { words = Split(lines[i]); }
            catch (FormatException e) { throw new BotScriptException($"{fileName}:{number}: {e.Message}"); }
            if (words.Count == 0) continue;
            string command = words[0].ToLowerInvariant();
            var args = words.Skip(1).ToArray();
            if (!BotCommands.All.TryGetValue(command, out var spec))
                throw new BotScriptException($"{fileName}:{number}: unknown step '{words[0]}' (known: {string.Join(", ", BotCommands.All.Keys.Order(StringComparer.Ordinal))})");
            try
            {
                steps.Add(spec.Build(number, lines[i].Trim(), command, args));
            }
            catch (FormatException e)
            {
                throw new BotScriptException($"{fileName}:{number}: {e.Message} (usage: {command} {spec.Usage})");
            }
        }
        return steps;
    }

    /// <summary>The words of one line; a comment ends it.</summary>
    public static List<string> Split(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            var word = new StringBuilder();
            if (c == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i++];
                    if (d == '"') { closed = true; break; }
                    if (d == '\\' && i < line.Length && line[i] is '"' or '\\') d = line[i++];
                    word.Append(d);
                }
                if (!closed) throw new FormatException("a quoted word is not closed");
                if (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') throw new FormatException("a quoted word runs into the next one");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') word.Append(line[i++]);
            }
            words.Add(word.ToString());
        }
        return words;
    }

    /// <summary>A number in the script (always with "." as decimal point).</summary>
    public static float Number(string word, string what)
        => float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : throw new FormatException($"{what} must be a number, not '{word}'");

    public static int Whole(string word, string what, int min = 0, int max = int.MaxValue)
        => int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v : throw new FormatException($"{what} must be a whole number from {min} to {max}, not '{word}'");
}
