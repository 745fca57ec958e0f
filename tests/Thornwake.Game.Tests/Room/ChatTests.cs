/*
 * Exercises the chat from the key press to the line on each player's screen. The room tests act
 * inside a client's Run, step the harness so that the network calls can travel, and then compare
 * the clients' feeds. Two theories need no room: they pass text through ChatManager.PlayerText and
 * ChatManager.Cut and read the result back with RichText.Parse. Feed lines expire after about
 * three seconds, so tests that count lines must do so soon after sending.
 */
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Chat;

namespace Thornwake.Game.Tests.Room;

public class ChatTests
{
    [Fact]
    public async Task A_chat_line_reaches_everybody_and_shows_on_the_sender_only_when_its_call_comes_back()
    {
        using var f = await RoomFixture.StartAsync("Alice", "Bob");
        var (a, b) = (f.Players[0], f.Players[1]);
        var chat = f.Chat(b);

        b.Run(() =>
        {
            chat.chatInput!.Text = "hello";
            chat.SendMessageToAll();
            Assert.Equal("", chat.chatInput.Text);
        });
        Assert.Empty(f.Feed(b));
        f.H.Step();
        // One step is too short for the round trip, so a line that the sender added locally would
        // be caught here.
        Assert.Empty(f.Feed(b));

        f.WaitForLines(1, a, b);
        Assert.Equal(["<color=#57D957>Bob:</color> hello"], f.Feed(a));
        Assert.Equal(f.Feed(a), f.Feed(b));

        // An empty input sends nothing.
        b.Run(() => chat.SendMessageToAll());
        // Half a second lets a stray empty line arrive, yet is short enough for the first line to
        // be still on screen.
        f.H.StepFor(0.5f);
        Assert.Single(f.Feed(a));
    }

    [Fact]
    public async Task The_eighth_line_drops_the_oldest_and_every_line_goes_after_its_time()
    {
        using var f = await RoomFixture.StartAsync("Alice", "Bob");
        var (a, b) = (f.Players[0], f.Players[1]);
        // Eight calls that arrive together, in one network phase.
        a.Run(() =>
        {
            for (int i = 1; i <= 8; i++) f.Chat(a).DisplayMessage("line " + i, "[Server]: ", "", "", false);
        });
        f.H.StepUntil(() => f.Feed(b).LastOrDefault() == "[Server]: line 8", what: "the eighth line");
        f.H.Step();
        string[] expected = Enumerable.Range(2, 7).Select(i => "[Server]: line " + i).ToArray();
        Assert.Equal(expected, f.Feed(a));
        Assert.Equal(expected, f.Feed(b));

        // All seven lines are still there after 2.5 s and gone 0.6 s later, which brackets their
        // lifetime between about 2.5 and 3.1 s.
        f.H.StepFor(2.5f);
        Assert.Equal(7, f.Feed(b).Length);
        f.H.StepFor(0.6f);
        Assert.Empty(f.Feed(a));
        Assert.Empty(f.Feed(b));
    }

    [Theory]
    [InlineData(64, false, RoomMode.Online)]
    [InlineData(65, true, RoomMode.Online)]
    [InlineData(65, true, RoomMode.Solo)]
    public async Task A_message_longer_than_64_characters_is_cut_with_an_ellipsis(int length, bool cut, RoomMode mode)
    {
        using var f = await RoomFixture.StartAsync(mode, RoomMap.ChatAndRoster, "Al");
        var a = f.Players[0];
        string message = new string('x', length);
        a.Run(() => f.Chat(a).DisplayMessage(message, "[Server]: ", "<b>", "</b>", true));
        string shown = Assert.Single(f.Feed(a));
        // The limit counts the message alone: 64 characters pass whole, while 65 become 64 plus
        // three dots. The tag and the closing markup are passed separately and stay outside the
        // cut.
        Assert.Equal("[Server]: <b>" + (cut ? message[..64] + "..." : message) + "</b>", shown);

        // A chat message counts its colour tag, the nickname and the separator.
        var chat = f.Chat(a);
        string prefix = "<color=#57D957>Al:</color> ";
        a.Run(() =>
        {
            // The prefix is 27 characters long, so length 65 needs 38 letters to make a line of
            // exactly 65, one over the limit.
            chat.chatInput!.Text = new string('y', length - prefix.Length);
            chat.SendMessageToAll();
        });
        f.WaitForLines(2, a);
        Assert.Equal(cut ? (prefix + new string('y', length - prefix.Length))[..64] + "..." : prefix + new string('y', length - prefix.Length), f.Feed(a)[1]);
    }

    [Fact]
    public async Task Player_text_cannot_add_tags_while_the_notices_keep_their_colours()
    {
        using var f = await RoomFixture.StartAsync("<i>E", "Bob");
        var (eve, bob) = (f.Players[0], f.Players[1]);
        foreach (var (p, text) in new[] { (eve, "hi"), (bob, "<b>x</b>") })
        {
            var chat = f.Chat(p);
            p.Run(() =>
            {
                chat.chatInput!.Text = text;
                chat.SendMessageToAll();
            });
            // Waiting for each line before the next is sent fixes the order: Eve's feed must hold
            // one line, then Bob's two.
            f.H.StepUntil(() => f.Feed(p).Length == (p == eve ? 1 : 2), what: "the line back");
        }
        f.WaitForLines(2, eve, bob);
        var lines = f.Feed(bob).Select(l => RichText.Parse(l, Color.White, 18)).ToArray();
        // The parsed spans joined together must give back the typed tags as ordinary characters.
        Assert.Equal(["<i>E: hi", "Bob: <b>x</b>"], lines.Select(spans => string.Concat(spans.Select(s => s.Text))));
        foreach (var spans in lines)
        {
            // The nickname keeps the sender colour, the rest is plain.
            Assert.Equal(0x57 / 255f, spans[0].Color.R, 3);
            Assert.Equal(0xD9 / 255f, spans[0].Color.G, 3);
            Assert.All(spans, s => Assert.Equal(FontStyle.Normal, s.Style));
            Assert.Equal(Color.White, spans[^1].Color);
        }
    }

    [Fact]
    public async Task A_line_is_shown_only_from_a_sender_who_may_say_it_and_cut_to_its_limit()
    {
        using var f = await RoomFixture.StartAsync("Alice", "<b>Zoë");
        var (alice, zoe) = (f.Players[0], f.Players[1]);
        string own = ChatManager.ChatPrefix("<b>Zoë") + "hi";
        string longLine = ChatManager.ChatPrefix("<b>Zoë") + new string('x', 8000);
        string respawn = GameController.NoticeTag + ChatManager.RespawnNotice("<b>Zoë");
        zoe.Run(() =>
        {
            // Calling the view directly goes round SendMessageToAll, so what appears is decided by
            // the checks on receipt. The target includes the sender, which is why both feeds are
            // compared.
            var view = f.Chat(zoe).View!;
            foreach (var line in new[]
            {
                "[Server]: <color=#FF4040>Alice</color> was kicked",         // a notice only the host gives
                GameController.NoticeTag + ChatManager.RespawnNotice("Alice"), // somebody else's respawn
                ChatManager.ChatPrefix("Alice") + "I am Alice",                // another player's nickname
                "no nickname at all",
                own,
                respawn,
                longLine,
            })
                view.RPC(ChatManager.RemoteCallName, Thornwake.Network.RpcTarget.All, line);
        });
        // Three of the seven lines may show: Zoë's own message, her own respawn notice and the
        // long line after cutting.
        f.WaitForLines(3, alice, zoe);
        alice.Run(() => f.Chat(alice).DisplayMessage("the host speaks", GameController.NoticeTag, "", "", false));
        f.WaitForLines(4, alice, zoe);
        int limit = alice.Run(() => f.Chat(alice).ReceivedLineLimit);
        // Cut appends three dots, so cutting at limit - 3 keeps the result within the limit.
        string[] expected = [own, respawn, ChatManager.Cut(longLine, limit - 3), "[Server]: the host speaks"];
        Assert.Equal(expected, f.Feed(alice));
        Assert.Equal(expected, f.Feed(zoe));
        // The expected text above is itself built with Cut, so the plain number also pins the
        // length independently of it.
        Assert.Equal(77, f.Feed(alice)[2].Length);
        // The nickname shows as it was typed.
        Assert.StartsWith("<b>Zoë: hi", RichText.StripTags(f.Feed(alice)[0]));
    }

    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("</noparse><b>bold")]
    [InlineData("a</NOPARSE><size=99>x</size><")]
    [InlineData("plain")]
    public void Player_text_shows_as_typed(string typed)
    {
        // The coloured wrapper and the tail show whether typed text can break out: a tag that took
        // effect would vanish from the text or change the size or style of a span.
        var spans = RichText.Parse("<color=red>" + ChatManager.PlayerText(typed) + "</color> tail", Color.White, 18);
        Assert.Equal(typed + " tail", string.Concat(spans.Select(s => s.Text)));
        Assert.All(spans, s => Assert.Equal(18, s.Size));
        Assert.All(spans, s => Assert.Equal(FontStyle.Normal, s.Style));
    }

    [Theory]
    [InlineData(60, "<b>", "the opening tag")]
    [InlineData(50, "<b>x", "the closing tag")]
    [InlineData(56, "<b>xyz", "the text inside")]
    public void A_cut_never_splits_an_escape(int before, string typed, string where)
    {
        // The number of leading letters decides where position 64 falls. With 60 of them the cut
        // lands four characters into the escape's opening tag.
        string message = new string('a', before) + ChatManager.PlayerText(typed) + "<b>tail";
        string cut = ChatManager.Cut(message, 64);
        Assert.EndsWith("...", cut);
        // 67 is the limit of 64 plus the dots. A shorter result is accepted, since avoiding a
        // split escape may mean cutting earlier.
        Assert.True(cut.Length <= 67, where);
        var spans = RichText.Parse(cut, Color.White, 18);
        string shown = string.Concat(spans.Select(s => s.Text));
        Assert.All(spans, s => Assert.Equal(FontStyle.Normal, s.Style));
        Assert.DoesNotContain("noparse", shown);
        Assert.StartsWith(new string('a', before), shown);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task Enter_opens_the_input_and_sends_and_Escape_cancels(RoomMode mode)
    {
        using var f = await RoomFixture.StartAsync(mode, RoomMap.ChatAndRoster, "Alice");
        var a = f.Players[0];
        var chat = f.Chat(a);
        var input = a.Run(() => chat.chatInput!);

        // Fed keys are handled during a step, so each action gets its own step before the state is
        // read.
        a.Ctx.Input.Feed.Tap(Key.Enter);
        f.H.Step();
        Assert.True(a.Run(() => chat.IsTyping));
        a.Ctx.Input.Feed.Type("dropped");
        f.H.Step();
        a.Ctx.Input.Feed.Tap(Key.Escape);
        f.H.Step();
        Assert.False(a.Run(() => chat.IsTyping));
        Assert.False(a.Run(() => input.GameObject.ActiveSelf));
        Assert.Equal("", a.Run(() => input.Text));

        // Opening again after the cancel must start from an empty input, or the dropped text would
        // turn up in the sent line.
        a.Ctx.Input.Feed.Tap(Key.Enter);
        f.H.Step();
        a.Ctx.Input.Feed.Type("hi");
        f.H.Step();
        a.Ctx.Input.Feed.Tap(Key.Enter);
        f.H.Step();
        Assert.False(a.Run(() => chat.IsTyping));
        f.WaitForLines(1, a);
        Assert.Equal(["<color=#57D957>Alice:</color> hi"], f.Feed(a));
    }
}
