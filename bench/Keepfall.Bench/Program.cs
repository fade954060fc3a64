using System.Reflection;

// Plain benchmark harness: every static class with [Bench("name")] and a static Run(string[]) is one benchmark.
// dotnet run -c Release --project bench/Keepfall.Bench -- NAME [args]   (no name lists them)
var benches = typeof(BenchAttribute).Assembly.GetTypes()
    .Select(t => (t, a: t.GetCustomAttribute<BenchAttribute>()))
    .Where(x => x.a != null)
    .ToDictionary(x => x.a!.Name, x => x.t);
if (args.Length == 0 || !benches.TryGetValue(args[0], out Type? type))
{
    Console.WriteLine("usage: Keepfall.Bench NAME [args]; benchmarks: " + string.Join(", ", benches.Keys.Order()));
    return args.Length == 0 ? 0 : 2;
}
MethodInfo run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!;
run.Invoke(null, new object[] { args.Skip(1).ToArray() });
return 0;

[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
