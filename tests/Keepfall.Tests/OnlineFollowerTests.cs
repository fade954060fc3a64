using System.Numerics;
using Keepfall.Online;
using Xunit.Abstractions;

namespace Keepfall.Tests;

/// <summary>How far behind the other device draws a marching soldier, on the in-memory network with delay and stream loss.</summary>
public class OnlineFollowerTests(ITestOutputHelper output)
{
    /// <summary>Average and worst distance between the master's soldier and the other device's copy while it marches.</summary>
    static (float Average, float Worst) MeasureGap(double latency, double loss)
    {
        using var rig = new OnlineTestRig(latency, loss).Meet();
        var (a, b) = (rig.A, rig.B);
        rig.Seconds(2);
        a.Own!.SetGold(1000);
        a.Click(new Vector3(-12, 0, 2));
        rig.Until(() => b.Units().Count == 1 && b.Units()[0].clientStarted, what: "the copy following the stream");
        Unit master = a.Units().Single(), copy = b.Units().Single();
        rig.Seconds(1); // the follower settles on the stream
        float sum = 0, worst = 0;
        int n = 0;
        for (int i = 0; i < (int)(6 / OnlineTestRig.Step); i++)
        {
            rig.Frame();
            a.E.MakeCurrent();
            Vector3 truth = master.Transform.Position;
            b.E.MakeCurrent();
            float gap = Vector3.Distance(new Vector3(truth.X, 0, truth.Z), copy.Transform.Position with { Y = 0 });
            sum += gap;
            worst = MathF.Max(worst, gap);
            n++;
        }
        a.E.MakeCurrent();
        Assert.False(master.Attacking); // measured on the march, not in a fight
        return (sum / n, worst);
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.5f)]
    [InlineData(0.15, 0.0, 0.5f)]
    [InlineData(0.15, 0.3, 1.0f)]
    public void A_marching_soldier_is_drawn_close_behind_on_the_other_device(double latency, double loss, float averageLimit)
    {
        var (average, worst) = MeasureGap(latency, loss);
        output.WriteLine($"delay {latency * 1000:0} ms, stream loss {loss:P0}: average gap {average:0.00}, worst {worst:0.00}");
        Assert.True(average < averageLimit, $"average gap {average:0.00} (worst {worst:0.00}) is not under {averageLimit}");
    }
}
