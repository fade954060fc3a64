using System.Security.Cryptography;
using Keepfall.Net.Protocol;

namespace Keepfall.Net.Server;

/// <summary>
/// One server spread over several room servers in this process, each on its own thread and port: one
/// matchmaking for all of them, new rooms on the one with the fewest devices, and players sent to the
/// room's port with a single-use ticket, as a cluster does between machines.
/// </summary>
public sealed class LocalShards
{
    const double TicketSeconds = 15;
    const int MaxTickets = 100_000;

    readonly object _gate = new();
    readonly List<(string Room, int Shard, string Version)> _open = new();
    // Open rooms whose first player is in: the only ones join-random takes.
    readonly HashSet<string> _occupied = new();
    // Rooms whose second player was sent there lately: its shard, still seeing one player, must not list them again.
    readonly Dictionary<string, double> _taken = new();
    readonly Dictionary<string, (string Room, int Shard, string Version, double Expires)> _tickets = new();
    readonly int[] _ports;
    readonly int[] _placed;
    readonly Func<int, int> _devices;
    readonly Func<double> _clock;
    double _placedSince;

    /// <param name="ports">The shards' ports, in order.</param>
    /// <param name="devices">Devices connected to a shard now.</param>
    /// <param name="clock">Seconds, monotonic; the system's monotonic clock by default.</param>
    public LocalShards(IReadOnlyList<int> ports, Func<int, int> devices, Func<double>? clock = null)
    {
        _ports = [.. ports];
        _placed = new int[_ports.Length];
        _devices = devices;
        _clock = clock ?? NetClock.Monotonic;
    }

    /// <summary>The matchmaker of one shard, for its <see cref="ServerSettings.Matchmaker"/>.</summary>
    public IMatchmaker For(int shard) => new Shard(this, shard);

    MatchDecision JoinOrCreate(int from, string version, bool hereOnly)
    {
        lock (_gate)
        {
            int at = _open.FindIndex(o => o.Version == version && (!hereOnly || o.Shard == from));
            if (at >= 0) return Take(from, at);
            // Fewest devices, counting the rooms placed in the last second (their players may not be there yet).
            double now = _clock();
            if (now - _placedSince > 1)
            {
                Array.Clear(_placed);
                _placedSince = now;
            }
            int best = from;
            for (int s = 0; s < _ports.Length && !hereOnly; s++)
                if (Load(s) < Load(best)) best = s;
            _placed[best]++;
            string name = Guid.NewGuid().ToString("N");
            _open.Add((name, best, version));
            return Send(from, name, best, version);
        }
    }

    MatchDecision JoinWaiting(int from, string version, bool hereOnly)
    {
        lock (_gate)
        {
            int at = _open.FindIndex(o => o.Version == version && _occupied.Contains(o.Room) && (!hereOnly || o.Shard == from));
            return at >= 0 ? Take(from, at) : MatchDecision.Nothing;
        }
    }

    MatchDecision Take(int from, int at)
    {
        var (room, shard, version) = _open[at];
        _open.RemoveAt(at);
        _occupied.Remove(room);
        _taken[room] = _clock();
        return Send(from, room, shard, version);
    }

    int Load(int shard) => _devices(shard) + _placed[shard];

    MatchDecision Send(int from, string room, int shard, string version)
    {
        if (shard == from) return MatchDecision.Local(room);
        double now = _clock();
        if (_tickets.Count >= MaxTickets)
            foreach (var (t, v) in _tickets)
                if (v.Expires <= now) _tickets.Remove(t);
        if (_tickets.Count >= MaxTickets) return MatchDecision.Failed("too many players on their way between rooms");
        string ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _tickets[ticket] = (room, shard, version, now + TicketSeconds);
        return MatchDecision.Redirect($":{_ports[shard]}", ticket);
    }

    string? Redeem(int at, string ticket, string version, out string refusal)
    {
        lock (_gate)
        {
            if (!_tickets.Remove(ticket, out var t)) refusal = "ticket unknown or used";
            else if (t.Shard != at) refusal = "ticket for another port";
            else if (t.Version != version) refusal = "ticket for another game version or other room rules";
            else if (t.Expires <= _clock()) refusal = "ticket expired";
            else
            {
                refusal = "";
                return t.Room;
            }
            return null;
        }
    }

    void StoppedWaiting(string room)
    {
        lock (_gate)
        {
            int at = _open.FindIndex(o => o.Room == room);
            if (at >= 0) _open.RemoveAt(at);
            _occupied.Remove(room);
            _taken.Remove(room);
        }
    }

    void StillWaiting(int shard, string version, string room)
    {
        lock (_gate)
        {
            if (_taken.TryGetValue(room, out double taken))
            {
                if (_clock() - taken <= TicketSeconds) return;
                _taken.Remove(room);
            }
            if (!_open.Exists(o => o.Room == room)) _open.Add((room, shard, version));
            _occupied.Add(room);
        }
    }

    sealed class Shard(LocalShards all, int index) : IMatchmaker
    {
        public Task<MatchDecision> JoinOrCreateAsync(string matchKey, bool hereOnly) => Task.FromResult(all.JoinOrCreate(index, matchKey, hereOnly));
        public Task<MatchDecision> JoinWaitingAsync(string matchKey, bool hereOnly) => Task.FromResult(all.JoinWaiting(index, matchKey, hereOnly));
        public string? Redeem(string ticket, string matchKey, out string refusal) => all.Redeem(index, ticket, matchKey, out refusal);
        public void StoppedWaiting(string matchKey, string room) => all.StoppedWaiting(room);
        public void StillWaiting(string matchKey, string room) => all.StillWaiting(index, matchKey, room);
    }
}
