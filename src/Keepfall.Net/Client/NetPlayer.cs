namespace Keepfall.Net;

/// <summary>A player in the current room, numbered by order of arrival (actor number).</summary>
public sealed class NetPlayer
{
    internal NetPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>This player created the room. It does not change while the player stays.</summary>
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"{NickName} (#{ActorNumber})";
}

/// <summary>The room this device is in.</summary>
public sealed class NetRoom
{
    internal readonly List<NetPlayer> PlayerList = new();

    internal NetRoom(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    /// <summary>Chosen by the server.</summary>
    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerCount => PlayerList.Count;
    /// <summary>In order of arrival.</summary>
    public IReadOnlyList<NetPlayer> Players => PlayerList;
    /// <summary>Actor number of the master device; 0 once the master has left.</summary>
    public int MasterActor { get; internal set; }
    /// <summary>The scene the master device last loaded through the service ("" before).</summary>
    public string SceneName { get; internal set; } = "";

    public NetPlayer? Find(int actorNumber)
    {
        foreach (var p in PlayerList)
            if (p.ActorNumber == actorNumber) return p;
        return null;
    }
}

/// <summary>Why the connection to the server ended.</summary>
public enum DisconnectCause
{
    /// <summary>This device called <see cref="NetClient.Disconnect"/>.</summary>
    ClientRequest,
    /// <summary>No server answered at the address.</summary>
    ServerUnreachable,
    /// <summary>The server refused the connection (see the message).</summary>
    Rejected,
    /// <summary>The server fell silent.</summary>
    Timeout,
    /// <summary>The server closed the connection (see the message).</summary>
    ServerClosed,
    /// <summary>More arrived while a scene loaded than this device keeps (see the message).</summary>
    Overflow,
}

public readonly record struct NetDisconnect(DisconnectCause Cause, string Message);

/// <summary>The state of a <see cref="NetClient"/>.</summary>
public enum NetClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to the server and in no room: rooms can be joined.</summary>
    ConnectedToMaster,
    Joining,
    InRoom,
}
