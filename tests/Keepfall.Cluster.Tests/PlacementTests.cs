namespace Keepfall.Cluster.Tests;

public sealed class PlacementTests
{
    public static TheoryData<string, string, string?> Cases() => new()
    {
        // loads "node=devices,...", entry node, expected
        { "a=10,b=0,c=5", "a", "a" },      // entry below the threshold keeps its room: no redirect
        { "a=100,b=7,c=5", "a", "c" },     // at the threshold: fewest devices
        { "a=100,b=5,c=5", "a", "b" },     // tie away from the entry: lowest id
        { "a=100,b=100,c=100", "c", "c" }, // tie with the entry: the entry
        { "b=50,c=60", "a", "b" },         // the entry is not in the cluster (any more)
        { "", "a", null },                 // no node at all
    };

    [Theory, MemberData(nameof(Cases))]
    public void New_rooms_go_where_the_rules_say(string loads, string entry, string? expected)
    {
        var devices = loads.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1]));
        Assert.Equal(expected, Placement.Pick(devices.Keys.ToList(), n => devices[n], entry, threshold: 100));
    }
}
