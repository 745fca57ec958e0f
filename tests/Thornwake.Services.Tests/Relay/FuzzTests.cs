/*
 * Throws damaged, random, excessive and oversized input at a relay and checks that it drops or
 * closes what it should while still serving others. Seeds builds valid datagrams and Mutate spoils
 * them; the first test sends the results as plain UDP noise and through connected raw clients,
 * then has an ordinary player join and make a call. The other two tests set low limits in the
 * relay options and compare the connection's fate with the relay's counters.
 */
using System.Net;
using System.Net.Sockets;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

public class FuzzTests
{
    /// <summary>Valid datagrams to cut and scramble.</summary>
    static List<byte[]> Seeds(RelayHarness h)
    {
        var list = new List<byte[]>();
        // Wraps one message in a frame of its own: Begin has to come before the message, and
        // ToArray gives the list a separate array for each seed.
        void Add(Action<WireWriter> write)
        {
            var w = new WireWriter();
            Frames.Begin(w);
            write(w);
            list.Add(w.ToArray());
        }
        // The token is valid at the harness's present time, so a copy that survives mutation can
        // really sign in as "fuzz".
        Add(w => new HelloMsg(Protocol.Version, RelayHarness.AppId, RelayHarness.Version, "fuzz", AuthType.Custom,
            [new("username", "fuzz"), new("token", RelayHarness.Token("fuzz", now: h.Now))]).Write(w));
        Add(w => new CreateRoomMsg("Fuzz", 4, RoomFlags.Open | RoomFlags.Visible, new() { ["PW"] = "x" }, ["PW"], "L", LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
        Add(w => new JoinRoomMsg("Target", null).Write(w));
        Add(w => Hot.WriteRpc(w, 10001, RpcTarget.All, 0, "PingRPC", [1, "two", new object?[] { 3f }]));
        Add(w => Hot.WriteEvent(w, 3, EventReceivers.All, new[] { 1, 2, 3 }));
        Add(w => new InstantiateMsg("Bot", [20001], default, System.Numerics.Quaternion.Identity, 0, [1]).Write(w));
        Add(w => new InstantiateMsg("Bot", [20002], default, System.Numerics.Quaternion.Identity, 0, null).Write(w, MsgType.InstantiateRoom));
        // A state message has no single write call: BeginState returns a mark, the values follow,
        // and EndMessage needs that mark to finish the message.
        Add(w => { int m = Hot.BeginState(w, 10001, 5); ValueCodec.Write(w, 1f); Frames.EndMessage(w, m); });
        Add(w => IntsMsg.Write(w, MsgType.Kick, 1));
        return list;
    }

    /// <summary>
    /// Picks a seed and one of four equally likely treatments: cut short, a few bytes overwritten,
    /// pure random bytes, or two seeds run together.
    /// </summary>
    static byte[] Mutate(Random random, List<byte[]> seeds)
    {
        var seed = seeds[random.Next(seeds.Count)];
        switch (random.Next(4))
        {
            // The upper bound is exclusive, so the result is at least one byte shorter than the
            // seed and may be empty.
            case 0: return seed[..random.Next(seed.Length)];
            case 1:
                {
                    // Works on a copy, because the seeds are reused for the whole run. One to four
                    // bytes are overwritten, and a byte may happen to get its old value.
                    var b = (byte[])seed.Clone();
                    for (int k = random.Next(1, 5); k > 0; k--) b[random.Next(b.Length)] = (byte)random.Next(256);
                    return b;
                }
            case 2:
                {
                    var b = new byte[random.Next(0, 1200)];
                    random.NextBytes(b);
                    // About half of the random blocks get the frame marker in front, so they look
                    // like frames at their first byte and the nonsense begins behind it.
                    if (b.Length > 0 && random.Next(2) == 0) b[0] = Protocol.FrameMarker;
                    return b;
                }
            // The second seed loses its first byte, the frame marker, so its message follows the
            // first seed's inside a single frame.
            default: return [.. seed, .. seeds[random.Next(seeds.Count)][1..]];
        }
    }

    [Theory]
    [InlineData(Link.Udp)]
    [InlineData(Link.Memory)]
    public void Random_and_truncated_datagrams_leave_the_relay_serving(Link link)
    {
        using var h = new RelayHarness(link);
        var host = h.Host("acc-1", "Target");
        var bot = host.Spawn("Bot")!.GetComponent<NetworkView>()!;
        var seeds = Seeds(h);
        // A fixed seed repeats the same sequence of draws, which helps to reproduce a failure.
        var random = new Random(20240611);

        // Plain UDP noise at the relay's port, never a LiteNetLib connection.
        using (var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            if (link == Link.Udp)
            {
                var relay = new IPEndPoint(IPAddress.Loopback, h.Port);
                for (int i = 0; i < 1000; i++)
                {
                    // About one in three is a mutated seed; the others start as zeros. The next
                    // line fills a non-empty block that begins with 0 with random bytes, so the
                    // zero blocks become noise too.
                    var noise = random.Next(3) == 0 ? Mutate(random, seeds) : new byte[random.Next(0, 1400)];
                    if (noise.Length > 0 && noise[0] == 0) random.NextBytes(noise);
                    socket.Send(noise, noise.Length, relay);
                    if (i % 50 == 0) h.Step();
                }
            }
        }

        // Connected clients that send garbage before and after introducing themselves.
        int sent = 0;
        for (int round = 0; round < 6; round++)
        {
            var raw = new RawClient(h);
            h.StepUntil(() => raw.Connected || raw.Closed, "fuzzer connected");
            // Rounds 1, 3 and 5 sign in and join the room first; rounds 0, 2 and 4 send garbage
            // before any hello.
            if (round % 2 == 1)
            {
                raw.Hello("fuzz-" + round);
                raw.Send(w => new JoinRoomMsg("Target", null).Write(w));
                h.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1 || raw.Closed, "fuzzer joined");
            }
            // The relay may close the connection midway, so a round can send fewer than 150
            // datagrams. That is why the later check asks only for more than 100 in total.
            for (int i = 0; i < 150 && !raw.Closed; i++)
            {
                raw.Send(Mutate(random, seeds), random.Next(2) == 0 ? Delivery.Reliable : Delivery.Unreliable);
                sent++;
                if (i % 10 == 0) h.Step();
            }
            h.Settle();
        }

        var counters = h.Relay.Counters.Snapshot();
        Assert.True(h.Relay.IsRunning);
        // Shows that garbage reached the parser; without this, a relay that never saw the input
        // would pass as well.
        Assert.True(counters.Malformed > 0, counters.ToString());
        Assert.True(sent > 100);

        // A well-behaved player still gets everything done.
        var guest = h.Joiner("acc-2", "Target");
        // The guest joined after the bot was spawned, so the bot has to be replayed to it before
        // it can call through that view.
        h.StepUntil(() => guest.Net.GetView(bot.ViewId) is not null, "bot replayed");
        guest.Net.GetView(bot.ViewId)!.RPC("PingRPC", RpcTarget.All, 11);
        h.StepUntil(() => host.ProbeOf(bot.ViewId).Calls.Contains("Ping 11 from " + guest.Net.LocalPlayer.ActorNumber), "call went through");
        Assert.True(host.Net.InRoom);
    }

    [Fact]
    public void A_flooding_connection_is_throttled_then_closed()
    {
        using var h = new RelayHarness(Link.Memory, o => { o.MessagesPerSecond = 50; o.MessageBurst = 50; o.MaxRateLimitedPerConnection = 200; });
        var host = h.Host("acc-1", "Target");
        var bot = host.Spawn("Bot")!.GetComponent<NetworkView>()!;
        var raw = new RawClient(h);
        h.StepUntil(() => raw.Connected, "connected");
        raw.Hello("flood");
        raw.Send(w => new JoinRoomMsg("Target", null).Write(w));
        h.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1, "joined");
        var w = new WireWriter();
        Frames.Begin(w);
        // One frame carries 100 calls, so the limits must count messages and not datagrams. Four
        // sends make 400 messages: about 50 pass, and the remainder goes well beyond the 200
        // refusals that close the connection.
        for (int i = 0; i < 100; i++) Hot.WriteRpc(w, bot.ViewId, RpcTarget.Others, 0, "PingRPC", [i]);
        for (int i = 0; i < 4 && !raw.Closed; i++) { raw.Send(w.WrittenSpan); h.Step(); }
        h.Settle();
        Assert.True(raw.Closed);
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.FarewellCause);
        int got = host.ProbeOf(bot.ViewId).Calls.Count;
        Assert.InRange(got, 48, 60); // the burst, and what trickled in since
        Assert.True(h.Relay.Counters.Snapshot().RateLimited >= 200);
    }

    [Fact]
    public void Oversized_datagrams_are_dropped_and_counted()
    {
        using var h = new RelayHarness(Link.Memory, o => o.MaxDatagramBytes = 2048);
        var raw = new RawClient(h);
        h.StepUntil(() => raw.Connected, "connected");
        raw.Hello("big");
        h.StepUntil(() => raw.Count(MsgType.Welcome) == 1, "welcomed");
        // A name of 3000 characters takes the datagram past the limit of 2048 bytes.
        raw.Send(w => new JoinRoomMsg(new string('x', 3000), null).Write(w));
        h.Settle();
        Assert.Equal(1, h.Relay.Counters.Snapshot().Oversize);
        // One oversized datagram costs only itself; the connection stays open.
        Assert.False(raw.Closed);
    }
}
