using Keepfall.Net.Protocol;
using Keepfall.Net.Server;

namespace Keepfall.Net.Tests;

/// <summary>Join-random on a server whose matchmaking is shared: it joins a room someone waits in, or is refused.</summary>
public class ClusterJoinRandomTests
{
    /// <summary>Matchmaking that always gives the same answer, and opens "placed" with any ticket.</summary>
    sealed class Answering(MatchDecision answer) : IMatchmaker
    {
        public Task<MatchDecision> JoinOrCreateAsync(string matchKey, bool hereOnly) => Task.FromResult(answer);
        public Task<MatchDecision> JoinWaitingAsync(string matchKey, bool hereOnly) => Task.FromResult(answer);
        public string? Redeem(string ticket, string matchKey, out string refusal)
        {
            refusal = "";
            return "placed";
        }
        public void StoppedWaiting(string matchKey, string room) { }
        public void StillWaiting(string matchKey, string room) { }
    }

    public static TheoryData<string, bool, bool, int> Cases => new()
    {
        // what happens, by ticket (else join-random), joined (else refused), rooms made
        { "nobody waits", false, false, 0 },
        { "the room it was given has gone", false, false, 0 },
        { "matchmaking is out of reach", false, false, 0 },
        { "the room it was given has gone", true, false, 0 },
        // join-or-create's ticket: whichever player arrives first makes the room
        { "join-or-create", true, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Join_random_never_makes_a_room(string what, bool byTicket, bool joins, int rooms)
    {
        var matchmaking = new Answering(what switch
        {
            "nobody waits" => MatchDecision.Nothing,
            "matchmaking is out of reach" => MatchDecision.Failed("matchmaking is not reachable"),
            _ => MatchDecision.Local("placed"),
        });
        using var net = new TestNet(Link.Udp, s => s.Matchmaker = matchmaking);
        var eve = new RawPeer(net);
        eve.Connect(RawPeer.Hello());
        net.Until(() => eve.Got(Kind.Welcome));
        if (!byTicket) eve.Send(Kind.JoinRandom);
        else eve.Send(Kind.JoinTicket, w =>
        {
            w.Str("ticket");
            w.Bool(what == "join-or-create");
            if (what == "join-or-create") w.Bool(false);   // no rules
        });
        net.Until(() => eve.Got(Kind.Joined) || eve.Got(Kind.JoinRandomFailed) || eve.Got(Kind.CreateRoomFailed), what: what);

        Assert.True(eve.Got(joins ? Kind.Joined : Kind.JoinRandomFailed), what);
        Assert.Equal(rooms, net.Server.GetStats().Rooms);
        eve.Dispose();
    }
}
