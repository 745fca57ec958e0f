using System.Collections.Immutable;
using Microsoft.CodeAnalysis;

namespace Thornwake.Analyzers;

/// <summary>
/// The names the game's own formats and protocol fix as written (the <c>FixedNames.txt</c>
/// additional file): one name a line, a member as <c>Type.member</c>; <c>#</c> starts a comment.
/// </summary>
internal static class FixedNames
{
    public const string FileName = "FixedNames.txt";

    public static ImmutableHashSet<string> Load(ImmutableArray<AdditionalText> files, CancellationToken cancellationToken)
    {
        var names = ImmutableHashSet.CreateBuilder<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (!string.Equals(Path.GetFileName(file.Path), FileName, StringComparison.OrdinalIgnoreCase)) continue;
            var text = file.GetText(cancellationToken);
            if (text is null) continue;
            foreach (var line in text.Lines)
            {
                var entry = line.ToString();
                var hash = entry.IndexOf('#');
                if (hash >= 0) entry = entry.Substring(0, hash);
                entry = entry.Trim();
                if (entry.Length > 0) names.Add(entry);
            }
        }
        return names.ToImmutable();
    }
}
