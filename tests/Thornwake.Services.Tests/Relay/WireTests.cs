/*
 * Checks that the wire format gives back what was written and that damaged input fails in one
 * known way. Single values go through ValueCodec's Write, Read and Skip; whole frames go through
 * Frames, whose Validate returns the message count or -1 and whose Messages then walks the bodies.
 * Samples writes messages, strips the length and type byte, and keeps each bare body with its
 * reader. The truncation test feeds those bodies back whole, cut and scrambled, and accepts a
 * normal return or a WireFormatException.
 */
using System.Numerics;
using Thornwake.Network;
using Thornwake.Network.Wire;

namespace Thornwake.Services.Tests.Relay;

public class WireTests
{
    /// <summary>
    /// Leans on edge cases: int extremes, negative infinity, empty and non-ASCII strings, empty and
    /// nested arrays. The second bool array has nine entries, one more than a byte has bits, so a
    /// packed form would need a second byte.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)255, (short)-300, 0, -1, int.MaxValue, int.MinValue, long.MaxValue, 1.25f, float.NegativeInfinity,
        -0.1, "", "ünïcødé ✓", new Vector2(1, 2), new Vector3(-1, 0, 1e9f), Quaternion.Identity,
        Array.Empty<bool>(), new[] { true, false, false, false, false, false, false, false, true },
        new[] { 1, -1, 300000 }, new[] { 0f, -2.5f }, new[] { "x", "", "z" }, new byte[] { 0, 255 },
        new object?[] { null, 1, new object?[] { "deep", new[] { 1 } } },
        new Dictionary<string, object?> { ["PW"] = "*", ["n"] = 3 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_and_skip_exactly(object? value)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, value);
        w.Byte(0xEE); // something after it
        var r = new WireReader(w.WrittenSpan);
        var back = ValueCodec.Read(ref r);
        Assert.Equal(value, back);
        // Reading the marker straight after the value shows that Read took neither a byte too many
        // nor one too few. Skip must stop at the same place, which is Length - 1 because the
        // marker is one byte.
        Assert.Equal(0xEE, r.Byte());
        var s = new WireReader(w.WrittenSpan);
        ValueCodec.Skip(ref s);
        Assert.Equal(w.Length - 1, s.Position);
    }

    [Fact]
    public void Unsupported_types_are_refused_before_anything_is_written()
    {
        Assert.False(ValueCodec.IsSupported(new object()));
        Assert.False(ValueCodec.IsSupported(new object?[] { 1, DateTime.UnixEpoch }));
        // The limit counts arrays: Nest(MaxDepth) has MaxDepth + 1 levels and is refused,
        // Nest(MaxDepth - 1) has exactly MaxDepth and passes.
        Assert.False(ValueCodec.IsSupported(Nest(WireLimits.MaxDepth)));
        Assert.True(ValueCodec.IsSupported(Nest(WireLimits.MaxDepth - 1)));

        // Nest(d) is d + 1 arrays, one inside the other.
        static object?[] Nest(int depth) => depth == 0 ? [] : [Nest(depth - 1)];
    }

    /// <summary>Message bodies of every kind the two ends read.</summary>
    static List<(string Name, byte[] Body, Action<byte[]> Read)> Samples()
    {
        var list = new List<(string, byte[], Action<byte[]>)>();
        void Add(string name, Action<WireWriter> write, Action<byte[]> read)
        {
            var w = new WireWriter();
            write(w);
            var r = new WireReader(w.WrittenSpan);
            // The length in front of a message counts the type byte as well as the body, so the
            // body starts one past the reader's position and is len - 1 bytes long: a length of 10
            // means 9 bytes of body.
            int len = (int)r.VarUInt();
            list.Add((name, w.WrittenSpan.Slice(r.Position + 1, len - 1).ToArray(), read));
        }
        var props = new Dictionary<string, object?> { ["PW"] = "abc", ["OW"] = "Ann" };
        Add("hello", w => new HelloMsg(1, "app", "1.3", "Ann", AuthType.Custom, [new("username", "a"), new("token", "t.t")]).Write(w), b => HelloMsg.Read(b));
        Add("create", w => new CreateRoomMsg("Room", 8, RoomFlags.Open, props, ["PW", "OW"], "ThornwakeLobby", LobbyType.Sql, "pw").Write(w, MsgType.CreateRoom), b => CreateRoomMsg.Read(b));
        Add("join", w => new JoinRoomMsg("Room", "digest").Write(w), b => JoinRoomMsg.Read(b));
        Add("joined", w => new JoinedRoomMsg(true, "Room", 2, 1, 8, RoomFlags.Open, props, ["PW"], 1,
            [new PlayerEntry(1, "Ann", "a", new()), new PlayerEntry(2, "Ben", "b", new() { ["t"] = 1 })]).Write(w), b => JoinedRoomMsg.Read(b));
        Add("list", w => RoomListMsg.Write(w, true, [new RoomEntry("Room", false, true, 3, 2, 8, props)]), b => RoomListMsg.Read(b));
        Add("instantiate", w => new InstantiateMsg("Pickups/Stone", [10001, 10002], Vector3.One, Quaternion.Identity, 0, [1, 2, -1f]).Write(w),
            b => { var r = new WireReader(b); InstantiateMsg.ReadBody(ref r); });
        Add("rpc", w => Hot.WriteRpcIn(w, 2, 10001, "SetItemRPC", [0, 5, 3, -1f]),
            b => { var r = new WireReader(b); r.Int(); r.Int(); r.String(); ValueCodec.ReadArgs(ref r); });
        Add("failure", w => new FailureMsg(2, ErrorCode.RoomFull, "The room is full.").Write(w, MsgType.JoinFailed), b => FailureMsg.Read(b));
        Add("room change", w => new RoomChangeMsg(RoomFlags.Open, RoomFlags.None, props).Write(w, MsgType.RoomChanged), b => RoomChangeMsg.Read(b));
        Add("player change", w => new PlayerChangeMsg(3, "Cy", props).Write(w, MsgType.PlayerChanged), b => PlayerChangeMsg.Read(b));
        return list;
    }

    [Fact]
    public void Truncated_or_scrambled_messages_fail_only_with_a_format_error()
    {
        // The fixed seed makes a failure repeatable. One generator serves the samples in turn, so
        // adding or reordering samples changes the bytes the later ones get.
        var random = new Random(1234);
        foreach (var (name, body, read) in Samples())
        {
            read(body); // the whole message reads
            for (int n = 0; n < body.Length; n++)
            {
                var cut = body[..n];
                AssertOnlyFormatErrors(name + " cut at " + n, () => read(cut));
            }
            for (int i = 0; i < 300; i++)
            {
                var bad = (byte[])body.Clone();
                for (int k = random.Next(1, 4); k > 0; k--) bad[random.Next(bad.Length)] = (byte)random.Next(256);
                AssertOnlyFormatErrors(name + " scrambled", () => read(bad));
                var noise = new byte[random.Next(0, 64)];
                random.NextBytes(noise);
                AssertOnlyFormatErrors(name + " noise", () => read(noise));
            }
        }
    }

    /// <summary>
    /// A normal return passes too, since a changed byte can still leave a readable message; an
    /// exception other than WireFormatException fails the test with the name of the case.
    /// </summary>
    static void AssertOnlyFormatErrors(string what, Action read)
    {
        try { read(); }
        catch (WireFormatException) { }
        catch (Exception e) { Assert.Fail($"{what}: {e.GetType().Name}: {e.Message}"); }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(200)]
    [InlineData(20_000)]
    public void Messages_of_any_length_frame_and_split_back(int size)
    {
        var w = new WireWriter();
        Frames.Begin(w);
        // The byte cast wraps, so at 20,000 the payload repeats 0 to 255. Three such messages come
        // to about 60,000 bytes, well below the limit of 1 << 20 (1,048,576).
        var payload = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        for (int k = 0; k < 3; k++)
        {
            int m = Frames.BeginMessage(w, MsgType.EventIn);
            w.Raw(payload);
            Frames.EndMessage(w, m);
        }
        Assert.Equal(3, Frames.Validate(w.WrittenSpan, 1 << 20));
        var e = Frames.Messages(w.WrittenSpan);
        int count = 0;
        while (e.MoveNext())
        {
            Assert.Equal(MsgType.EventIn, e.Type);
            Assert.True(e.Body.SequenceEqual(payload));
            count++;
        }
        Assert.Equal(3, count);
    }

    /// <summary>
    /// Validate must answer -1 instead of a count or an exception. The first case has no bytes at
    /// all; the third declares 5 where only two bytes follow.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x00, 1, 9 })]            // wrong marker
    [InlineData(new byte[] { Protocol.FrameMarker, 5, 1, 2 })] // length past the end
    [InlineData(new byte[] { Protocol.FrameMarker, 0 })]        // empty message
    [InlineData(new byte[] { Protocol.FrameMarker, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })]
    public void Bad_framing_is_rejected_whole(byte[] datagram)
        => Assert.Equal(-1, Frames.Validate(datagram, 1 << 20));

    /// <summary>
    /// The frame itself is well formed, so it is the 5000-byte payload against the limit of 4096
    /// that makes Validate return -1; the writer accepts it.
    /// </summary>
    [Fact]
    public void Messages_over_the_size_limit_are_rejected()
    {
        var w = new WireWriter();
        Frames.Begin(w);
        int m = Frames.BeginMessage(w, MsgType.Rpc);
        w.Raw(new byte[5000]);
        Frames.EndMessage(w, m);
        Assert.Equal(-1, Frames.Validate(w.WrittenSpan, 4096));
    }
}
