/*
 * Checks room tickets from issue to redemption: one node issues, another redeems, and the outcome
 * is a TicketCheck value. The Node helper builds each party from a secret, a node id and the
 * test's one manual clock, so advancing that clock ages tickets for all of them. Bad tickets are
 * made by altering a good one through Decode and Flip, which undo and redo the URL-safe base64
 * form.
 */
namespace Keepfall.Cluster.Tests;

public sealed class TicketTests
{
    const string SecretText = "correct horse battery staple 42";
    static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(15);
    readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Each call gives a separate RoomTickets, so a replay must be tried on the same instance that
    /// redeemed the ticket first.
    /// </summary>
    RoomTickets Node(string id, string secret = SecretText) =>
        new(ClusterSecret.FromText(secret), new ClusterTime(_clock), id, Lifetime);

    [Fact]
    public void A_good_ticket_opens_its_room_on_its_node_once()
    {
        var a = Node("node-a");
        var b = Node("node-b");
        string ticket = a.Issue("room-7", "node-b", "1.2");

        Assert.Equal(TicketCheck.Valid, b.Redeem(ticket, out var grant));
        Assert.Equal(("room-7", "node-b", "1.2"), (grant.Room, grant.NodeId, grant.GameVersion));
        Assert.Equal(TicketCheck.Replayed, b.Redeem(ticket, out _));
    }

    /// <summary>
    /// Names rather than tickets, because a ticket needs the clock and nodes of the running test;
    /// A_bad_ticket_is_refused turns each name into one.
    /// </summary>
    public static TheoryData<string, TicketCheck> BadTickets() => new()
    {
        { "other secret", TicketCheck.Forged },
        { "room changed", TicketCheck.Forged },
        { "signature changed", TicketCheck.Forged },
        { "for another node", TicketCheck.WrongNode },
        { "expired", TicketCheck.Expired },
        { "cut short", TicketCheck.Malformed },
        { "not base64", TicketCheck.Malformed },
        { "empty", TicketCheck.Malformed },
        { "huge", TicketCheck.Malformed },
    };

    [Theory, MemberData(nameof(BadTickets))]
    public void A_bad_ticket_is_refused(string what, TicketCheck expected)
    {
        var b = Node("node-b");
        string good = Node("node-a").Issue("room-7", "node-b", "1");
        // Each arm spoils one thing. The first 20 characters are still valid base64 (15 bytes), so
        // "cut short" tests the length, while "not base64" keeps the length and spoils the
        // alphabet.
        string ticket = what switch
        {
            "other secret" => Node("node-a", "another secret of enough length").Issue("room-7", "node-b", "1"),
            "room changed" => Flip(good, 1 + 8 + 16 + 1 + 6 + 1 + 3),   // a byte of the room's name
            "signature changed" => Flip(good, Decode(good).Length - 1),
            "for another node" => Node("node-a").Issue("room-7", "node-c", "1"),
            "expired" => good,
            "cut short" => good[..20],
            "not base64" => good[..^4] + "!@#$",
            "empty" => "",
            "huge" => new string('A', RoomTickets.MaxTicketChars + 1),
            _ => throw new ArgumentException(what),
        };
        // Exactly 15 seconds, so a ticket is already expired at the moment its lifetime is
        // reached.
        if (what == "expired") _clock.Advance(Lifetime);

        Assert.Equal(expected, b.Redeem(ticket, out var grant));
        // A refusal must hand back nothing from the ticket, even when its text was readable.
        Assert.Equal(default, grant);
    }

    [Fact]
    public void A_refused_ticket_does_not_spend_the_good_one()
    {
        var b = Node("node-b");
        string good = Node("node-a").Issue("room-7", "node-b", "1");
        // The forged copy comes first: if a failed check recorded the ticket as used, the good one
        // would then be Replayed.
        Assert.Equal(TicketCheck.Forged, b.Redeem(Flip(good, 12), out _));
        Assert.Equal(TicketCheck.Valid, b.Redeem(good, out _));
    }

    [Fact]
    public void A_replayed_ticket_stays_refused_until_and_after_it_expires()
    {
        var b = Node("node-b");
        string ticket = Node("node-a").Issue("room-7", "node-b", "1");
        Assert.Equal(TicketCheck.Valid, b.Redeem(ticket, out _));
        // The ticket is now 7.5 seconds old, within its 15; the next advance makes it 22.5, where
        // Expired takes the place of Replayed.
        _clock.Advance(Lifetime / 2);
        Assert.Equal(TicketCheck.Replayed, b.Redeem(ticket, out _));
        _clock.Advance(Lifetime);
        Assert.Equal(TicketCheck.Expired, b.Redeem(ticket, out _));
    }

    [Fact]
    public void The_secret_never_shows_in_text()
    {
        var secret = ClusterSecret.FromText(SecretText);
        Assert.DoesNotContain(SecretText, secret.ToString());
        Assert.DoesNotContain(SecretText, $"{secret}");
        // The text is too short to be accepted, and the exception must not quote it.
        var e = Assert.Throws<ArgumentException>(() => ClusterSecret.FromText("short one"));
        Assert.DoesNotContain("short one", e.Message);
    }

    static byte[] Decode(string t)
    {
        string s = t.Replace('-', '+').Replace('_', '/');
        // Puts back the stripped padding: 22 characters need two '=', 20 need none, which the
        // outer % 4 turns from 4 into 0.
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    static string Flip(string ticket, int index)
    {
        byte[] raw = Decode(ticket);
        // Flips a single bit, so the length and the encoding stay good and the change can be told
        // from the content alone.
        raw[index] ^= 0x20;
        return Convert.ToBase64String(raw).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
