/*
 * Turns the control and game messages exchanged by client and relay into bytes and back. A writer
 * appends one message to a datagram already started with Frames.Begin: BeginMessage reserves the
 * length and writes the type, the fields follow, and EndMessage closes the message with the mark
 * it was given. A reader gets the body alone, without length and type, so its caller must choose
 * it by MsgType. Fields carry no names or numbers, so a Write and its Read must handle the same
 * fields in the same order. RoomEntry and PlayerEntry also have unframed bodies, which list and
 * join messages embed.
 */
using System.Numerics;

namespace Thornwake.Network.Wire;

// Message bodies that are not on the hot path, each with its writer and reader. Remote
// calls, events and state updates are written and forwarded by hand (see Hot below) so the
// relay can copy their payload without building objects.

public sealed record HelloMsg(int ProtocolVersion, string AppId, string GameVersion, string Nickname, AuthType AuthType, KeyValuePair<string, string>[] Auth)
{
    /// <summary>
    /// Auth goes out as a count and then key, value, key, value. Callers keep to the limits in
    /// Read, at most 16 pairs, because the count is not checked here.
    /// </summary>
    public void Write(WireWriter w)
    {
        int m = Frames.BeginMessage(w, MsgType.Hello);
        w.VarUInt((ulong)ProtocolVersion);
        w.String(AppId);
        w.String(GameVersion);
        w.String(Nickname);
        w.Byte((byte)AuthType);
        w.VarUInt((ulong)Auth.Length);
        foreach (var kv in Auth) { w.String(kv.Key); w.String(kv.Value); }
        Frames.EndMessage(w, m);
    }

    public static HelloMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        // Count serves as a bounded unsigned read here: a version above 65535 is refused, so the
        // result always fits an int.
        int version = r.Count(ushort.MaxValue);
        string app = r.String(WireLimits.MaxNameBytes);
        string gv = r.String(WireLimits.MaxNameBytes);
        string nick = r.String(WireLimits.MaxNameBytes);
        var type = (AuthType)r.Byte();
        int n = r.Count(WireLimits.MaxAuthParameters);
        var auth = new KeyValuePair<string, string>[n];
        // C# evaluates arguments from left to right, so the key is read before the value, as Write
        // put them. A value may take 2048 bytes, against 256 for a key.
        for (int i = 0; i < n; i++) auth[i] = new(r.String(WireLimits.MaxNameBytes), r.String(2048));
        return new HelloMsg(version, app, gv, nick, type, auth);
    }
}

/// <summary>The relay's answer to a hello; <see cref="Nickname"/> is the name it gives the player in rooms, when it gives one.</summary>
public sealed record WelcomeMsg(string UserId, int ProtocolVersion, string? Nickname = null)
{
    public void Write(WireWriter w)
    {
        int m = Frames.BeginMessage(w, MsgType.Welcome);
        w.String(UserId);
        w.VarUInt((ulong)ProtocolVersion);
        // A null nickname leaves no trace, not even a flag byte; the end of the body tells the
        // reader that it is missing.
        if (Nickname is not null) w.String(Nickname);
        Frames.EndMessage(w, m);
    }

    public static WelcomeMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        string user = r.String(WireLimits.MaxNameBytes);
        int version = r.Count(ushort.MaxValue);
        // Bytes left after the version mean a nickname follows. This works only while the nickname
        // is the last field: anything written after it would be taken for the name whenever the
        // nickname is null.
        return new WelcomeMsg(user, version, r.AtEnd ? null : r.String(WireLimits.MaxNameBytes));
    }
}

/// <summary>
/// The cause travels as one byte, so DisconnectCause values must stay within 0 to 255 to survive
/// the trip.
/// </summary>
public sealed record RefusedMsg(DisconnectCause Cause, string Message)
{
    public void Write(WireWriter w)
    {
        int m = Frames.BeginMessage(w, MsgType.Refused);
        w.Byte((byte)Cause);
        w.String(Message);
        Frames.EndMessage(w, m);
    }

    public static RefusedMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        // The cause is read first because arguments are evaluated in order. The message is free
        // text, so it gets the reader's default string limit instead of the 256 bytes allowed for
        // names.
        return new RefusedMsg((DisconnectCause)r.Byte(), r.String());
    }
}

/// <summary>JoinLobby (client) and JoinedLobby (relay).</summary>
public sealed record LobbyMsg(string Name, LobbyType Type)
{
    /// <summary>
    /// The caller supplies the type because the request and the relay's answer share this layout.
    /// </summary>
    public void Write(WireWriter w, MsgType type)
    {
        int m = Frames.BeginMessage(w, type);
        w.String(Name);
        w.Byte((byte)Type);
        Frames.EndMessage(w, m);
    }

    public static LobbyMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        string name = r.String(WireLimits.MaxNameBytes);
        byte t = r.Byte();
        // The byte is checked before the cast, since a C# enum cast accepts any number. The test
        // relies on Sql being the highest LobbyType: a member added above it would be refused here
        // and in CreateRoomMsg.Read.
        if (t > (byte)LobbyType.Sql) throw WireReader.Fail("bad lobby type");
        return new LobbyMsg(name, (LobbyType)t);
    }
}

/// <summary>A message with no body (LeaveLobby, LeaveRoom, LeftLobby).</summary>
/// <summary>Seat: the key a client presents (Hello parameter "resume") to take its seat back after its link dropped.</summary>
public static class SeatMsg
{
    public static void Write(WireWriter w, string key)
    {
        int m = Frames.BeginMessage(w, MsgType.Seat);
        w.String(key);
        Frames.EndMessage(w, m);
    }

    /// <summary>
    /// Returns the key exactly as read; matching it to a seat is up to the caller.
    /// </summary>
    public static string Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        return r.String();
    }
}

public static class EmptyMsg
{
    /// <summary>
    /// The inner BeginMessage runs first and its mark goes straight to EndMessage. The message is
    /// then its type byte alone, with length 1, the smallest length Frames.Validate accepts.
    /// </summary>
    public static void Write(WireWriter w, MsgType type) => Frames.EndMessage(w, Frames.BeginMessage(w, type));
}

/// <summary>CreateRoom and JoinOrCreateRoom.</summary>
public sealed record CreateRoomMsg(string Name, byte MaxPlayers, RoomFlags Flags, Dictionary<string, object?> Props, string[] LobbyKeys, string LobbyName, LobbyType LobbyType, string? Password)
{
    /// <summary>
    /// One layout serves both ways of creating a room; only the type tells them apart. LobbyKeys is
    /// written as a count and names, and the reader takes at most 64 of them.
    /// </summary>
    public void Write(WireWriter w, MsgType type)
    {
        int m = Frames.BeginMessage(w, type);
        w.String(Name);
        w.Byte(MaxPlayers);
        w.Byte((byte)Flags);
        ValueCodec.WriteProps(w, Props);
        w.VarUInt((ulong)LobbyKeys.Length);
        foreach (var k in LobbyKeys) w.String(k);
        w.String(LobbyName);
        w.Byte((byte)LobbyType);
        // The flag keeps a null password distinct from an empty one: null is a single false, while
        // an empty string is true followed by a string of no characters.
        w.Bool(Password is not null);
        if (Password is not null) w.String(Password);
        Frames.EndMessage(w, m);
    }

    public static CreateRoomMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        string name = r.String(WireLimits.MaxNameBytes);
        byte max = r.Byte();
        var flags = (RoomFlags)r.Byte();
        var props = ValueCodec.ReadProps(ref r);
        // The lobby keys share the limit of the property table, 64. Count enforces it before the
        // array is allocated.
        int nk = r.Count(WireLimits.MaxProperties);
        var keys = new string[nk];
        for (int i = 0; i < nk; i++) keys[i] = r.String(WireLimits.MaxNameBytes);
        string lobby = r.String(WireLimits.MaxNameBytes);
        byte lt = r.Byte();
        if (lt > (byte)LobbyType.Sql) throw WireReader.Fail("bad lobby type");
        string? pw = r.Bool() ? r.String(WireLimits.MaxNameBytes) : null;
        return new CreateRoomMsg(name, max, flags, props, keys, lobby, (LobbyType)lt, pw);
    }
}

public sealed record JoinRoomMsg(string Name, string? Password)
{
    public void Write(WireWriter w)
    {
        int m = Frames.BeginMessage(w, MsgType.JoinRoom);
        w.String(Name);
        // Same encoding as in CreateRoomMsg: a presence flag, then the password only when there is
        // one.
        w.Bool(Password is not null);
        if (Password is not null) w.String(Password);
        Frames.EndMessage(w, m);
    }

    public static JoinRoomMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        string name = r.String(WireLimits.MaxNameBytes);
        string? pw = r.Bool() ? r.String(WireLimits.MaxNameBytes) : null;
        return new JoinRoomMsg(name, pw);
    }
}

public sealed record RoomEntry(string Name, bool Removed, bool Open, long Order, int PlayerCount, byte MaxPlayers, Dictionary<string, object?> Props)
{
    /// <summary>
    /// Writes no frame of its own, because RoomListMsg places many entries inside one message.
    /// Nothing marks where an entry ends, so a field added here must be added to ReadBody too, or
    /// the following entries are read from the wrong place.
    /// </summary>
    public void WriteBody(WireWriter w)
    {
        w.String(Name);
        // Two booleans share a byte: bit 0 is Removed and bit 1 is Open. An open room still in the
        // list gives 2, a removed and closed one gives 1.
        w.Byte((byte)((Removed ? 1 : 0) | (Open ? 2 : 0)));
        w.VarUInt((ulong)Order);
        w.VarUInt((ulong)PlayerCount);
        w.Byte(MaxPlayers);
        ValueCodec.WriteProps(w, Props);
    }

    /// <summary>
    /// The reader is passed by ref so that its position moves on for the caller, whose next read
    /// starts at the following entry.
    /// </summary>
    public static RoomEntry ReadBody(ref WireReader r)
    {
        string name = r.String(WireLimits.MaxNameBytes);
        byte f = r.Byte();
        long order = (long)r.VarUInt();
        int count = r.Count(ushort.MaxValue);
        byte max = r.Byte();
        var props = ValueCodec.ReadProps(ref r);
        return new RoomEntry(name, (f & 1) != 0, (f & 2) != 0, order, count, max, props);
    }
}

/// <summary>
/// A room-list push: the whole list (on joining a lobby) or the entries that changed. A long
/// whole list comes in pieces: every piece but the last says more follow.
/// </summary>
public static class RoomListMsg
{
    /// <summary>
    /// The count precedes the entries, which is why a collection with a known Count is required
    /// rather than any sequence. Splitting a long list is the caller's work: this writes one piece,
    /// with bit 0 for full and bit 1 for more, so a whole-list piece with others to come has flags
    /// 3.
    /// </summary>
    public static void Write(WireWriter w, bool full, IReadOnlyCollection<RoomEntry> entries, bool more = false)
    {
        int m = Frames.BeginMessage(w, MsgType.RoomList);
        w.Byte((byte)((full ? 1 : 0) | (more ? 2 : 0)));
        w.VarUInt((ulong)entries.Count);
        foreach (var e in entries) e.WriteBody(w);
        Frames.EndMessage(w, m);
    }

    public static (bool Full, bool More, List<RoomEntry> Entries) Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        byte flags = r.Byte();
        // Only bits 0 and 1 have a meaning, so 3 is the highest valid value.
        if (flags > 3) throw WireReader.Fail("bad room-list flags");
        // An entry takes more than one byte, so a count above the bytes left cannot be true. With
        // 40 bytes left, a claim of 5000 entries is refused before the list reserves room for
        // them.
        int n = r.Count(Math.Min(100_000, r.Remaining));
        var list = new List<RoomEntry>(n);
        for (int i = 0; i < n; i++) list.Add(RoomEntry.ReadBody(ref r));
        return ((flags & 1) != 0, (flags & 2) != 0, list);
    }
}

public sealed record PlayerEntry(int Actor, string Nickname, string UserId, Dictionary<string, object?> Props)
{
    /// <summary>
    /// Shared by PlayerJoined, which holds one player, and JoinedRoom, which holds an array of
    /// them. A change here alters both messages.
    /// </summary>
    public void WriteBody(WireWriter w)
    {
        w.VarInt(Actor);
        w.String(Nickname);
        w.String(UserId);
        ValueCodec.WriteProps(w, Props);
    }

    /// <summary>
    /// Relies on left-to-right evaluation of the arguments: actor, nickname, user id, properties.
    /// Nickname and user id are both strings, so swapping them would compile and silently exchange
    /// the two.
    /// </summary>
    public static PlayerEntry ReadBody(ref WireReader r)
        => new(r.Int(), r.String(WireLimits.MaxNameBytes), r.String(WireLimits.MaxNameBytes), ValueCodec.ReadProps(ref r));

    public void Write(WireWriter w)
    {
        int m = Frames.BeginMessage(w, MsgType.PlayerJoined);
        WriteBody(w);
        Frames.EndMessage(w, m);
    }

    public static PlayerEntry Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        return ReadBody(ref r);
    }
}

/// <summary>
/// The snapshot a client gets on entering a room. LocalActor is its own number and MasterActor the
/// master client's.
/// </summary>
public sealed record JoinedRoomMsg(bool Created, string Name, int LocalActor, int MasterActor, byte MaxPlayers, RoomFlags Flags, Dictionary<string, object?> Props, string[] LobbyKeys, int Scene, PlayerEntry[] Players)
{
    public void Write(WireWriter w)
    {
        int m = Frames.BeginMessage(w, MsgType.JoinedRoom);
        w.Bool(Created);
        w.String(Name);
        w.VarInt(LocalActor);
        w.VarInt(MasterActor);
        w.Byte(MaxPlayers);
        w.Byte((byte)Flags);
        ValueCodec.WriteProps(w, Props);
        w.VarUInt((ulong)LobbyKeys.Length);
        foreach (var k in LobbyKeys) w.String(k);
        w.VarInt(Scene);
        // The players come last, as a count and unframed bodies, so the whole room state travels
        // in a single message.
        w.VarUInt((ulong)Players.Length);
        foreach (var p in Players) p.WriteBody(w);
        Frames.EndMessage(w, m);
    }

    public static JoinedRoomMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        bool created = r.Bool();
        string name = r.String(WireLimits.MaxNameBytes);
        int local = r.Int();
        int master = r.Int();
        byte max = r.Byte();
        var flags = (RoomFlags)r.Byte();
        var props = ValueCodec.ReadProps(ref r);
        int nk = r.Count(WireLimits.MaxProperties);
        var keys = new string[nk];
        for (int i = 0; i < nk; i++) keys[i] = r.String(WireLimits.MaxNameBytes);
        int scene = r.Int();
        // Capped by the bytes left as well as by 65535, since a player takes at least one byte.
        // This keeps a short message from causing a large array to be allocated.
        int n = r.Count(Math.Min(ushort.MaxValue, r.Remaining));
        var players = new PlayerEntry[n];
        for (int i = 0; i < n; i++) players[i] = PlayerEntry.ReadBody(ref r);
        return new JoinedRoomMsg(created, name, local, master, max, flags, props, keys, scene, players);
    }
}

/// <summary>JoinFailed and OperationRefused: an operation, a code and a message.</summary>
public sealed record FailureMsg(byte Operation, ErrorCode Code, string Message)
{
    public void Write(WireWriter w, MsgType type)
    {
        int m = Frames.BeginMessage(w, type);
        w.Byte(Operation);
        // The code is written as a signed number, so negative error codes keep their value.
        w.VarInt((short)Code);
        w.String(Message);
        Frames.EndMessage(w, m);
    }

    public static FailureMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        byte op = r.Byte();
        long code = r.VarInt();
        // The range is checked on the long, before narrowing. Without it 70000 would wrap to 4464
        // and pass for another error code.
        if (code < short.MinValue || code > short.MaxValue) throw WireReader.Fail("bad code");
        return new FailureMsg(op, (ErrorCode)(short)code, r.String());
    }
}

/// <summary>Small messages of one to three integers (actor numbers, view ids, scene indices).</summary>
public static class IntsMsg
{
    /// <summary>
    /// The message does not say how many integers it holds. The receiver must know that from the
    /// type and call the Read with the same count. Values are taken as long but read back as 32-bit
    /// integers, so they must fit an int.
    /// </summary>
    public static void Write(WireWriter w, MsgType type, long a)
    {
        int m = Frames.BeginMessage(w, type);
        w.VarInt(a);
        Frames.EndMessage(w, m);
    }

    public static void Write(WireWriter w, MsgType type, long a, long b)
    {
        int m = Frames.BeginMessage(w, type);
        w.VarInt(a);
        w.VarInt(b);
        Frames.EndMessage(w, m);
    }

    public static void Write(WireWriter w, MsgType type, long a, long b, long c)
    {
        int m = Frames.BeginMessage(w, type);
        w.VarInt(a);
        w.VarInt(b);
        w.VarInt(c);
        Frames.EndMessage(w, m);
    }

    public static int Read1(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        return r.Int();
    }

    /// <summary>
    /// Tuple elements are evaluated from left to right, so the results come in the order they were
    /// written.
    /// </summary>
    public static (int, int) Read2(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        return (r.Int(), r.Int());
    }

    public static (int, int, int) Read3(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        return (r.Int(), r.Int(), r.Int());
    }
}

/// <summary>Instantiate (client) and, with creator and owner in front, InstantiateIn (relay).</summary>
public sealed record InstantiateMsg(string Path, int[] ViewIds, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data)
{
    /// <summary>
    /// Kept apart from Write so that a caller can open an InstantiateIn message, write creator and
    /// owner, and then append this same body.
    /// </summary>
    public void WriteBody(WireWriter w)
    {
        w.String(Path);
        w.VarUInt((ulong)ViewIds.Length);
        foreach (var v in ViewIds) w.VarInt(v);
        w.Vector3(Position);
        w.Quaternion(Rotation);
        w.Byte(Group);
        // The flag separates null Data from an empty array, which is written as true and a count
        // of 0.
        w.Bool(Data is not null);
        if (Data is not null) ValueCodec.WriteArgs(w, Data);
    }

    /// <summary>Instantiate, or with <see cref="MsgType.InstantiateRoom"/> an object the room owns.</summary>
    public void Write(WireWriter w, MsgType type = MsgType.Instantiate)
    {
        int m = Frames.BeginMessage(w, type);
        WriteBody(w);
        Frames.EndMessage(w, m);
    }

    /// <summary>
    /// Starts at the path. For InstantiateIn the caller first reads creator and owner from the same
    /// reader and then passes it on by ref.
    /// </summary>
    public static InstantiateMsg ReadBody(ref WireReader r)
    {
        string path = r.String(WireLimits.MaxNameBytes);
        int n = r.Count(WireLimits.MaxViewsPerObject);
        // An object needs at least one view id, so an empty list is refused here. The upper bound
        // of 64 was already applied by Count.
        if (n == 0) throw WireReader.Fail("no views");
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = r.Int();
        var pos = r.Vector3();
        var rot = r.Quaternion();
        byte group = r.Byte();
        object?[]? data = r.Bool() ? ValueCodec.ReadArgs(ref r) : null;
        return new InstantiateMsg(path, ids, pos, rot, group, data);
    }
}

/// <summary>SetRoom (master client) and RoomChanged (relay): flags to change, then changed properties (null removes).</summary>
public sealed record RoomChangeMsg(RoomFlags Mask, RoomFlags Flags, Dictionary<string, object?> Props)
{
    /// <summary>
    /// Mask names the flags to change and Flags holds their new values. Mask 1 with Flags 0 closes
    /// the room (Open is 1) and leaves Visible as it was.
    /// </summary>
    public void Write(WireWriter w, MsgType type)
    {
        int m = Frames.BeginMessage(w, type);
        w.Byte((byte)Mask);
        w.Byte((byte)Flags);
        ValueCodec.WriteProps(w, Props);
        Frames.EndMessage(w, m);
    }

    public static RoomChangeMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        // Mask is read before Flags because arguments are evaluated in order. Both have the same
        // type, so the compiler would not notice a swap.
        return new RoomChangeMsg((RoomFlags)r.Byte(), (RoomFlags)r.Byte(), ValueCodec.ReadProps(ref r));
    }
}

/// <summary>SetPlayer (client, Actor 0 = self) and PlayerChanged (relay): a new nickname (or null) and changed properties.</summary>
public sealed record PlayerChangeMsg(int Actor, string? Nickname, Dictionary<string, object?> Props)
{
    public void Write(WireWriter w, MsgType type)
    {
        int m = Frames.BeginMessage(w, type);
        w.VarInt(Actor);
        // A null nickname means no change of name, so its absence is sent explicitly, ahead of the
        // properties that follow.
        w.Bool(Nickname is not null);
        if (Nickname is not null) w.String(Nickname);
        ValueCodec.WriteProps(w, Props);
        Frames.EndMessage(w, m);
    }

    public static PlayerChangeMsg Read(ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int actor = r.Int();
        string? nick = r.Bool() ? r.String(WireLimits.MaxNameBytes) : null;
        return new PlayerChangeMsg(actor, nick, ValueCodec.ReadProps(ref r));
    }
}

/// <summary>The messages that carry game traffic.</summary>
public static class Hot
{
    /// <summary>Rpc: view id, target, [target actor], method name, arguments.</summary>
    public static void WriteRpc(WireWriter w, int viewId, RpcTarget target, int targetActor, string method, ReadOnlySpan<object?> args)
    {
        int m = Frames.BeginMessage(w, MsgType.Rpc);
        w.VarInt(viewId);
        w.Byte((byte)target);
        // The actor number is present only for RpcTarget.Player. A reader must therefore look at
        // the target byte first to know whether the next field is an actor or the method name.
        if (target == RpcTarget.Player) w.VarInt(targetActor);
        w.String(method);
        ValueCodec.WriteArgs(w, args);
        Frames.EndMessage(w, m);
    }

    /// <summary>RpcIn: sender, view id, then the method name and arguments as the sender wrote them.</summary>
    public static void WriteRpcIn(WireWriter w, int sender, int viewId, ReadOnlySpan<byte> methodAndArgs)
    {
        int m = Frames.BeginMessage(w, MsgType.RpcIn);
        w.VarInt(sender);
        w.VarInt(viewId);
        // Copied without any length or check, so the span must hold exactly a method name and an
        // argument list, as WriteRpc encodes them. The target fields are left out, because the
        // receiver has no use for them.
        w.Raw(methodAndArgs);
        Frames.EndMessage(w, m);
    }

    /// <summary>
    /// Builds the same bytes as the overload above from a name and live values, for a call that
    /// does not exist in encoded form. The two must stay identical in layout, since the receiver
    /// cannot tell which one was used.
    /// </summary>
    public static void WriteRpcIn(WireWriter w, int sender, int viewId, string method, ReadOnlySpan<object?> args)
    {
        int m = Frames.BeginMessage(w, MsgType.RpcIn);
        w.VarInt(sender);
        w.VarInt(viewId);
        w.String(method);
        ValueCodec.WriteArgs(w, args);
        Frames.EndMessage(w, m);
    }

    /// <summary>Event: code, receivers, content.</summary>
    public static void WriteEvent(WireWriter w, byte code, EventReceivers receivers, object? content)
    {
        int m = Frames.BeginMessage(w, MsgType.Event);
        w.Byte(code);
        w.Byte((byte)receivers);
        // Content is one tagged value; null is valid and takes a single byte.
        ValueCodec.Write(w, content);
        Frames.EndMessage(w, m);
    }

    /// <summary>EventIn: sender, then code and content as the sender wrote them.</summary>
    public static void WriteEventIn(WireWriter w, int sender, byte code, ReadOnlySpan<byte> content)
    {
        int m = Frames.BeginMessage(w, MsgType.EventIn);
        w.VarInt(sender);
        w.Byte(code);
        // The span must be one value already encoded by ValueCodec, since it is copied as it
        // stands. The receivers byte of the Event message is not passed on.
        w.Raw(content);
        Frames.EndMessage(w, m);
    }

    /// <summary>State: view id, sequence number, then the stream's values up to the end of the message.</summary>
    public static int BeginState(WireWriter w, int viewId, ushort sequence)
    {
        int m = Frames.BeginMessage(w, MsgType.State);
        w.VarInt(viewId);
        w.VarUInt(sequence);
        return m;
    }

    /// <summary>StateIn: sender, then view id, sequence and values as the owner wrote them.</summary>
    public static void WriteStateIn(WireWriter w, int sender, ReadOnlySpan<byte> stateBody)
    {
        int m = Frames.BeginMessage(w, MsgType.StateIn);
        w.VarInt(sender);
        // Takes the whole body of a State message, from the view id on, so the relay can forward
        // it without parsing the values.
        w.Raw(stateBody);
        Frames.EndMessage(w, m);
    }
}
