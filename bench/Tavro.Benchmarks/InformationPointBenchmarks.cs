using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Runtime;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;

namespace Tavro.Benchmarks;

/// <summary>
/// One frame of 500 points of interest and 500 interactables (the demo's templates, 2 m apart on a grid) with the
/// visitor walking a circle among them, so some cross into and out of their panels every frame; against a plain loop
/// doing the same distance tests, visibility switches, button fades, marker pulses and key tests within reach on the
/// same objects. Results: bench/results/info-frame-step.md.
/// </summary>
[MemoryDiagnoser]
public class InformationPointBenchmarks
{
    private const int Columns = 40;
    private const int Rows = 25;
    private const float Spacing = 2f;
    private const float Step = 1f / 60f;
    private const float VisibleDistance = 10f;
    private const float InteractDistance = 3f;

    private World world = null!;
    private Transform player = null!;
    private Item[] items = null!;
    private int frame;
    private int presses;
    private double clock;

    /// <summary>What the plain loop keeps of each point: its position and the objects it switches.</summary>
    private sealed record Item(Vector3 Position, SceneObject Point, SceneObject Background, SceneObject Title, SceneObject Text,
        SceneObject? KeyBackground, Image? ButtonImage, Vector3 PointScale);

    [GlobalSetup]
    public void Setup()
    {
        var templates = DemoScene.FindFile("scenes/demo/templates/point-of-interest.json")
            ?? throw new FileNotFoundException("scenes/demo/templates not found");
        var folder = Path.GetDirectoryName(Path.GetDirectoryName(templates))!;
        var json = new StringBuilder("""{ "objects": [ { "name": "Visitor", "tag": "Player" }""");
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                bool interactable = (r + c) % 2 == 1;
                json.Append($$""", { "template": "templates/{{(interactable ? "interactable" : "point-of-interest")}}.json", "name": "P{{r}}_{{c}}", "position": [{{c * Spacing}}, 1.6, {{r * Spacing}}] }""");
            }
        }
        json.Append("] }");
        world = TestWorlds.Create();
        new SceneLoader(world).LoadText(json.ToString(), Path.Combine(folder, "information-benchmark.json"));
        player = world.FindByPath("/Visitor")!.Transform;
        // The labels' billboards turn to a camera, which this scene lacks; they are a behaviour of their own, not
        // part of what is compared here.
        foreach (var billboard in world.FindAll<TAVROBillboard>()) world.Destroy(billboard);
        world.Step(Step); // starts everything, so the measured frames are steady ones

        items = world.Roots.Where(o => o.Name.StartsWith('P')).Select(o =>
        {
            var canvas = o.Transform.Find("Canvas")!;
            SceneObject Child(string name) => canvas.Find(name)!.SceneObject;
            bool interactable = o.GetComponent<TAVROInteractable>() is not null;
            return new Item(o.Transform.Position, Child("Point"), Child("Background"), Child("Title"), Child("Text"),
                interactable ? Child("KeyBackground") : null, interactable ? Child("Button").GetComponent<Image>() : null,
                Child("Point").Transform.LocalScale);
        }).ToArray();
    }

    /// <summary>The visitor's next place on a 15 m circle round the middle of the grid.</summary>
    private Vector3 NextPosition()
    {
        frame++;
        float a = frame * 0.01f;
        return new Vector3(39 + 15 * MathF.Cos(a), 0, 24 + 15 * MathF.Sin(a));
    }

    [Benchmark(Baseline = true, Description = "plain loop: distances, switches, fades, pulses, keys")]
    public void PlainLoop()
    {
        var visitor = NextPosition();
        player.Position = visitor;
        clock += Step;
        float s = 1f + 0.05f * (float)Math.Sin(2 * clock);
        var list = items;
        var input = world.Input;
        for (int i = 0; i < list.Length; i++)
        {
            var item = list[i];
            float d = Vector3.Distance(item.Position, visitor);
            bool near = d <= VisibleDistance;
            item.Point.SetActive(!near);
            item.Background.SetActive(near);
            item.Title.SetActive(near);
            item.Text.SetActive(near);
            bool inReach = item.KeyBackground is not null && d <= InteractDistance;
            if (item.KeyBackground is not null) item.KeyBackground.SetActive(near && inReach);
            if (item.ButtonImage is not null) item.ButtonImage.Color = item.ButtonImage.Color with { A = near ? 0.2f : 0f };
            if (!near) item.Point.Transform.LocalScale = item.PointScale * s;
            // The interactables' key test within reach (nothing presses it here; the test is what costs).
            if (inReach && input.WasPressed(Key.E)) presses++;
        }
    }

    [Benchmark(Description = "World.Step with 1,000 information points")]
    public void WorldStep()
    {
        player.Position = NextPosition();
        world.Step(Step);
    }
}
