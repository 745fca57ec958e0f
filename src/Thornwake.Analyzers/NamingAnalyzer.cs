/*
 * Checks declared names against the casing style their kind calls for and reports misfits with a
 * suggested name. Initialize builds one Checker per compilation around the set from FixedNames,
 * then registers three entry points: AnalyzeType and AnalyzeMember work on symbols, AnalyzeLocal
 * on syntax nodes. Each picks a kind and a NameStyle and ends in one of the two Check overloads,
 * which rely on Accepts for the verdict and on NameRules for the wording. Member findings are held
 * back first, because an inherited name cancels them. The fixed-name set is the only shared state
 * and is immutable, which concurrent callbacks require.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Thornwake.Analyzers;

/// <summary>
/// TW0002: names of our own follow the .NET conventions: PascalCase types, methods,
/// properties, events, constants and non-private fields; <c>_camelCase</c> (or camelCase)
/// private fields; camelCase parameters and locals. Names the game fixes keep their form:
/// fields with the <c>m_</c> prefix, routines with the <c>C_</c> prefix, remote-call
/// handlers ending in <c>RPC</c>, and the names listed in <c>FixedNames.txt</c> (a member as
/// <c>Type.member</c>, any other name alone). Overrides
/// and interface implementations are named by what they implement and are not checked; tests
/// (xunit facts and theories) are named as sentences.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class NamingAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "TW0002";

    /// <summary>
    /// The message slots are, in order, the kind of symbol, the name as shown, the style and the
    /// suggestion; both Check overloads fill them in that order.
    /// </summary>
    static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Names follow the .NET conventions",
        "{0} '{1}' should be named in {2}: '{3}'",
        "Naming",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "Names fixed by the game's formats and protocol go in FixedNames.txt; every other name follows the .NET conventions.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics { get; } = [Rule];

    public override void Initialize(AnalysisContext context)
    {
        // Generated code is neither analysed nor reported on, since its names cannot be changed by
        // hand.
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            // Read once here rather than in each callback. With no FixedNames.txt the set is empty
            // and no name is exempt through it.
            var checker = new Checker(FixedNames.Load(start.Options.AdditionalFiles, start.CancellationToken));
            start.RegisterSymbolAction(checker.AnalyzeType, SymbolKind.NamedType);
            start.RegisterSymbolAction(checker.AnalyzeMember, SymbolKind.Method, SymbolKind.Property, SymbolKind.Field, SymbolKind.Event);
            // Symbol actions do not run for locals, local functions or lambda parameters, so these
            // are found by the syntax that declares them. A new kind of local declaration needs an
            // entry here and a case in AnalyzeLocal.
            start.RegisterSyntaxNodeAction(checker.AnalyzeLocal,
                SyntaxKind.VariableDeclarator, SyntaxKind.SingleVariableDesignation, SyntaxKind.ForEachStatement,
                SyntaxKind.CatchDeclaration, SyntaxKind.LocalFunctionStatement, SyntaxKind.SimpleLambdaExpression,
                SyntaxKind.ParenthesizedLambdaExpression, SyntaxKind.AnonymousMethodExpression);
        });
    }

    sealed class Checker(ImmutableHashSet<string> fixedNames)
    {
        public void AnalyzeType(SymbolAnalysisContext context)
        {
            var type = (INamedTypeSymbol)context.Symbol;
            if (type.IsImplicitlyDeclared) return;
            Check(context.ReportDiagnostic, type, KindOf(type), type.TypeKind == TypeKind.Interface ? NameStyle.Interface : NameStyle.Pascal);
            CheckTypeParameters(context.ReportDiagnostic, type.TypeParameters);
            // A delegate's parameters belong to its Invoke method, whose method kind AnalyzeMember
            // filters out, so they are checked with the type.
            if (type.DelegateInvokeMethod is { } invoke) CheckParameters(context.ReportDiagnostic, invoke.Parameters, NameStyle.Camel);
        }

        public void AnalyzeMember(SymbolAnalysisContext context)
        {
            var symbol = context.Symbol;
            // Implicit members have no name in source to correct, and tuple elements are not
            // members of a type declared here.
            if (symbol.IsImplicitlyDeclared || symbol.ContainingType is not { } owner || owner.IsTupleType) return;
            switch (symbol)
            {
                case IFieldSymbol field:
                    // The prefix alone exempts a field, whatever its accessibility and whatever
                    // follows it.
                    if (field.Name.StartsWith("m_", StringComparison.Ordinal)) return;
                    // Enum is tested before IsConst because enum members are constants too and
                    // would otherwise be reported as "Constant". Fields cannot override or
                    // implement anything, so they report directly instead of through the buffer
                    // below.
                    Check(context.ReportDiagnostic, field, owner.TypeKind == TypeKind.Enum ? "Enum member" : field.IsConst ? "Constant" : "Field", FieldStyle(field));
                    return;
                case IMethodSymbol method:
                    // Accessors, finalizers and explicit interface implementations stop here.
                    // Constructors, operators and conversions go on only for the sake of their
                    // parameters, as the name check below requires an ordinary method.
                    if (method.MethodKind is not (MethodKind.Ordinary or MethodKind.Constructor or MethodKind.UserDefinedOperator or MethodKind.Conversion)) return;
                    break;
            }

            // Members are named by what they override or implement: that is looked up only
            // for the few members whose names break a rule.
            var found = new List<Diagnostic>();
            switch (symbol)
            {
                case IMethodSymbol method:
                    // The exemptions cover the method's own name only; parameters of extern
                    // methods, routines, RPC handlers and tests are still checked below. IsTest
                    // comes last so that attributes are read only for a name that has already
                    // failed.
                    if (method.MethodKind == MethodKind.Ordinary && !method.IsExtern && !IsGameMethodName(method.Name)
                        && !NameRules.Fits(method.Name, NameStyle.Pascal) && !IsTest(method))
                    {
                        Check(found.Add, method, "Method", NameStyle.Pascal);
                    }
                    CheckTypeParameters(found.Add, method.TypeParameters);
                    // Positional record parameters also become properties, so both Count and count
                    // are accepted there.
                    CheckParameters(found.Add, method.Parameters, IsPositionalRecordConstructor(method) ? NameStyle.PascalOrCamel : NameStyle.Camel);
                    break;
                case IPropertySymbol property:
                    // An indexer has no name of its own in source, only parameters.
                    if (!property.IsIndexer) Check(found.Add, property, "Property", NameStyle.Pascal);
                    CheckParameters(found.Add, property.Parameters, NameStyle.Camel);
                    break;
                case IEventSymbol ev:
                    Check(found.Add, ev, "Event", NameStyle.Pascal);
                    break;
            }
            // An inherited member drops its parameter and type parameter findings along with its
            // own name, since those usually repeat the contract's declaration.
            if (found.Count == 0 || IsInherited(symbol)) return;
            foreach (var diagnostic in found) context.ReportDiagnostic(diagnostic);
        }

        public void AnalyzeLocal(SyntaxNodeAnalysisContext context)
        {
            var report = context.ReportDiagnostic;
            switch (context.Node)
            {
                case VariableDeclaratorSyntax declarator:
                    // fields and events are checked as symbols
                    if (declarator.Parent?.Parent is BaseFieldDeclarationSyntax) return;
                    // Only a local declaration statement can be const; variables of for and using
                    // statements have another parent and are held to camelCase.
                    var isConst = declarator.Parent?.Parent is LocalDeclarationStatementSyntax { IsConst: true };
                    Check(report, declarator.Identifier, isConst ? "Local constant" : "Local", isConst ? NameStyle.PascalOrCamel : NameStyle.Camel);
                    break;
                case SingleVariableDesignationSyntax designation:
                    // Covers names introduced by out var, deconstruction and patterns.
                    Check(report, designation.Identifier, "Local", NameStyle.Camel);
                    break;
                case ForEachStatementSyntax loop:
                    Check(report, loop.Identifier, "Local", NameStyle.Camel);
                    break;
                case CatchDeclarationSyntax caught:
                    // A catch clause such as catch (IOException) declares no variable and has an
                    // empty identifier.
                    if (caught.Identifier.ValueText.Length > 0) Check(report, caught.Identifier, "Local", NameStyle.Camel);
                    break;
                case LocalFunctionStatementSyntax function:
                    // The C_ exemption does not reach local functions: C_Fade is reported here,
                    // with CFade suggested, unless it is listed as a fixed name.
                    Check(report, function.Identifier, "Local function", NameStyle.Pascal);
                    CheckParameters(report, function.ParameterList.Parameters);
                    break;
                case SimpleLambdaExpressionSyntax lambda:
                    Check(report, lambda.Parameter.Identifier, "Parameter", NameStyle.Camel);
                    break;
                case ParenthesizedLambdaExpressionSyntax lambda:
                    CheckParameters(report, lambda.ParameterList.Parameters);
                    break;
                // The form delegate { } has no parameter list at all, which is different from an
                // empty one.
                case AnonymousMethodExpressionSyntax method when method.ParameterList is { } list:
                    CheckParameters(report, list.Parameters);
                    break;
            }
        }

        static NameStyle FieldStyle(IFieldSymbol field)
        {
            // Must precede the accessibility switch, or a private constant named MaxBytes would be
            // held to the private field style.
            if (field.IsConst || field.ContainingType.TypeKind == TypeKind.Enum) return NameStyle.Pascal;
            // Internal and private protected fields may be written either way, so _count passes.
            // The default arm takes public, protected and protected internal fields, where _count
            // is reported with Count suggested.
            return field.DeclaredAccessibility switch
            {
                Accessibility.Private => field.IsStatic && field.IsReadOnly ? NameStyle.PrivateStaticReadonly : NameStyle.PrivateField,
                Accessibility.Internal or Accessibility.ProtectedAndInternal => NameStyle.PrivateStaticReadonly,
                _ => NameStyle.Pascal,
            };
        }

        /// <summary>Remote-call handlers end in "RPC" and timed routines begin with "C_": both are called by name.</summary>
        static bool IsGameMethodName(string name) =>
            name.EndsWith("RPC", StringComparison.Ordinal) || name.StartsWith("C_", StringComparison.Ordinal);

        /// <summary>
        /// Tests (xunit facts and theories, and attributes made from them) are named as sentences:
        /// <c>Closing_the_inventory_saves_the_station</c>.
        /// </summary>
        static bool IsTest(IMethodSymbol method)
        {
            foreach (var attribute in method.GetAttributes())
            {
                // Walking up the base classes lets a custom attribute derived from FactAttribute
                // count as a test marker.
                for (var type = attribute.AttributeClass; type is not null; type = type.BaseType)
                {
                    if (type.Name is "FactAttribute" or "TheoryAttribute" && type.ContainingNamespace?.Name == "Xunit") return true;
                }
            }
            return false;
        }

        /// <summary>Overrides and interface implementations take the name of what they implement.</summary>
        static bool IsInherited(ISymbol member)
        {
            // The cheap tests come first; the interface search below runs only when neither an
            // override nor an explicit implementation settles it.
            if (member.IsOverride) return true;
            switch (member)
            {
                case IMethodSymbol { ExplicitInterfaceImplementations.Length: > 0 }:
                case IPropertySymbol { ExplicitInterfaceImplementations.Length: > 0 }:
                case IEventSymbol { ExplicitInterfaceImplementations.Length: > 0 }:
                    return true;
            }
            var owner = member.ContainingType;
            foreach (var contract in owner.AllInterfaces)
            {
                // An implicit implementation carries no mark of its own. Each interface member of
                // the same name is therefore mapped back to the member that implements it in the
                // owner, and only an exact match counts, so an unrelated overload with that name
                // is still reported.
                foreach (var candidate in contract.GetMembers(member.Name))
                {
                    if (SymbolEqualityComparer.Default.Equals(owner.FindImplementationForInterfaceMember(candidate), member)) return true;
                }
            }
            return false;
        }

        static bool IsPositionalRecordConstructor(IMethodSymbol method)
        {
            if (method.MethodKind != MethodKind.Constructor || !method.ContainingType.IsRecord) return false;
            foreach (var reference in method.DeclaringSyntaxReferences)
            {
                // A primary constructor is declared by the record syntax itself, whereas a
                // constructor written in the record's body has its own syntax and keeps camelCase
                // parameters.
                if (reference.GetSyntax() is RecordDeclarationSyntax) return true;
            }
            return false;
        }

        static string KindOf(INamedTypeSymbol type) => type.TypeKind switch
        {
            TypeKind.Interface => "Interface",
            TypeKind.Enum => "Enum",
            TypeKind.Struct => "Struct",
            TypeKind.Delegate => "Delegate",
            _ => "Type",
        };

        void CheckTypeParameters(Action<Diagnostic> report, ImmutableArray<ITypeParameterSymbol> parameters)
        {
            foreach (var parameter in parameters) Check(report, parameter, "Type parameter", NameStyle.TypeParameter);
        }

        void CheckParameters(Action<Diagnostic> report, ImmutableArray<IParameterSymbol> parameters, NameStyle style)
        {
            foreach (var parameter in parameters)
            {
                if (!parameter.IsImplicitlyDeclared) Check(report, parameter, "Parameter", style);
            }
        }

        void CheckParameters(Action<Diagnostic> report, SeparatedSyntaxList<ParameterSyntax> parameters)
        {
            foreach (var parameter in parameters) Check(report, parameter.Identifier, "Parameter", NameStyle.Camel);
        }

        void Check(Action<Diagnostic> report, ISymbol symbol, string kind, NameStyle style)
        {
            var name = symbol.Name;
            // names the compiler makes up (the entry point of top-level statements) are not ours
            if (Accepts(name, style) || !SyntaxFacts.IsValidIdentifier(name) || symbol.Locations.Length == 0 || !symbol.Locations[0].IsInSource) return;
            // The plain name has already been tried by Accepts, so a bare entry exempts members as
            // well; the qualified form is the narrower second chance. For open_door in class Gate,
            // "Gate.open_door" is looked up and, if absent, reported with OpenDoor suggested. Only
            // the immediate containing type is used, so a nested type is listed without its outer
            // type.
            var shown = name;
            if (symbol.Kind is SymbolKind.Field or SymbolKind.Property or SymbolKind.Method or SymbolKind.Event && symbol.ContainingType is { } owner)
            {
                // a member is listed as Type.member, so a fixed name holds for the type that has it
                shown = owner.Name + "." + name;
                if (fixedNames.Contains(shown)) return;
            }
            // Reported at the first location only, so a partial type gives one diagnostic rather
            // than one per declaration.
            report(Diagnostic.Create(Rule, symbol.Locations[0], kind, shown, NameRules.Describe(style), NameRules.Suggest(name, style)));
        }

        void Check(Action<Diagnostic> report, SyntaxToken identifier, string kind, NameStyle style)
        {
            var name = identifier.ValueText;
            if (Accepts(name, style)) return;
            report(Diagnostic.Create(Rule, identifier.GetLocation(), kind, name, NameRules.Describe(style), NameRules.Suggest(name, style)));
        }

        /// <summary>
        /// Empty names and discards must pass before any style is considered, because "_" fits none
        /// of the casing styles. Fixed names are matched exactly, including case.
        /// </summary>
        bool Accepts(string name, NameStyle style) =>
            name.Length == 0 || NameRules.IsDiscard(name) || NameRules.Fits(name, style) || fixedNames.Contains(name);
    }
}
