using System.Text;
using Microsoft.CodeAnalysis.CSharp;

namespace Thornwake.Analyzers;

/// <summary>The casing styles a name can be held to, and the checks and suggestions for each.</summary>
internal enum NameStyle
{
    /// <summary>Upper-case first letter, no underscores: <c>RespawnDelay</c>.</summary>
    Pascal,
    /// <summary>Lower-case first letter, no underscores: <c>respawnDelay</c>.</summary>
    Camel,
    /// <summary>A private field: <c>_respawnDelay</c>, <c>respawnDelay</c>, or <c>s_</c>/<c>t_</c> for statics.</summary>
    PrivateField,
    /// <summary>A static readonly private field: <see cref="Pascal"/> or <see cref="PrivateField"/>.</summary>
    PrivateStaticReadonly,
    /// <summary>A name that passes as <see cref="Pascal"/> or <see cref="Camel"/> (local constants, positional record members).</summary>
    PascalOrCamel,
    /// <summary>An interface: <c>I</c> followed by PascalCase.</summary>
    Interface,
    /// <summary>A type parameter: <c>T</c>, or <c>T</c> followed by PascalCase or a number.</summary>
    TypeParameter,
}

internal static class NameRules
{
    public static bool Fits(string name, NameStyle style) => style switch
    {
        NameStyle.Pascal => IsPascal(name),
        NameStyle.Camel => IsCamel(name),
        NameStyle.PrivateField => IsPrivateField(name),
        NameStyle.PrivateStaticReadonly => IsPascal(name) || IsPrivateField(name),
        NameStyle.PascalOrCamel => IsPascal(name) || IsCamel(name),
        NameStyle.Interface => name.Length > 1 && name[0] == 'I' && IsPascal(name.Substring(1)),
        NameStyle.TypeParameter => name.Length > 0 && name[0] == 'T' && name.IndexOf('_') < 0 && (name.Length == 1 || char.IsUpper(name[1]) || char.IsDigit(name[1])),
        _ => true,
    };

    /// <summary>How the style reads in a message.</summary>
    public static string Describe(NameStyle style) => style switch
    {
        NameStyle.Pascal => "PascalCase",
        NameStyle.Camel => "camelCase",
        NameStyle.PrivateField => "_camelCase",
        NameStyle.PrivateStaticReadonly => "PascalCase or _camelCase",
        NameStyle.PascalOrCamel => "PascalCase or camelCase",
        NameStyle.Interface => "PascalCase with an 'I' prefix",
        NameStyle.TypeParameter => "PascalCase with a 'T' prefix",
        _ => "",
    };

    /// <summary>The nearest name in the style, for the message.</summary>
    public static string Suggest(string name, NameStyle style)
    {
        var suggestion = SuggestName(name, style);
        // a reserved word (out_ becomes out) is only a name with its @
        return SyntaxFacts.GetKeywordKind(suggestion) != SyntaxKind.None ? "@" + suggestion : suggestion;
    }

    static string SuggestName(string name, NameStyle style)
    {
        var pascal = ToPascal(name);
        return style switch
        {
            NameStyle.Camel => ToCamel(pascal),
            NameStyle.PrivateField => "_" + ToCamel(pascal),
            NameStyle.Interface => pascal.Length > 1 && pascal[0] == 'I' && char.IsUpper(pascal[1]) ? pascal : "I" + pascal,
            NameStyle.TypeParameter => pascal.Length > 0 && pascal[0] == 'T' ? pascal : "T" + pascal,
            _ => pascal,
        };
    }

    /// <summary>Names made only of underscores are discards.</summary>
    public static bool IsDiscard(string name)
    {
        foreach (var c in name)
        {
            if (c != '_') return false;
        }
        return name.Length > 0;
    }

    static bool IsPascal(string name) => name.Length > 0 && char.IsUpper(name[0]) && name.IndexOf('_') < 0;

    static bool IsCamel(string name) => name.Length > 0 && char.IsLower(name[0]) && name.IndexOf('_') < 0;

    static bool IsPrivateField(string name)
    {
        if (name.Length > 1 && name[0] == '_') return IsCamel(name.Substring(1));
        if (name.Length > 2 && (name[0] == 's' || name[0] == 't') && name[1] == '_') return IsCamel(name.Substring(2));
        return IsCamel(name);
    }

    static string ToPascal(string name)
    {
        var text = name;
        if (text.Length > 2 && text[1] == '_' && (text[0] == 's' || text[0] == 't')) text = text.Substring(2);
        var builder = new StringBuilder(text.Length);
        foreach (var word in text.Split('_'))
        {
            if (word.Length == 0) continue;
            // SCREAMING_CASE words become Title case; mixed words keep their inner capitals
            var allUpper = word.Length > 1;
            foreach (var c in word)
            {
                if (char.IsLower(c)) { allUpper = false; break; }
            }
            builder.Append(char.ToUpperInvariant(word[0]));
            builder.Append(allUpper ? word.Substring(1).ToLowerInvariant() : word.Substring(1));
        }
        return builder.Length > 0 ? builder.ToString() : name;
    }

    static string ToCamel(string pascal) =>
        pascal.Length == 0 ? pascal : char.ToLowerInvariant(pascal[0]) + pascal.Substring(1);
}
