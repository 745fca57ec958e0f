namespace Thornwake.Network;

/// <summary>Why a connection ended or was refused; the name is what the game shows.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClient = 1,
    /// <summary>No relay answered at the configured address.</summary>
    ConnectFailed = 2,
    /// <summary>The relay stopped answering.</summary>
    Timeout = 3,
    /// <summary>The relay closed the connection without saying why (or dropped this client).</summary>
    DisconnectByServer = 4,
    /// <summary>The authentication token is missing, malformed or not signed by the relay's secret.</summary>
    InvalidAuthentication = 5,
    /// <summary>The authentication token has expired.</summary>
    AuthenticationExpired = 6,
    /// <summary>The "username" value is not the account the token was issued to.</summary>
    AuthenticationUserMismatch = 7,
    /// <summary>The relay does not serve this application identifier.</summary>
    InvalidAppId = 8,
    /// <summary>Client and relay speak different versions of the wire protocol.</summary>
    ProtocolMismatch = 9,
    /// <summary>The relay does not accept this game version.</summary>
    VersionRefused = 10,
    /// <summary>The relay has no room for another connection.</summary>
    ServerFull = 11,
    /// <summary>The relay dropped this client for malformed or excessive traffic.</summary>
    ProtocolViolation = 12,
    /// <summary>The client did not introduce itself in time.</summary>
    HandshakeTimeout = 13,
    /// <summary>The relay is shutting down and closed every connection.</summary>
    ServerShutdown = 14,
    /// <summary>The account (or the address) holds as many connections as the relay allows.</summary>
    TooManyConnections = 15,
    /// <summary>The account is banned.</summary>
    Banned = 16,
    /// <summary>The client left too much of what the relay sent it unread.</summary>
    SlowReader = 17,
}

/// <summary>Codes of refused room operations (creating, joining) and of refused requests in a room.</summary>
public enum ErrorCode : short
{
    Ok = 0,
    RoomFull = 1,
    RoomClosed = 2,
    RoomMissing = 3,
    WrongPassword = 4,
    RateLimited = 5,
    RoomExists = 6,
    TooManyRooms = 7,
    InvalidRequest = 8,
    InvalidState = 9,
    NotMasterClient = 10,
    NotOwner = 11,
    CacheFull = 12,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every client in the room, the sender too (through the relay, so the order is the same everywhere).</summary>
    All = 0,
    /// <summary>Every other client.</summary>
    Others = 1,
    /// <summary>The master client (the sender too when it is the master).</summary>
    MasterClient = 2,
    /// <summary>As <see cref="All"/>, and kept by the room for clients that join later.</summary>
    AllBuffered = 3,
    /// <summary>As <see cref="Others"/>, and kept by the room for clients that join later.</summary>
    OthersBuffered = 4,
    /// <summary>One player, named by actor number.</summary>
    Player = 5,
}

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}

/// <summary>Lobby kinds; a lobby is named and typed, and two lobbies of one name but different types are distinct.</summary>
public enum LobbyType : byte
{
    Default = 0,
    /// <summary>The lobby whose room entries carry lobby-visible custom properties for filtering.</summary>
    Sql = 1,
}

/// <summary>Why the local client left a room.</summary>
public enum LeaveCause : byte
{
    Requested = 0,
    Kicked = 1,
    Disconnected = 2,
}
