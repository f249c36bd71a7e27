using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Information;

/// <summary>
/// A floor, a player body (tag "Player", a character mover, no controller: tests place it exactly) and the objects
/// given as scene JSON, loaded beside the demo's templates so "templates/..." resolves. Keys are scripted.
/// </summary>
internal sealed class InfoScene
{
    public const float Dt = 1f / 60f;

    private const string Floor = """{ "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [80, 1, 80] } ] }""";
    private const string PlayerBody = """{ "name": "Body", "tag": "Player", "components": [ { "type": "CharacterMover", "Center": [0, 0.9, 0], "Radius": 0.4, "Height": 1.8 } ] }""";

    public readonly World World = TestWorlds.Create();
    public readonly ScriptedInput Keys = new();

    public InfoScene(string objects, bool withPlayer = true)
    {
        World.Input.AddSource(Keys);
        var all = string.Join(", ", new[] { Floor, withPlayer ? PlayerBody : null, objects }.Where(s => !string.IsNullOrWhiteSpace(s)));
        new SceneLoader(World).LoadText($$"""{ "objects": [ {{all}} ] }""", Path.Combine(DemoFolder, "information-test.json"));
    }

    public static string DemoFolder => Path.GetDirectoryName(DemoFiles.Path("museum.json"))!;

    public SceneObject Player => World.FindByPath("/Body")!;

    public CharacterMover Mover => Player.GetComponent<CharacterMover>()!;

    public SceneObject Object(string path) => World.FindByPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    public T Get<T>(string path) where T : class => Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public bool Shown(string path) => Object(path).ActiveSelf;

    public void PlacePlayer(Vector3 feet) => Player.Transform.Position = feet;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Presses <paramref name="key"/> in the next frame only, and steps it.</summary>
    public void Press(Key key)
    {
        Keys.Press(key);
        Step();
    }

    /// <summary>Calls <paramref name="action"/> inside the next frame, where static entry points see this world.</summary>
    public void InFrame(Action action)
    {
        World.Post(action);
        Step();
    }
}
