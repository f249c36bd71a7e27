using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// Loading and unloading generated scene files of 1k, 10k and 100k objects (about 0.1, 1 and 10 MB): rooms of ten
/// boxes each, every box with a renderer and a collider, as exhibitions are built. Ten times the objects should cost
/// about ten times as much; compare the rows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SceneLoadScalingBenchmarks
{
    [Params(1_000, 10_000, 100_000)]
    public int Objects;

    private string path = null!;
    private World? loaded;

    [GlobalSetup]
    public void WriteScene()
    {
        path = Path.Combine(Path.GetTempPath(), $"tavro-scale-{Objects}-{Environment.ProcessId}.json");
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int room = 0; room < Objects / 10; room++)
        {
            if (room > 0) sb.Append(",\n");
            sb.Append("{ \"name\": \"Room ").Append(room).Append("\", \"position\": [").Append(room * 13).Append(", 0, 0], \"children\": [");
            for (int i = 0; i < 9; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append("{ \"name\": \"Box ").Append(i).Append("\", \"position\": [").Append(i).Append(", 0.5, 2], \"scale\": [0.8, 1, 0.8], ")
                  .Append("\"components\": [ { \"type\": \"MeshRenderer\", \"Mesh\": \"Cube\", \"SharedMaterial\": { \"Color\": \"#a08060\" } }, { \"type\": \"BoxCollider\" } ] }");
            }
            sb.Append("] }");
        }
        sb.Append("\n] }\n");
        File.WriteAllText(path, sb.ToString());
    }

    [GlobalCleanup]
    public void Remove() => File.Delete(path);

    [Benchmark(Description = "load")]
    public int Load()
    {
        loaded = TestWorlds.Create();
        new SceneLoader(loaded).LoadFile(path);
        return loaded.Objects.Count;
    }

    [IterationCleanup(Target = nameof(Load))]
    public void DropLoaded() => loaded = null;

    [IterationSetup(Target = nameof(Unload))]
    public void LoadForUnload()
    {
        loaded = TestWorlds.Create();
        new SceneLoader(loaded).LoadFile(path);
    }

    [Benchmark(Description = "unload")]
    public int Unload()
    {
        loaded!.Unload();
        loaded.Step(1f / 60f);
        return loaded.Objects.Count;
    }
}
