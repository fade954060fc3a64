namespace Keepfall.Net.Protocol;

/// <summary>Message kinds. A reliable packet is a run of frames: u16 length, kind byte, body.</summary>
internal enum Kind : byte
{
    Unknown = 0,

    // client to server
    SetNick = 1,
    JoinRandom = 2,
    CreateRoom = 3,
    LeaveRoom = 4,
    LoadScene = 5,
    Spawn = 6,
    Destroy = 7,
    SetPersist = 8,
    Rpc = 9,
    JoinOrCreate = 10,
    CreatePrivate = 11,
    JoinNamed = 12,
    /// <summary>What this client can do beyond the first protocol, sent before anything else; older clients send none.</summary>
    ClientFeatures = 13,
    /// <summary>Enter the room a redirect's ticket opens on this server (cluster).</summary>
    JoinTicket = 30,

    // server to client
    Welcome = 64,
    JoinRandomFailed = 65,
    CreateRoomFailed = 66,
    Joined = 67,
    PlayerEntered = 68,
    PlayerLeft = 69,
    NickChanged = 70,
    SceneChanged = 71,
    Spawned = 72,
    Destroyed = 73,
    PersistChanged = 74,
    RpcRelay = 75,
    Refused = 76,
    /// <summary>The room found is on another server: its address and a ticket to show there (cluster).</summary>
    Redirect = 90,

    // both ways, on the sequenced channel only
    Stream = 100,
}

/// <summary>Numbers both ends agree on. Anything a client sends is checked against these by the server.</summary>
internal static class Wire
{
    public const byte ProtocolVersion = 1;
    public const byte Magic0 = (byte)'K', Magic1 = (byte)'F';

    /// <summary>Networked-object ids are owner actor × this + serial; scene objects use 1..this−1.</summary>
    public const int IdsPerActor = 1_000_000;
    public const int MaxActor = int.MaxValue / IdsPerActor - 1;

    public const int MaxKeyBytes = 64;
    public const int MaxVersionBytes = 32;
    public const int MaxNickInputBytes = 256;
    public const int MaxNameBytes = 64;          // template, operation and scene names
    public const int MaxReasonBytes = 200;       // why the server refused something
    public const int MaxRoomNameBytes = 64;
    /// <summary>A private room's key: long enough that nobody guesses it, short enough to check at once.</summary>
    public const int MinJoinKeyBytes = 16, MaxJoinKeyBytes = 64;
    public const int MaxAddressBytes = 262;      // a DNS name and a port
    public const int MaxTicketBytes = 512;
    /// <summary>Redirects one join may follow; more means servers that disagree, not a longer way.</summary>
    public const int MaxRedirects = 3;
    /// <summary><see cref="Kind.ClientFeatures"/> bit: the client follows a <see cref="Kind.Redirect"/> to another server.</summary>
    public const uint FeatureRedirects = 1;

    public const int MaxArgs = 16;
    public const int MaxStringArgBytes = 1024;
    public const int MaxIntArrayLength = 1024;

    /// <summary>One reliable message; frames carry a 16-bit length.</summary>
    public const int MaxMessageBytes = 16 * 1024;
    public const int MaxStreamRecordBytes = 500;
    public const int MaxStreamPacketBytes = 1020;   // what one sequenced datagram carries

    public const int FlagSurvives = 1;

    public static int ActorOf(int viewId) => viewId / IdsPerActor;
    public static bool IsSceneId(int viewId) => viewId > 0 && viewId < IdsPerActor;
}
