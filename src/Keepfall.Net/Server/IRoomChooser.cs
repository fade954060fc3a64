namespace Keepfall.Net.Server;

/// <summary>One player's join-or-create request as the server sees it.</summary>
public readonly record struct RoomRequest(string Version, int MaxPlayers, string RulesKey, string Nick);

/// <summary>A room on this server that takes newcomers and fits the request (same version, size and rules).</summary>
public readonly record struct OpenRoom(string Name, int Players, int MaxPlayers);

/// <summary>What to do with a request: join a listed room, open a new one here, or refuse with a reason the player is shown.</summary>
public readonly record struct RoomChoice(string? Join, string? Refusal)
{
    public static RoomChoice Open => default;
    public static RoomChoice JoinRoom(string name) => new(name, null);
    public static RoomChoice Refuse(string reason) => new(null, reason);
}

/// <summary>
/// Decides where a join-or-create request goes. The server calls it on its own thread, inside the one request,
/// so nothing changes between the choice and the join: two players asking at once always meet. Replace it
/// with <see cref="ServerSettings.RoomChooser"/>; matchmaking shared between servers is <see cref="IMatchmaker"/>.
/// </summary>
public interface IRoomChooser
{
    RoomChoice Choose(RoomRequest request, IReadOnlyList<OpenRoom> open);
}

/// <summary>The fullest open room first (so rooms fill before new ones open), else a new room.</summary>
public sealed class LocalRoomChooser : IRoomChooser
{
    public RoomChoice Choose(RoomRequest request, IReadOnlyList<OpenRoom> open)
    {
        OpenRoom? best = null;
        foreach (var room in open)
            if (best is null || room.Players > best.Value.Players) best = room;
        return best is { } b ? RoomChoice.JoinRoom(b.Name) : RoomChoice.Open;
    }
}
