/*
 * Checks rule TW0002, the naming conventions, by running small declarations through AnalyzerRun
 * and comparing the complete list of messages, suggested name included. Member rows are wrapped in
 * a class C by Members, while type rows and the longer sources are passed on directly. The default
 * path is in the Room folder, so sources in namespace Thornwake.Game.Room raise no namespace
 * finding that would disturb the comparison.
 */
namespace Thornwake.Analyzers.Tests;

public class NamingTests
{
    /// <summary>Wraps <paramref name="members"/> in a class C of a namespace that follows its folder.</summary>
    static Task<IReadOnlyList<string>> Members(string members, string fixedNames = "")
        => AnalyzerRun.Messages("namespace Thornwake.Game.Room;\npublic class C\n{\n" + members + "\n}\n", fixedNames: fixedNames);

    [Theory]
    // fields: PascalCase when visible, _camelCase or camelCase when private
    [InlineData("public int RespawnDelay;", null)]
    [InlineData("public int respawnDelay;", "Field 'C.respawnDelay' should be named in PascalCase: 'RespawnDelay'")]
    [InlineData("protected int respawn_delay;", "Field 'C.respawn_delay' should be named in PascalCase: 'RespawnDelay'")]
    [InlineData("int _respawnDelay; public int Read() => _respawnDelay;", null)]
    [InlineData("static int s_count; public int Read() => s_count;", null)]
    [InlineData("int RespawnDelay; public int Read() => RespawnDelay;", "Field 'C.RespawnDelay' should be named in _camelCase: '_respawnDelay'")]
    [InlineData("static readonly int Limit = 1; public int Read() => Limit;", null)]
    [InlineData("const int MAX_SIZE = 1; public int Read() => MAX_SIZE;", "Constant 'C.MAX_SIZE' should be named in PascalCase: 'MaxSize'")]
    // the game's own forms: m_ settings, C_ routines, RPC handlers
    [InlineData("public float m_RespawnDelay;", null)]
    [InlineData("public System.Collections.IEnumerator C_Burn() { yield break; }", null)]
    [InlineData("public void SetItemRPC(int slot) { }", null)]
    // methods, properties, events
    [InlineData("public void doThing() { }", "Method 'C.doThing' should be named in PascalCase: 'DoThing'")]
    [InlineData("public int count { get; set; }", "Property 'C.count' should be named in PascalCase: 'Count'")]
    [InlineData("public event System.Action? changed;", "Event 'C.changed' should be named in PascalCase: 'Changed'")]
    // parameters, locals, local functions, lambdas
    [InlineData("public void Go(int Count) { }", "Parameter 'Count' should be named in camelCase: 'count'")]
    [InlineData("public int Go() { var Total = 1; return Total; }", "Local 'Total' should be named in camelCase: 'total'")]
    [InlineData("public int Go() { const int Few = 3; const int many = 9; return Few + many; }", null)]
    [InlineData("public int Go() { var out_ = 1; return out_; }", "Local 'out_' should be named in camelCase: '@out'")]
    [InlineData("public int Go(object o) => o is int Value ? Value : 0;", "Local 'Value' should be named in camelCase: 'value'")]
    [InlineData("public void Go() { foreach (var Item in new int[0]) { } }", "Local 'Item' should be named in camelCase: 'item'")]
    [InlineData("public int Go() { return twice(2); static int twice(int x) => x * 2; }", "Local function 'twice' should be named in PascalCase: 'Twice'")]
    [InlineData("public System.Func<int, int> Go() => (Value) => Value;", "Parameter 'Value' should be named in camelCase: 'value'")]
    [InlineData("public System.Action<int, int> Go() => (_, _) => { };", null)]
    // type parameters
    [InlineData("public T1 Pick<T1, TValue>(T1 a, TValue b) => a;", null)]
    [InlineData("public value Pick<value>(value a) => a;", "Type parameter 'value' should be named in PascalCase with a 'T' prefix: 'TValue'")]
    public async Task Members_follow_the_conventions(string members, string? expected)
    {
        var messages = await Members(members);
        // The whole list is compared, so a second finding in a row fails the test just as a
        // missing one does. Rows therefore break at most one rule each.
        Assert.Equal(expected is null ? [] : ["TW0002: " + expected], messages);
    }

    /// <summary>
    /// Where several names occur in one declaration, only the wrong one may be reported: Closed
    /// passes beside open, and X beside y. The record row expects the word Property, not Parameter,
    /// because the compiler makes a public property from each positional parameter.
    /// </summary>
    [Theory]
    [InlineData("public class lowerName { }", "Type 'lowerName' should be named in PascalCase: 'LowerName'")]
    [InlineData("public interface Shape { }", "Interface 'Shape' should be named in PascalCase with an 'I' prefix: 'IShape'")]
    [InlineData("public enum Mode { Closed, open }", "Enum member 'Mode.open' should be named in PascalCase: 'Open'")]
    [InlineData("public delegate void Handler(int Amount);", "Parameter 'Amount' should be named in camelCase: 'amount'")]
    // a positional record's parameters are its public properties
    [InlineData("public record Point(int X, int y);", "Property 'Point.y' should be named in PascalCase: 'Y'")]
    public async Task Types_follow_the_conventions(string declaration, string? expected)
    {
        var messages = await AnalyzerRun.Messages("namespace Thornwake.Game.Room;\n" + declaration);
        Assert.Equal(expected is null ? [] : ["TW0002: " + expected], messages);
    }

    [Fact]
    public async Task Fixed_names_hold_for_the_type_that_has_them_and_nowhere_else()
    {
        // Both names break the PascalCase rule wherever they appear, so any that goes unreported
        // was excused by the fixed-names text.
        const string source = """
            namespace Thornwake.Game.Room;
            public class Hotbar { public int selected; public string? worldCameraRoot; }
            public class Other { public int selected; }
            public class Third { public string? worldCameraRoot; }
            """;
        // The text holds one name per line; blank lines and anything after # are ignored.
        // Hotbar.selected excuses that field in Hotbar alone, so Other.selected is still reported.
        // The bare worldCameraRoot has no type before it and excuses the field in both Hotbar and
        // Third.
        var messages = await AnalyzerRun.Messages(source, fixedNames: "# the game's names\nHotbar.selected\n\nworldCameraRoot  # anywhere\n");
        Assert.Equal(["TW0002: Field 'Other.selected' should be named in PascalCase: 'Selected'"], messages);
    }

    [Fact]
    public async Task Overrides_and_implementations_are_named_by_what_they_implement()
    {
        // Thing.go and Derived.stop repeat the wrong names of the interface and the base class.
        // They cannot be renamed on their own without breaking the contract, so only the first
        // declaration should be blamed.
        const string source = """
            namespace Thornwake.Game.Room;
            public interface IThing { void go(int Speed); }
            public class Thing : IThing { public void go(int Speed) { } }
            public class Base { public virtual void stop() { } }
            public class Derived : Base { public override void stop() { } }
            """;
        // Three findings for five badly named declarations: the implementing go, its parameter
        // Speed and the overriding stop stay silent. The order is that of the source, so the
        // method go comes before its own parameter.
        Assert.Equal(
        [
            "TW0002: Method 'IThing.go' should be named in PascalCase: 'Go'",
            "TW0002: Parameter 'Speed' should be named in camelCase: 'speed'",
            "TW0002: Method 'Base.stop' should be named in PascalCase: 'Stop'",
        ], await AnalyzerRun.Messages(source));
    }

    [Fact]
    public async Task Tests_are_named_as_sentences_and_other_methods_are_not()
    {
        // The probe declares its own Xunit namespace because the compilation references only core
        // assemblies. SkippableFactAttribute is derived from FactAttribute, so its row shows that
        // a test is recognised through the attribute's base type as well as by the attribute
        // itself.
        const string source = """
            namespace Xunit { public class FactAttribute : System.Attribute { } public class TheoryAttribute : FactAttribute { } }
            namespace Thornwake.Game.Room
            {
                public class SkippableFactAttribute : Xunit.FactAttribute { }
                public class Tests
                {
                    [Xunit.Fact] public void Closing_the_window_saves() { }
                    [Xunit.Theory] public void Each_slot_holds(int slot) { }
                    [SkippableFact] public void Window_opens() { }
                    public void Make_fixture() { }
                }
            }
            """;
        // The Xunit namespace does not match the Room folder, so TW0001 findings are expected here
        // and are filtered out. Make_fixture sits in the same class as the tests but has no test
        // attribute, so the sentence style does not excuse it.
        Assert.Equal(
            ["TW0002: Method 'Tests.Make_fixture' should be named in PascalCase: 'MakeFixture'"],
            (await AnalyzerRun.Messages(source)).Where(m => !m.StartsWith("TW0001", StringComparison.Ordinal)));
    }
}
