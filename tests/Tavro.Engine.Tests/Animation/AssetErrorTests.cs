/*
 * Checks that a faulty controller or clip file is refused with a SceneFileException that tells the
 * author where the fault is. Both tests write a broken file into the fixture's folder and load a
 * controller from there, since a controller loads the clips it names. They then compare the file,
 * line, JSON path and start of the problem text. Controller faults are made by changing one piece
 * of the good controller, clip faults by replacing a whole clip.
 */
using Tavro.Engine.Animation;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Animation;

public sealed class AssetErrorTests : IDisposable
{
    private readonly AnimationFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each row breaks one rule of the controller format. Both strings are literal text, so their
    /// spacing must match the fixture's controller exactly.
    /// </summary>
    public static TheoryData<string, string, string, string> BadControllers => new()
    {
        // replace, with (the line it stands on is the one named), JSON path, problem
        { "\"to\": \"Fall\", \"exitTime\": 1", "\"to\": \"Fal\", \"exitTime\": 1", "$.transitions[3].to", "unknown state \"Fal\"" },
        { "\"from\": \"Climb\"", "\"from\": \"Climbing\"", "$.transitions[2].from", "unknown state \"Climbing\"" },
        { "{ \"parameter\": \"Jump\" }", "{ \"parameter\": \"Jmup\" }", "$.transitions[1].conditions[0].parameter", "unknown parameter \"Jmup\"" },
        { "\"blend\": { \"parameter\": \"Speed\"", "\"blend\": { \"parameter\": \"Climbing\"", "$.states[0].blend.parameter", "\"Climbing\" is a bool; a float is needed here" },
        { "\"to\": \"Fall\", \"exitTime\": 1 ", "\"to\": \"Fall\" ", "$.transitions[3]", "a transition needs \"conditions\" or an \"exitTime\"" },
        { "\"clip\": \"jump.json\"", "\"clip\": \"jumps.json\"", "$.states[1].clip", "missing clip 'jumps.json'" },
        { "{ \"parameter\": \"Speed\", \"greater\": 10 }", "{ \"parameter\": \"Speed\", \"is\": true }", "$.transitions[6].conditions[0]", "\"Speed\" is a float: test it with \"greater\" or \"less\"" },
        { "\"name\": \"Dash\", \"clip\"", "\"name\": \"Fall\", \"clip\"", "$.states[4].name", "a second state named \"Fall\"" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void A_bad_controller_is_refused_with_the_file_line_and_path(string replace, string with, string jsonPath, string problem)
    {
        // Replace returns the text unchanged when nothing matches, so without this check a row
        // that no longer fits the controller would load a good file and fail with a misleading
        // message.
        Assert.Contains(replace, AnimationFixture.Controller);
        var text = AnimationFixture.Controller.Replace(replace, with);
        // The last match is taken because the new text can also stand on an earlier, valid line:
        // the row that renames Dash to Fall repeats the real Fall state, and the later one is at
        // fault. Adding 1 turns the index into a line number counted from 1.
        int line = text.Split('\n').ToList().FindLastIndex(l => l.Contains(with)) + 1;
        var path = f.Write("bad.json", text);
        var e = Assert.Throws<SceneFileException>(() => AnimatorController.Load(path));
        Assert.Equal((path, line, jsonPath), (e.File, e.Line, e.JsonPath));
        // The start is enough, so the message may go on after the part given in the row.
        Assert.StartsWith(problem, e.Problem);
    }

    /// <summary>
    /// The JSON path goes down to the smallest faulty element. In position[1][0] the second key's
    /// time is wrong because it repeats 0, and in position[0][1] it is the first key's x, given as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "path": "Arm", "position": [[0, 1, 2]] } ] }""", "$.curves[0].position[0]", "a key is [time, x, y, z], found a list of 3")]
    [InlineData("""{ "curves": [ { "path": "Arm", "position": [[0, 1, 2, 3], [0, 1, 2, 3]] } ] }""", "$.curves[0].position[1][0]", "key times must increase (0 follows 0)")]
    [InlineData("""{ "curves": [ { "path": "Arm", "position": [] } ] }""", "$.curves[0].position", "expected a list of keys [time, x, y, z] at increasing times, found an empty list")]
    [InlineData("""{ "curves": [ { "path": "Arm", "position": [[0, "1", 2, 3]] } ] }""", "$.curves[0].position[0][1]", "expected a number, found a text")]
    [InlineData("""{ "curves": [ { "path": "../Arm", "position": [[0, 1, 2, 3]] } ] }""", "$.curves[0].path", "bad path \"../Arm\"")]
    [InlineData("""{ "curves": [ { "path": "Arm//Hand", "rotation": [[0, 1, 2, 3]] } ] }""", "$.curves[0].path", "bad path \"Arm//Hand\"")]
    [InlineData("""{ "curves": [ { "path": "Arm" } ] }""", "$.curves[0]", "a curve needs \"position\", \"rotation\" or \"scale\" keys")]
    [InlineData("""{ "length": 1, "curves": [ { "path": "Arm", "scale": [[2, 1, 1, 1]] } ] }""", "$.curves[0].scale[0][0]", "a key at 2 s is past the clip's length of 1 s")]
    [InlineData("""{ "interpolation": "cubic", "curves": [] }""", "$.interpolation", "unknown interpolation 'cubic' (expected linear or smooth)")]
    public void A_bad_clip_is_refused_with_its_own_file_and_path(string clip, string jsonPath, string problem)
    {
        // The fixture's figure.json uses jump.json for one of its states, so loading the good
        // controller runs into the bad clip.
        var clipPath = f.Write("jump.json", clip);
        var e = Assert.Throws<SceneFileException>(() => AnimatorController.Load(Path.Combine(f.Dir, "figure.json")));
        // Every clip above is written on one line, so the line is 1 and the path alone tells the
        // faults apart.
        Assert.Equal((1, jsonPath), (e.Line, e.JsonPath));
        // The error must name the clip, not the controller that was being loaded.
        Assert.Equal(Path.GetFileName(clipPath), Path.GetFileName(e.File));
        Assert.StartsWith(problem, e.Problem);
    }
}
