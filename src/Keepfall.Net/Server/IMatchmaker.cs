namespace Keepfall.Net.Server;

/// <summary>
/// Matchmaking shared with other room servers. A server without one matches among its own rooms, as a
/// server alone always has. Players are matched on a key: their game version, and a digest of the room
/// rules they bring; only players with equal keys meet, and a ticket is good for its key only.
/// </summary>
public interface IMatchmaker
{
    /// <summary>
    /// Finds a room for two for a player who came in through this server; with <paramref name="hereOnly"/>
    /// (a client that cannot follow a redirect) among this server's rooms, or a new one here.
    /// </summary>
    Task<MatchDecision> JoinOrCreateAsync(string matchKey, bool hereOnly = false);

    /// <summary>
    /// Takes a room whose first player waits in it, as join-or-create does, but never makes one: join-random
    /// is refused when nobody waits, as on a server alone, and the player then creates a room it is master of.
    /// </summary>
    Task<MatchDecision> JoinWaitingAsync(string matchKey, bool hereOnly = false);

    /// <summary>The room a ticket opens on this server, or null with the reason when the ticket is refused.</summary>
    string? Redeem(string ticket, string matchKey, out string refusal);

    /// <summary>A room that waited for its second player no longer does (it filled, emptied or closed).</summary>
    void StoppedWaiting(string matchKey, string room);

    /// <summary>
    /// A room's first player is in it and it still waits for its second: listed again if matchmaking lost it,
    /// and from now on offered to join-random too.
    /// </summary>
    void StillWaiting(string matchKey, string room);
}

/// <summary>
/// Where a player goes: a room on this server (joined or made under that name), or another server's
/// address with the ticket to show there. <see cref="Failure"/> is set when matchmaking could not be asked;
/// <see cref="NoneWaiting"/> is its answer to a join-random when no room waits.
/// </summary>
public readonly record struct MatchDecision(string Room, string? RedirectAddress, string? Ticket, string? Failure, bool NoneWaiting = false)
{
    public static readonly MatchDecision Nothing = new("", null, null, null, NoneWaiting: true);
    public static MatchDecision Local(string room) => new(room, null, null, null);
    public static MatchDecision Redirect(string address, string ticket) => new("", address, ticket, null);
    public static MatchDecision Failed(string why) => new("", null, null, why);
    public bool IsRedirect => RedirectAddress is not null;
}
