/*
 * Compiles one source string in memory, runs the namespace and naming analyzers on it and returns
 * their findings as strings for tests to compare. Messages is the entry point: it parses, checks
 * that the probe compiles, hands over the options and sorts the results. The nested classes supply
 * what a build would otherwise provide, an additional text file and the project's build
 * properties. The source is not read from disk, so its path is only a label.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace Thornwake.Analyzers.Tests;

/// <summary>Compiles a small source as a file of a project and runs the house-rule analyzers on it.</summary>
static class AnalyzerRun
{
    public const string ProjectDir = "/repo/src/Thornwake.Game/";
    public const string RootNamespace = "Thornwake.Game";

    /// <summary>
    /// Lazy, so the platform assembly list is split once and the references are shared by later
    /// runs. Only core assemblies pass the filter, so a probe that needs Xunit's attributes must
    /// declare them itself.
    /// </summary>
    static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is "System.Runtime.dll" or "System.Private.CoreLib.dll" or "netstandard.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))]);

    /// <summary>The analyzers' messages for <paramref name="source"/>, as "ID: message", in source order.</summary>
    public static async Task<IReadOnlyList<string>> Messages(string source, string path = ProjectDir + "Room/Code.cs", string fixedNames = "")
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path);
        var compilation = CSharpCompilation.Create("Probe", [tree], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A typo in a probe could otherwise look like an analyzer result. Only errors stop the
        // run; compiler warnings are let through.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, "the probe does not compile: " + string.Join("; ", errors));

        var options = new AnalyzerOptions(
            [new InMemoryText("/repo/FixedNames.txt", fixedNames)],
            new ProjectOptions(new Dictionary<string, string>
            {
                ["build_property.RootNamespace"] = RootNamespace,
                ["build_property.ProjectDir"] = ProjectDir,
            }));
        var diagnostics = await compilation
            .WithAnalyzers([new NamespaceAnalyzer(), new NamingAnalyzer()], options)
            .GetAnalyzerDiagnosticsAsync();
        // Diagnostics come back in no promised order, so they are sorted by start position to let
        // tests compare whole lists.
        return diagnostics.OrderBy(d => d.Location.SourceSpan.Start).Select(d => $"{d.Id}: {d.GetMessage()}").ToList();
    }

    sealed class InMemoryText(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    sealed class ProjectOptions(Dictionary<string, string> values) : AnalyzerConfigOptionsProvider
    {
        public override AnalyzerConfigOptions GlobalOptions { get; } = new Values(values);
        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => new Values([]);
        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => new Values([]);

        sealed class Values(Dictionary<string, string> values) : AnalyzerConfigOptions
        {
            /// <summary>
            /// A missing key gives false and leaves value null despite the "!", so callers must
            /// check the result first.
            /// </summary>
            public override bool TryGetValue(string key, out string value) => values.TryGetValue(key, out value!);
        }
    }
}
