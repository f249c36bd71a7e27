using System.Globalization;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// "--retained SCENE": the managed heap a loaded scene keeps while its loader stays alive, as the app keeps it for
/// the session, against the size of the file. What the scene's objects need stays; the parsed text should not.
/// </summary>
public static class RetainedAfterLoad
{
    public static void Run(string scene)
    {
        long before = Settled();
        var world = TestWorlds.Create();
        var loader = new SceneLoader(world);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var phases = new List<string>();
        loader.LoadFile(scene, new Phase(f => phases.Add($"{f:0.0}@{clock.ElapsedMilliseconds}ms")));
        Console.WriteLine("load phases: " + string.Join(", ", phases));
        long after = Settled();
        GC.KeepAlive(loader);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(scene)}: {new FileInfo(scene).Length / 1048576.0:0.00} MB file, {world.Objects.Count} objects, {(after - before) / 1048576.0:0.0} MB retained ({(after - before) / (double)world.Objects.Count:0} B an object)"));
        GC.KeepAlive(world);
    }

    private sealed class Phase(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
