using Orleans;
using Orleans.Runtime;

namespace Keepfall.Cluster;

/// <summary>What a node tells the directory every few seconds.</summary>
[GenerateSerializer, Immutable, Alias("Keepfall.NodeReport")]
public sealed record NodeReport(
    [property: Id(0)] string NodeId,
    [property: Id(1)] string Address,
    [property: Id(2)] int Rooms,
    [property: Id(3)] int Devices,
    [property: Id(4)] SiloAddress? Silo,
    [property: Id(5)] string? SecretFingerprint = null);

/// <summary>A live node as the directory knows it.</summary>
[GenerateSerializer, Immutable, Alias("Keepfall.NodeInfo")]
public sealed record NodeInfo(
    [property: Id(0)] string NodeId,
    [property: Id(1)] string Address,
    [property: Id(2)] int Rooms,
    [property: Id(3)] int Devices,
    [property: Id(4)] DateTimeOffset RefreshedAt,
    [property: Id(5)] string? SecretFingerprint = null);

[GenerateSerializer, Immutable, Alias("Keepfall.DirectoryView")]
public sealed record DirectoryView(
    [property: Id(0)] NodeInfo[] Nodes,
    [property: Id(1)] bool Settled,
    [property: Id(2)] string[] Gone);

/// <summary>The one directory of the cluster's room server nodes and their load.</summary>
[Alias("Keepfall.INodeDirectoryGrain")]
public interface INodeDirectoryGrain : IGrainWithIntegerKey
{
    [Alias("Refresh")] Task Refresh(NodeReport report);
    [Alias("Leave")] Task Leave(string nodeId);
    /// <summary>Nodes that refreshed recently and whose silo is alive, ordered by id.</summary>
    [Alias("GetNodes")] Task<NodeInfo[]> GetNodes();
    /// <summary>
    /// The nodes; whether this directory has been up long enough to have heard from every live one; and
    /// the nodes it knows are gone (left, silent or dead).
    /// </summary>
    [Alias("GetView")] Task<DirectoryView> GetView();
}

public enum MatchOutcome
{
    /// <summary>An open room was waiting: the player is its second.</summary>
    Joined,
    /// <summary>No room was waiting: the player opens a new one and waits there.</summary>
    Created,
    /// <summary>No live node can take a room.</summary>
    NoNode,
    /// <summary>A join-random found no room with a player waiting in it.</summary>
    NoneWaiting,
}

[GenerateSerializer, Immutable, Alias("Keepfall.MatchResult")]
public sealed record MatchResult(
    [property: Id(0)] MatchOutcome Outcome,
    [property: Id(1)] string Room,
    [property: Id(2)] string NodeId,
    [property: Id(3)] string NodeAddress);

[GenerateSerializer, Immutable, Alias("Keepfall.OpenRoom")]
public sealed record OpenRoom(
    [property: Id(0)] string Room,
    [property: Id(1)] string NodeId);

/// <summary>Matchmaking of one game version: the rooms for two that wait for their second player.</summary>
[Alias("Keepfall.IMatchmakingGrain")]
public interface IMatchmakingGrain : IGrainWithStringKey
{
    /// <summary>Joins the oldest open room or opens a new one, in one step: no two players both open a room.</summary>
    [Alias("JoinOrCreate")] Task<MatchResult> JoinOrCreate(string entryNodeId);
    /// <summary>
    /// The same among the rooms on that node only, or a new room there: for a player whose client cannot be
    /// sent to another node. Its room is listed as any other, so players from anywhere can join it.
    /// </summary>
    [Alias("JoinOrCreateOn")] Task<MatchResult> JoinOrCreateOn(string nodeId);
    /// <summary>
    /// Joins the oldest open room whose first player is there, in the same one step as join-or-create, or answers
    /// <see cref="MatchOutcome.NoneWaiting"/>: never opens a room. With <paramref name="onNode"/>, on that node only.
    /// </summary>
    [Alias("JoinWaiting")] Task<MatchResult> JoinWaiting(string entryNodeId, string? onNode);
    /// <summary>A waiting room emptied or stopped waiting on its node: no one else is sent to it.</summary>
    [Alias("Close")] Task Close(string room);
    /// <summary>
    /// A room's first player is in it on its node and it still waits: listed again (last) if it is not listed,
    /// e.g. after a restart, and offered to join-random from now on.
    /// </summary>
    [Alias("Reopen")] Task Reopen(string room, string nodeId);
    [Alias("GetOpenRooms")] Task<OpenRoom[]> GetOpenRooms();
}
