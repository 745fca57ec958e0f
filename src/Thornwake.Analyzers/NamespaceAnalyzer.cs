/*
 * Compares the namespace a file declares with the one its path implies. When a compilation starts,
 * Initialize reads the root namespace and project directory from the build properties and, only if
 * both are present, registers AnalyzeTree. AnalyzeTree gets the wanted name from
 * ExpectedNamespace, leaves the file alone on null, and otherwise walks the top-level members,
 * with CheckNamespace recursing into nested namespaces. Trees share nothing but the two captured
 * strings, so they can be analysed concurrently.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Thornwake.Analyzers;

/// <summary>
/// TW0001: a file's namespace is the project's root namespace followed by the file's folder
/// path (<c>src/Thornwake.Engine/UI/Text.cs</c> declares <c>Thornwake.Engine.UI</c>).
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class NamespaceAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "TW0001";

    static readonly DiagnosticDescriptor NamespaceRule = new(
        Id,
        "The namespace follows the folder",
        "Namespace '{0}' does not follow the folder: expected '{1}'",
        "Naming",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "A file declares the project's root namespace followed by its folder path, one segment a folder.");

    /// <summary>
    /// Shares its ID with NamespaceRule, so one severity setting or suppression of TW0001 governs
    /// both messages.
    /// </summary>
    static readonly DiagnosticDescriptor GlobalRule = new(
        Id,
        "The namespace follows the folder",
        "Type '{0}' is declared outside a namespace: expected namespace '{1}'",
        "Naming",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } = [NamespaceRule, GlobalRule];

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var options = start.Options.AnalyzerConfigOptionsProvider.GlobalOptions;
            // Without both properties no expected name can be built, so no tree action is
            // registered and the rule stays silent.
            if (!options.TryGetValue("build_property.RootNamespace", out var rootNamespace) || rootNamespace.Length == 0) return;
            if (!options.TryGetValue("build_property.ProjectDir", out var projectDir) || projectDir.Length == 0) return;
            // Forward slashes and a closing slash make the later prefix test stop at a folder
            // boundary; otherwise "/src/App" would also match "/src/AppTests/X.cs".
            projectDir = projectDir.Replace('\\', '/');
            if (!projectDir.EndsWith("/", StringComparison.Ordinal)) projectDir += "/";
            start.RegisterSyntaxTreeAction(tree => AnalyzeTree(tree, rootNamespace, projectDir));
        });
    }

    /// <summary>The namespace a file in <paramref name="filePath"/> declares, or null when the file is not the project's own.</summary>
    public static string? ExpectedNamespace(string filePath, string rootNamespace, string projectDir)
    {
        var path = filePath.Replace('\\', '/');
        if (!path.StartsWith(projectDir, StringComparison.Ordinal)) return null;
        // With root "App" and directory "/src/App/", "/src/App/UI/Text.cs" leaves "UI/Text.cs" and
        // yields "App.UI", while "/src/App/Main.cs" has no slash left and yields "App".
        var relative = path.Substring(projectDir.Length);
        var slash = relative.LastIndexOf('/');
        if (slash < 0) return rootNamespace;
        var folders = relative.Substring(0, slash).Split('/');
        // Only the first segment is tested, so a "bin" folder deeper in the project still counts
        // as a namespace segment.
        if (folders[0] is "obj" or "bin") return null;
        foreach (var folder in folders)
        {
            // A folder such as "my-assets" cannot be written in a namespace, so files beneath it
            // are not checked.
            if (!SyntaxFacts.IsValidIdentifier(folder)) return null;
        }
        return rootNamespace + "." + string.Join(".", folders);
    }

    static void AnalyzeTree(SyntaxTreeAnalysisContext context, string rootNamespace, string projectDir)
    {
        var expected = ExpectedNamespace(context.Tree.FilePath, rootNamespace, projectDir);
        if (expected is null) return;
        var root = (CompilationUnitSyntax)context.Tree.GetRoot(context.CancellationToken);
        foreach (var member in root.Members)
        {
            switch (member)
            {
                case BaseNamespaceDeclarationSyntax ns:
                    CheckNamespace(context, ns, "", expected);
                    break;
                case BaseTypeDeclarationSyntax type:
                    context.ReportDiagnostic(Diagnostic.Create(GlobalRule, type.Identifier.GetLocation(), type.Identifier.ValueText, expected));
                    break;
                case DelegateDeclarationSyntax type:
                    context.ReportDiagnostic(Diagnostic.Create(GlobalRule, type.Identifier.GetLocation(), type.Identifier.ValueText, expected));
                    break;
            }
        }
    }

    static void CheckNamespace(SyntaxTreeAnalysisContext context, BaseNamespaceDeclarationSyntax ns, string outer, string expected)
    {
        // Nested declarations accumulate: B inside A is compared as "A.B".
        var name = outer + ns.Name.ToString();
        var declaresTypes = false;
        foreach (var member in ns.Members)
        {
            if (member is BaseNamespaceDeclarationSyntax inner) CheckNamespace(context, inner, name + ".", expected);
            else declaresTypes = true;
        }
        // A namespace holding only other namespaces, or nothing, is not compared, so the outer A
        // of A.B raises no report.
        if (declaresTypes && !string.Equals(name, expected, StringComparison.Ordinal))
        {
            context.ReportDiagnostic(Diagnostic.Create(NamespaceRule, ns.Name.GetLocation(), name, expected));
        }
    }
}
