/*
 * Registers the settings and clock that the matchmaking and directory grains take through their
 * constructors.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Orleans.Hosting;

namespace Keepfall.Cluster;

public static class SiloSetup
{
    /// <summary>What every silo of a Keepfall cluster needs besides its clustering.</summary>
    public static ISiloBuilder AddKeepfallCluster(this ISiloBuilder silo, ClusterSettings? settings = null, ClusterTime? time = null)
    {
        var s = settings ?? new ClusterSettings();
        // The options system creates its own instance, so a property added to ClusterSettings must
        // be copied here too, or grains see its default.
        silo.Services.Configure<ClusterSettings>(o =>
        {
            o.RefreshEvery = s.RefreshEvery;
            o.DropAfter = s.DropAfter;
            o.DirectoryCacheFor = s.DirectoryCacheFor;
            o.EntryNodeDeviceThreshold = s.EntryNodeDeviceThreshold;
            o.TicketLifetime = s.TicketLifetime;
        });
        // A ClusterTime registered earlier stays, even when another is passed in.
        silo.Services.TryAddSingleton(time ?? ClusterTime.System);
        return silo;
    }
}
