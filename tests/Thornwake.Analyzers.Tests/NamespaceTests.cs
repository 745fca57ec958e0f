/*
 * Checks rule TW0001, that a file's namespace equals the root namespace plus its folders below the
 * project directory. Each row gives AnalyzerRun a path and an opening line, and the test puts a
 * ChatLine class after it. A null expectation means that nothing at all may be reported.
 */
namespace Thornwake.Analyzers.Tests;

public class NamespaceTests
{
    const string Dir = AnalyzerRun.ProjectDir;

    [Theory]
    [InlineData(Dir + "Room/Chat/ChatLine.cs", "namespace Thornwake.Game.Room.Chat;", null)]
    [InlineData(Dir + "Room/Chat/ChatLine.cs", "namespace Thornwake.Game.Room;",
        "Namespace 'Thornwake.Game.Room' does not follow the folder: expected 'Thornwake.Game.Room.Chat'")]
    [InlineData(Dir + "ChatLine.cs", "namespace Thornwake.Game;", null)]
    [InlineData(Dir + "ChatLine.cs", "namespace Thornwake.Game.Room;",
        "Namespace 'Thornwake.Game.Room' does not follow the folder: expected 'Thornwake.Game'")]
    [InlineData(Dir + "Room/ChatLine.cs", "namespace Thornwake.Game { namespace Room {", null)]
    [InlineData(Dir + "Room/ChatLine.cs", "",
        "Type 'ChatLine' is declared outside a namespace: expected namespace 'Thornwake.Game.Room'")]
    // generated files and files of other folders are not the project's own
    [InlineData(Dir + "obj/Debug/net10.0/ChatLine.cs", "namespace Anything;", null)]
    [InlineData("/elsewhere/Shared/ChatLine.cs", "namespace Anything;", null)]
    [InlineData(Dir + "Room/Not-an-identifier/ChatLine.cs", "namespace Anything;", null)]
    public async Task The_namespace_follows_the_folder(string path, string opening, string? expected)
    {
        // The nested-block row opens two braces, so two are closed. A row with a single block
        // would get one brace too many and fail as not compiling.
        var closing = opening.EndsWith('{') ? "} }" : "";
        var messages = await AnalyzerRun.Messages(opening + "\npublic class ChatLine { }\n" + closing, path);
        Assert.Equal(expected is null ? [] : ["TW0001: " + expected], messages);
    }

    [Fact]
    public async Task A_file_with_only_usings_and_attributes_declares_nothing_to_check()
    {
        // The path lies in a folder that calls for a namespace, so the empty result comes from the
        // missing declarations and not from where the file is.
        Assert.Empty(await AnalyzerRun.Messages("using System;\n[assembly: System.CLSCompliant(false)]\n", Dir + "Room/AssemblyInfo.cs"));
    }
}
