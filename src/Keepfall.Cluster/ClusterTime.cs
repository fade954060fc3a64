namespace Keepfall.Cluster;

/// <summary>The clock of the cluster's grains and tickets; tests hand in their own.</summary>
public sealed class ClusterTime(TimeProvider clock)
{
    public static readonly ClusterTime System = new(TimeProvider.System);
    public DateTimeOffset Now => clock.GetUtcNow();
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}
