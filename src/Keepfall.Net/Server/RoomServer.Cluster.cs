using System.Collections.Concurrent;
using Keepfall.Net.Protocol;

namespace Keepfall.Net.Server;

/// <summary>
/// Matchmaking through a cluster: the answer comes back on another thread and is handled here at the
/// next poll. A room the cluster placed here is named by the cluster and made by whichever of its two
/// players arrives first.
/// </summary>
public sealed partial class RoomServer
{
    const int MaxRematches = 3;
    const double StillWaitingEvery = 10;

    readonly ConcurrentQueue<(int Peer, string Version, int Rematches, MatchDecision Decision)> _decided = new();
    readonly Dictionary<string, Room> _clusterRooms = new(StringComparer.Ordinal);
    double _nextStillWaiting;

    void MatchInCluster(Peer peer, int rematches)
    {
        peer.Matching = true;
        int id = peer.Id;
        string version = peer.Version;
        Task<MatchDecision> asked;
        try
        {
            asked = _s.Matchmaker!.JoinOrCreateAsync(peer.Version);
        }
        catch (Exception e)
        {
            asked = Task.FromException<MatchDecision>(e);
        }
        asked.ContinueWith(t => _decided.Enqueue((id, version, rematches,
                t.IsCompletedSuccessfully ? t.Result : MatchDecision.Failed($"matchmaking failed: {t.Exception?.InnerException?.Message}"))),
            TaskScheduler.Default);
    }

    string? HandleJoinTicket(Peer peer, ref PacketReader r)
    {
        string ticket = r.Str(Wire.MaxTicketBytes);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Room is not null || peer.Matching)
        {
            SendEmpty(peer, Kind.JoinRandomFailed);
            return "already in a room";
        }
        if (_s.Matchmaker is null)
        {
            SendEmpty(peer, Kind.JoinRandomFailed);
            return "this server is not in a cluster";
        }
        string? room = _s.Matchmaker.Redeem(ticket, peer.Version, out string refusal);
        if (room is null)
        {
            SendEmpty(peer, Kind.JoinRandomFailed);
            return refusal;
        }
        EnterClusterRoom(peer, room, rematches: 0);
        return null;
    }

    void ClusterStep()
    {
        while (_decided.TryDequeue(out var d))
        {
            var decision = d.Decision;
            if (!_peers.TryGetValue(d.Peer, out var peer) || peer.Closed || !peer.Matching)
            {
                // Nobody will come for a room that was only a name: do not send anyone else to it.
                if (decision is { IsRedirect: false, Failure: null } && !_clusterRooms.ContainsKey(decision.Room))
                    _s.Matchmaker!.StoppedWaiting(d.Version, decision.Room);
                continue;
            }
            peer.Matching = false;
            if (decision.Failure is { } why)
            {
                Log($"no room for {Describe(peer)}: {why}");
                SendEmpty(peer, Kind.JoinRandomFailed);
            }
            else if (decision.IsRedirect) SendRedirect(peer, decision.RedirectAddress!, decision.Ticket!);
            else EnterClusterRoom(peer, decision.Room, d.Rematches);
        }

        // A waiting room whose listing was lost (its second player gave up on the way, or matchmaking
        // restarted) is listed again; a player sent to a room that filled meanwhile is matched anew.
        double now = Now;
        if (now < _nextStillWaiting) return;
        _nextStillWaiting = now + StillWaitingEvery;
        foreach (var room in _clusterRooms.Values)
            if (!room.EverFull && room.Open && room.Players.Count == 1 && now - room.WaitingSince > StillWaitingEvery)
                _s.Matchmaker!.StillWaiting(room.Version, room.Name);
    }

    void EnterClusterRoom(Peer peer, string name, int rematches)
    {
        if (!_clusterRooms.TryGetValue(name, out var room))
        {
            if (_roomCount >= _s.MaxRooms)
            {
                Log("room limit reached");
                SendEmpty(peer, Kind.JoinRandomFailed);
                return;
            }
            room = OpenRoom(peer.Version, 2, name);
        }
        else if (room.Players.Count >= room.MaxPlayers || !room.Open || room.Version != peer.Version)
        {
            if (rematches >= MaxRematches) SendEmpty(peer, Kind.JoinRandomFailed);
            else MatchInCluster(peer, rematches + 1);
            return;
        }
        Join(peer, room);
    }

    void SendRedirect(Peer peer, string address, string ticket)
    {
        int at = peer.Out.BeginFrame(Kind.Redirect);
        peer.Out.Str(address);
        peer.Out.Str(ticket);
        peer.Out.EndFrame(at);
        MarkDirty(peer);
    }
}
