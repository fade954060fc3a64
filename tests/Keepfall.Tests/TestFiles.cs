namespace Keepfall.Tests;

/// <summary>The test scripts beside the sources, and a scratch folder that goes with the test.</summary>
internal sealed class TestFiles : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("keepfall-test").FullName;

    public string this[string name] => Path.Combine(Dir, name);

    public void Dispose() => Directory.Delete(Dir, recursive: true);

    /// <summary>A script of tests/Keepfall.Tests/Scripts (tests run from their build folder, below the source tree).</summary>
    public static string Script(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "tests", "Keepfall.Tests", "Scripts", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"script {name} not found above {AppContext.BaseDirectory}");
    }
}
