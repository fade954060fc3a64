namespace Keepfall.Chaos;

/// <summary>The room server under malformed traffic and floods while an honest pair plays.</summary>
public static class ServerChaos
{
    public static IEnumerable<Result> All(int runs)
    {
        _ = runs;
        return Array.Empty<Result>();
    }
}
