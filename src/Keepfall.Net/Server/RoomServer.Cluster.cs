using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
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
    /// <summary>
    /// Seconds between listings of the rooms still waiting: matchmaking that restarted with its silo knows them
    /// again this soon. Few rooms wait that long (the next player fills one), and one listed is not listed twice.
    /// </summary>
    const double StillWaitingEvery = 1;

    /// <summary>
    /// What a player asked the cluster for: the key it is matched on (game version, and the rules when it
    /// brought some), the rules a room made for it gets, and the failure it hears when no room is found.
    /// </summary>
    readonly record struct ClusterAsk(string Key, RoomRules? Rules, Kind Failed)
    {
        /// <summary>A join-random: it takes a room someone waits in, and never makes one.</summary>
        public bool JoinOnly => Failed == Kind.JoinRandomFailed;
    }

    readonly ConcurrentQueue<(int Peer, ClusterAsk Ask, int Rematches, MatchDecision Decision)> _decided = new();
    readonly Dictionary<string, Room> _clusterRooms = new(StringComparer.Ordinal);
    double _nextStillWaiting;

    /// <summary>
    /// The key players are matched on: the game version alone for rooms without rules, else the version
    /// and a digest of the rules, short enough for a ticket and equal for equal rules.
    /// </summary>
    internal static string ClusterKey(string version, RoomRules? rules)
    {
        if (rules is null) return version;
        byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(rules.Key));
        return $"{version}#{Convert.ToHexStringLower(digest, 0, 8)}";
    }

    void MatchInCluster(Peer peer, ClusterAsk ask, int rematches)
    {
        peer.Matching = true;
        int id = peer.Id;
        Task<MatchDecision> asked;
        try
        {
            asked = ask.JoinOnly
                ? _s.Matchmaker!.JoinWaitingAsync(ask.Key, hereOnly: !peer.FollowsRedirects)
                : _s.Matchmaker!.JoinOrCreateAsync(ask.Key, hereOnly: !peer.FollowsRedirects);
        }
        catch (Exception e)
        {
            asked = Task.FromException<MatchDecision>(e);
        }
        asked.ContinueWith(t => _decided.Enqueue((id, ask, rematches,
                t.IsCompletedSuccessfully ? t.Result : MatchDecision.Failed($"matchmaking failed: {t.Exception?.InnerException?.Message}"))),
            TaskScheduler.Default);
    }

    /// <summary>What the client can do; one that says nothing (older ones) is matched to rooms on this server only.</summary>
    string? HandleClientFeatures(Peer peer, ref PacketReader r)
    {
        uint features = r.VarU32();
        r.ExpectEnd();
        if (!r.Ok) return null;
        // Bits this server does not know are a newer client's: nothing to do with them here.
        peer.FollowsRedirects = (features & Wire.FeatureRedirects) != 0;
        return null;
    }

    /// <summary>
    /// A player sent here by a redirect, with the ticket and what it first asked for: join-random, or
    /// join-or-create with its rules, which the ticket must have been issued for.
    /// </summary>
    string? HandleJoinTicket(Peer peer, ref PacketReader r)
    {
        string ticket = r.Str(Wire.MaxTicketBytes);
        bool orCreate = r.Bool();
        var rules = orCreate && r.Bool() ? RoomRules.Read(ref r) : null;
        r.ExpectEnd();
        if (!r.Ok) return null;
        var ask = new ClusterAsk(ClusterKey(peer.Version, rules), rules, orCreate ? Kind.CreateRoomFailed : Kind.JoinRandomFailed);
        if (peer.Room is not null || peer.Matching)
        {
            SendEmpty(peer, ask.Failed);
            return "already in a room";
        }
        if (_s.Matchmaker is null)
        {
            SendEmpty(peer, ask.Failed);
            return "this server is not in a cluster";
        }
        string? room = _s.Matchmaker.Redeem(ticket, ask.Key, out string refusal);
        if (room is null)
        {
            SendEmpty(peer, ask.Failed);
            return refusal;
        }
        EnterClusterRoom(peer, room, ask, rematches: 0);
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
                if (decision is { IsRedirect: false, Failure: null, NoneWaiting: false } && !_clusterRooms.ContainsKey(decision.Room))
                    _s.Matchmaker!.StoppedWaiting(d.Ask.Key, decision.Room);
                continue;
            }
            peer.Matching = false;
            if (decision.NoneWaiting) JoinRandomHere(peer, clusterRoomsToo: false);
            else if (decision.Failure is not null && d.Ask.JoinOnly) JoinRandomHere(peer, clusterRoomsToo: true);
            else if (decision.Failure is not null)
            {
                // Matchmaking is out of reach (a silo died and the cluster has not noticed yet): players meet
                // here as on a server alone, and the room is listed once it is back (see below), so that
                // players from other nodes can still come to it. The node logs the outage itself.
                string room = WaitingHere(d.Ask.Key)?.Name ?? Guid.NewGuid().ToString("N");
                EnterClusterRoom(peer, room, d.Ask, MaxRematches);
            }
            else if (decision.IsRedirect && !peer.FollowsRedirects)
            {
                // Never expected (its rooms are asked for here only); a client that cannot follow one must not wait forever.
                Log($"no room for {Describe(peer)}: matchmaking sent a client that cannot follow redirects elsewhere");
                SendEmpty(peer, d.Ask.Failed);
            }
            else if (decision.IsRedirect) SendRedirect(peer, decision.RedirectAddress!, decision.Ticket!);
            else EnterClusterRoom(peer, decision.Room, d.Ask, d.Rematches);
        }

        // A waiting room whose listing was lost (its second player gave up on the way, or matchmaking
        // restarted) is listed again; a player sent to a room that filled meanwhile is matched anew.
        double now = Now;
        if (now < _nextStillWaiting) return;
        _nextStillWaiting = now + StillWaitingEvery;
        foreach (var room in _clusterRooms.Values)
            if (!room.EverFull && room.Open && room.Players.Count == 1 && now - room.WaitingSince > StillWaitingEvery)
                _s.Matchmaker!.StillWaiting(room.ClusterKey, room.Name);
    }

    /// <summary>
    /// A join-random that matchmaking placed nowhere: a room here that takes players, as on a server alone, or
    /// the refusal after which the client creates a room. While matchmaking is out of reach that includes the
    /// rooms for two waiting here; otherwise those are matchmaking's to give.
    /// </summary>
    void JoinRandomHere(Peer peer, bool clusterRoomsToo)
    {
        var room = (clusterRoomsToo ? WaitingHere(peer.Version) : null) ?? FindRandomRoom(peer.Version);
        if (room is null) SendEmpty(peer, Kind.JoinRandomFailed);
        else Join(peer, room);
    }

    Room? WaitingHere(string key)
    {
        foreach (var room in _clusterRooms.Values)
            if (room.ClusterKey == key && !room.EverFull && Takes(room)) return room;
        return null;
    }

    /// <summary>
    /// The first of a placed room's players to arrive makes it, with the rules that player brought; a join-random
    /// only ever joins a room someone waits in, so one that is not here has gone and it is matched anew.
    /// </summary>
    void EnterClusterRoom(Peer peer, string name, ClusterAsk ask, int rematches)
    {
        bool made = false;
        if (!_clusterRooms.TryGetValue(name, out var room))
        {
            if (ask.JoinOnly)
            {
                Rematch(peer, ask, rematches);
                return;
            }
            if (_roomCount >= _s.MaxRooms)
            {
                Log("room limit reached");
                SendEmpty(peer, ask.Failed);
                return;
            }
            room = OpenRoom(peer.Version, 2, name, ask.Key, ask.Rules);
            made = true;
        }
        else if (room.Players.Count >= room.MaxPlayers || !room.Open || room.Version != peer.Version || room.ClusterKey != ask.Key)
        {
            Rematch(peer, ask, rematches);
            return;
        }
        Join(peer, room);
        // Someone waits in it now: matchmaking may offer it to join-random as well.
        if (made) _s.Matchmaker!.StillWaiting(room.ClusterKey, room.Name);
    }

    void Rematch(Peer peer, ClusterAsk ask, int rematches)
    {
        if (rematches >= MaxRematches) SendEmpty(peer, ask.Failed);
        else MatchInCluster(peer, ask, rematches + 1);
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
