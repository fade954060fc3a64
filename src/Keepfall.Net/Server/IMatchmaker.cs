namespace Keepfall.Net.Server;

/// <summary>One player's join-or-create request as the server sees it.</summary>
public readonly record struct MatchRequest(string Version, int MaxPlayers, string RulesKey, string Nick);

/// <summary>A room on this server that takes newcomers and fits the request (same version, size and rules).</summary>
public readonly record struct OpenRoom(string Name, int Players, int MaxPlayers);

/// <summary>What to do with a request: join a listed room, open a new one here, or refuse with a reason the player is shown.</summary>
public readonly record struct MatchDecision(string? Join, string? Refusal)
{
    public static MatchDecision Open => default;
    public static MatchDecision JoinRoom(string name) => new(name, null);
    public static MatchDecision Refuse(string reason) => new(null, reason);
}

/// <summary>
/// Decides where a join-or-create request goes. The server calls it on its own thread, inside the one request,
/// so nothing changes between the choice and the join: two players asking at once always meet. Replace it
/// (<see cref="ServerSettings.Matchmaker"/>) to share matchmaking between servers.
/// </summary>
public interface IMatchmaker
{
    MatchDecision Choose(MatchRequest request, IReadOnlyList<OpenRoom> open);
}

/// <summary>The fullest open room first (so rooms fill before new ones open), else a new room.</summary>
public sealed class LocalMatchmaker : IMatchmaker
{
    public MatchDecision Choose(MatchRequest request, IReadOnlyList<OpenRoom> open)
    {
        OpenRoom? best = null;
        foreach (var room in open)
            if (best is null || room.Players > best.Value.Players) best = room;
        return best is { } b ? MatchDecision.JoinRoom(b.Name) : MatchDecision.Open;
    }
}
