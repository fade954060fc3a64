using Keepfall.Engine;

/// <summary>Cost of one engine frame with many shown objects, each with a trivial behaviour.</summary>
[Bench("engine")]
public static class EngineBench
{
    sealed class Spin : Behaviour
    {
        public float Angle;
        protected override void OnFrame() => Angle += Time.Delta;
    }

    public static void Run(string[] args)
    {
        foreach (int n in new[] { 1_000, 10_000 })
        {
            var e = new GameEngine(new EngineOptions { FixedStep = 1f / 60f });
            for (int i = 0; i < n; i++) e.CreateObject("o" + i).AddBehaviour<Spin>();
            var r = Measure.Ms(() => e.Frame(), warmup: 200, runs: 2000);
            Measure.Report($"frame with {n} objects and behaviours", r);
        }
    }
}
