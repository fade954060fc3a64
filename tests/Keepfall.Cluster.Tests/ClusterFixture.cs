/*
 * Starts an in-process Orleans cluster of three silos and gives tests its client's grain factory.
 * The silos share one manual clock and one settings object, so a test makes a period run out by
 * advancing the clock by that setting instead of waiting.
 */
using Orleans.TestingHost;

namespace Keepfall.Cluster.Tests;

/// <summary>Three silos in this process, sharing one clock that moves only when a test moves it.</summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    public static readonly ClusterSettings Settings = new() { EntryNodeDeviceThreshold = 100 };
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test.
    /// </summary>
    public InProcessTestCluster Cluster { get; private set; } = null!;
    public IGrainFactory Grains => Cluster.Client;

    public async Task InitializeAsync()
    {
        var time = new ClusterTime(Clock);
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) => silo.AddKeepfallCluster(Settings, time));
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class ClusterCollection : ICollectionFixture<ClusterFixture>
{
    public const string Name = "in-process cluster";
}
