/*
 * Pins down how bot scripts are read, without a game or a relay. Split is checked on single lines,
 * and Parse on whole scripts, where a bad line must raise BotScriptException before a step is run.
 * The messages are compared in full, so a reworded error or usage text fails here.
 */
using Thornwake.Scenarios;

namespace Thornwake.Tests;

public class BotScriptTests
{
    /// <summary>
    /// A # starts a comment even inside a bare word, so a#b gives just a, while an empty pair of
    /// quotes still counts as a word.
    /// </summary>
    [Theory]
    [InlineData("chat \"hello there\" # greet", new[] { "chat", "hello there" })]
    [InlineData("  join   \"Camp \\\"Fire\\\"\"  pw  ", new[] { "join", "Camp \"Fire\"", "pw" })]
    [InlineData("create \"\" #", new[] { "create", "" })]
    [InlineData("chat a#b", new[] { "chat", "a" })]
    [InlineData("# only a comment", new string[0])]
    public void Lines_split_into_words_with_quotes_and_comments(string line, string[] words)
        => Assert.Equal(words, BotScript.Split(line));

    [Theory]
    [InlineData("move 1", "run.bot:1: move takes 2 word(s), not 1 (usage: move X Z)")]
    [InlineData("\n\nmove 1 north", "run.bot:3: Z must be a number, not 'north' (usage: move X Z)")]
    [InlineData("chat \"open", "run.bot:1: a quoted word is not closed")]
    [InlineData("give Wood 3 chest", "run.bot:1: the collection is inventory or hotbar, not 'chest' (usage: give ITEM COUNT [inventory|hotbar])")]
    [InlineData("vital mood 3", "run.bot:1: the vital is health, stamina, food or water, not 'mood' (usage: vital health|stamina|food|water VALUE)")]
    [InlineData("wait -1", "run.bot:1: SECONDS cannot be negative (usage: wait SECONDS)")]
    public void A_bad_line_is_refused_with_its_number_before_anything_runs(string script, string message)
        => Assert.Equal(message, Assert.Throws<BotScriptException>(() => BotScript.Parse(script, "run.bot")).Message);

    [Fact]
    public void An_unknown_step_names_the_known_ones()
    {
        var message = Assert.Throws<BotScriptException>(() => BotScript.Parse("solo\nfly 1 2", "run.bot")).Message;
        Assert.StartsWith("run.bot:2: unknown step 'fly' (known: ", message);
        // every step, in alphabetical order
        var known = message[(message.IndexOf("(known: ", StringComparison.Ordinal) + 8)..message.IndexOf(')')].Split(", ");
        // The 8 skipped above is the length of "(known: ", and the list ends at the first closing
        // bracket.
        Assert.Equal(BotCommands.All.Keys.Order(StringComparer.Ordinal), known);
    }

    [Fact]
    public void Steps_keep_their_line_and_a_long_wait_gets_a_longer_time_limit()
    {
        var steps = BotScript.Parse("# set-up\nnickname Ana\r\n\nWAIT 120\nexpect-position 1 * 2 0.5", "run.bot");
        Assert.Equal([(2, "nickname"), (4, "wait"), (5, "expect-position")], steps.Select(s => (s.Line, s.Command)));
        // WAIT matches in any case, and its 120 s get a limit of 150.
        Assert.Equal(150, steps[1].Timeout);
        Assert.Null(steps[0].Timeout);
    }
}
