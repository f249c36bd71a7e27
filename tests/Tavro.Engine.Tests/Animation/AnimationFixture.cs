/*
 * Builds a throwaway world in which an animated figure can be stepped frame by frame and its pose
 * read back as plain numbers. The constructor writes clip files and a controller file into a
 * temporary folder, creates the figure with its children, and gives its animator the loaded
 * controller. A test then sets parameters and advances the world, directly or through a short
 * script, and reads the arm's local position to tell which state is playing. Disposing deletes the
 * folder, so it comes last.
 */
using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Animation;

/// <summary>
/// A figure with an arm and a leg, played by a small controller whose clips put easy numbers on the arm:
/// idle x=0, walk x=1, run x=2 (blended by Speed), jump y from 0 to 1 over 0.5 s, fall x=5, climb x=7, dash x=9.
/// </summary>
public sealed class AnimationFixture : IDisposable
{
    public const float Step = 1f / 60f;

    /// <summary>
    /// In Locomotion each motion's x equals its threshold, so a linear blend puts the arm at x =
    /// Speed: 1.5 lies halfway between walk and run and gives 1.5. Changing a threshold or a clip's
    /// x breaks that match.
    /// </summary>
    public const string Controller = """
        {
          "parameters": [
            { "name": "Speed", "type": "float" },
            { "name": "Grounded", "type": "bool", "default": true },
            { "name": "Climbing", "type": "bool" },
            { "name": "ClimbDirection", "type": "float" },
            { "name": "Jump", "type": "trigger" }
          ],
          "states": [
            { "name": "Locomotion", "blend": { "parameter": "Speed", "motions": [
                { "threshold": 0, "clip": "idle.json" }, { "threshold": 1, "clip": "walk.json" }, { "threshold": 2, "clip": "run.json" } ] } },
            { "name": "Jump", "clip": "jump.json" },
            { "name": "Fall", "clip": "fall.json" },
            { "name": "Climb", "clip": "climb.json", "speedParameter": "ClimbDirection" },
            { "name": "Dash", "clip": "dash.json" }
          ],
          "transitions": [
            { "from": "any", "to": "Climb", "conditions": [ { "parameter": "Climbing", "is": true } ] },
            { "from": "any", "to": "Jump", "conditions": [ { "parameter": "Jump" } ] },
            { "from": "Climb", "to": "Locomotion", "conditions": [ { "parameter": "Climbing", "is": false } ] },
            { "from": "Jump", "to": "Fall", "exitTime": 1 },
            { "from": "Fall", "to": "Locomotion", "conditions": [ { "parameter": "Grounded" } ], "duration": 0.2 },
            { "from": "Locomotion", "to": "Fall", "conditions": [ { "parameter": "Grounded", "is": false } ] },
            { "from": "Locomotion", "to": "Dash", "conditions": [ { "parameter": "Speed", "greater": 10 } ] },
            { "from": "Dash", "to": "Locomotion", "conditions": [ { "parameter": "Speed", "less": 10 } ] }
          ]
        }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the first Write;
    /// its unique name keeps fixtures apart.
    /// </summary>
    public readonly string Dir = Directory.CreateTempSubdirectory("tavro-anim-").FullName;
    public readonly World World = new();
    public readonly SceneObject Figure;
    public readonly Transform Arm;
    public readonly Animator Animator;

    public AnimationFixture(string? controller = null)
    {
        Write("idle.json", Constant("Arm", 0, 1));
        Write("walk.json", Constant("Arm", 1, 1));
        Write("run.json", Constant("Arm", 2, 0.5f));
        Write("fall.json", Constant("Arm", 5, 1));
        // x stays at 7 to identify the state while y runs from 0 to 1 over one second, which makes
        // playback progress visible.
        Write("climb.json", """{ "loop": true, "curves": [ { "path": "Arm", "position": [[0, 7, 0, 0], [1, 7, 1, 0]] } ] }""");
        Write("dash.json", Constant("Arm", 9, 1));
        Write("jump.json", """{ "curves": [ { "path": "Arm", "position": [[0, 0, 0, 0], [0.5, 0, 1, 0]] } ] }""");
        Figure = World.CreateObject("Figure");
        // The name must match the "Arm" path in the clips.
        Arm = World.CreateObject("Arm", Figure.Transform).Transform;
        World.CreateObject("Leg", Figure.Transform);
        Animator = Figure.AddComponent<Animator>();
        // Loaded after the clips are written, since the controller refers to them by bare file
        // name and sits in the same folder.
        Animator.Controller = AnimatorController.Load(Write("figure.json", controller ?? Controller));
    }

    /// <summary>A looping clip that holds the path's local position at (x, 0, 0).</summary>
    public static string Constant(string path, float x, float length) =>
        $$"""{ "loop": true, "length": {{length}}, "curves": [ { "path": "{{path}}", "position": [[0, {{x}}, 0, 0]] } ] }""";

    /// <summary>
    /// Replaces a file of the same name, and returns the full path so it can be passed straight to
    /// a loader.
    /// </summary>
    public string Write(string name, string text)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    /// <summary>Plays a line such as "trigger Jump; bool Grounded false; float Speed 1; step 30".</summary>
    public void Play(string script)
    {
        // Parts run in order, so parameters must be set before the step meant to see them; "step
        // 30" advances 30/60 = 0.5 s. Empty parts are dropped, but words within a part need
        // exactly one space between them.
        foreach (var part in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = part.Split(' ');
            switch (w[0])
            {
                case "step": Frames(int.Parse(w[1])); break;
                case "trigger": Animator.SetTrigger(w[1]); break;
                case "bool": Animator.SetBool(w[1], bool.Parse(w[2])); break;
                case "float": Animator.SetFloat(w[1], float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException($"unknown step '{part}'");
            }
        }
    }

    public Vector3 ArmPosition => Arm.LocalPosition;

    /// <summary>
    /// The folder still holds the written files, and a non-recursive delete would throw.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
