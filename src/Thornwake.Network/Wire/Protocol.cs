namespace Thornwake.Network.Wire;

/// <summary>Constants of the wire protocol (see PROTOCOL.md beside this file).</summary>
public static class Protocol
{
    /// <summary>Raised whenever a message changes meaning; the relay refuses other versions.</summary>
    public const int Version = 1;

    /// <summary>First byte of every datagram.</summary>
    public const byte FrameMarker = 0xA7;

    /// <summary>
    /// View ids are allocated by their owner: actor n owns n × <see cref="ViewIdsPerActor"/> + 1 up to
    /// (n + 1) × <see cref="ViewIdsPerActor"/> − 1; ids below <see cref="ViewIdsPerActor"/> are the
    /// views placed in scenes, which the master client controls.
    /// </summary>
    public const int ViewIdsPerActor = 10000;

    /// <summary>Highest actor number a room hands out, so every view id fits in 32 bits.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdsPerActor - 1;

    public static int ActorOfView(int viewId) => viewId / ViewIdsPerActor;
    public static bool IsSceneView(int viewId) => viewId > 0 && viewId < ViewIdsPerActor;

    /// <summary>The owner of an object the room owns: it outlives its creator and is controlled by the master client.</summary>
    public const int RoomOwner = 0;

    /// <summary>Connection request key of the transport (LiteNetLib accepts only peers that present it).</summary>
    public const string ConnectKey = "thornwake-relay/1";
}

/// <summary>Message types. Values below 64 go from client to relay, 64 and up from relay to client.</summary>
public enum MsgType : byte
{
    // client -> relay
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    JoinOrCreateRoom = 6,
    LeaveRoom = 7,
    Rpc = 8,
    Event = 9,
    Instantiate = 10,
    Destroy = 11,
    State = 12,
    TransferOwnership = 13,
    LoadScene = 14,
    SetRoom = 15,
    SetPlayer = 16,
    Kick = 17,
    /// <summary>As <see cref="Instantiate"/>, for an object the room owns (master client only).</summary>
    InstantiateRoom = 18,

    // relay -> client
    Welcome = 64,
    Refused = 65,
    JoinedLobby = 66,
    LeftLobby = 67,
    RoomList = 68,
    JoinedRoom = 69,
    JoinFailed = 70,
    LeftRoom = 71,
    PlayerJoined = 72,
    PlayerLeft = 73,
    MasterChanged = 74,
    RpcIn = 75,
    EventIn = 76,
    InstantiateIn = 77,
    DestroyIn = 78,
    StateIn = 79,
    OwnerChanged = 80,
    SceneIn = 81,
    RoomChanged = 82,
    PlayerChanged = 83,
    OperationRefused = 84,
    Seat = 85,
    PlayerAway = 86,
    Resumed = 87,
}

/// <summary>Bits of the room flag byte.</summary>
[Flags]
public enum RoomFlags : byte
{
    None = 0,
    Open = 1,
    Visible = 2,
    PublishUserId = 4,
}

/// <summary>Which room operation a join failure answers.</summary>
public enum RoomOperation : byte
{
    Create = 1,
    Join = 2,
    JoinOrCreate = 3,
}

/// <summary>
/// Splits a datagram into messages: [marker] then repeated [varint length][type][body].
/// A datagram with a bad marker or a length that runs past its end is rejected whole.
/// </summary>
public static class Frames
{
    /// <summary>Starts a datagram in <paramref name="w"/> (clears it).</summary>
    public static void Begin(WireWriter w)
    {
        w.Clear();
        w.Byte(Protocol.FrameMarker);
    }

    /// <summary>Starts one message; finish it with <see cref="EndMessage"/>.</summary>
    public static int BeginMessage(WireWriter w, MsgType type)
    {
        int mark = w.BeginLength();
        w.Byte((byte)type);
        return mark;
    }

    public static void EndMessage(WireWriter w, int mark) => w.EndLength(mark);

    /// <summary>
    /// Checks the framing of a datagram; returns the number of messages or −1 when it is malformed.
    /// </summary>
    public static int Validate(ReadOnlySpan<byte> datagram, int maxMessageBytes)
    {
        if (datagram.Length < 1 || datagram[0] != Protocol.FrameMarker) return -1;
        var r = new WireReader(datagram[1..]);
        int count = 0;
        try
        {
            while (!r.AtEnd)
            {
                int len = r.Count(maxMessageBytes);
                if (len < 1) return -1;
                r.Skip(len);
                count++;
            }
        }
        catch (WireFormatException) { return -1; }
        return count;
    }

    /// <summary>Walks the messages of an already validated datagram.</summary>
    public static MessageEnumerator Messages(ReadOnlySpan<byte> datagram) => new(datagram);

    public ref struct MessageEnumerator
    {
        readonly ReadOnlySpan<byte> _data;
        int _pos;

        internal MessageEnumerator(ReadOnlySpan<byte> datagram) { _data = datagram; _pos = 1; Type = 0; Body = default; Whole = default; }

        public MsgType Type { get; private set; }
        /// <summary>The message without its length and type.</summary>
        public ReadOnlySpan<byte> Body { get; private set; }
        /// <summary>The message with its length and type, as it stands in the datagram.</summary>
        public ReadOnlySpan<byte> Whole { get; private set; }

        public bool MoveNext()
        {
            if (_pos >= _data.Length) return false;
            var r = new WireReader(_data[_pos..]);
            int len = (int)r.VarUInt();
            int start = _pos + r.Position;
            Whole = _data.Slice(_pos, r.Position + len);
            Type = (MsgType)_data[start];
            Body = _data.Slice(start + 1, len - 1);
            _pos = start + len;
            return true;
        }
    }
}
