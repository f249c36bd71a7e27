/*
 * Runs SceneCheck.Run on scene files and compares the problems it reports with those expected. One
 * fixture holds a known set of problems with their lines, and the demo scene must give none. The
 * walking tests write a small scene to a temporary folder through Scene, which adds a row's
 * objects to a fixed floor and player body, and then ask whether a point of interest can be
 * reached. The last tests cover a broken export and a file that is not a scene.
 */
using Tavro.Engine.Platform;
using Tavro.Runtime.Authoring;
using Tavro.Runtime.Tests.Locomotion;

namespace Tavro.Runtime.Tests.Authoring;

public sealed class SceneCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-check-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Searches upwards for the fixture, so the test does not depend on the build output folder. A
    /// missing fixture throws instead of giving an empty result.
    /// </summary>
    private static string Fixture => FileSearch.FindAbove("tests/Tavro.Runtime.Tests/Authoring/Fixtures/check/problems.json")
        ?? throw new FileNotFoundException("the check fixture");

    // Each row: the check, the line of the fixture it points at, and a piece of its text.
    [Fact]
    public void TheFixture_ReportsEachOfItsProblemsOnce_AtItsLine_AndNothingElse()
    {
        (string Check, int Line, string Text)[] expected =
        [
            ("load", 10, "missing asset 'nowhere.png'"),
            ("load", 12, "missing template 'templates/bench.json'"),
            ("load", 15, "Light.Toggle does not take 2 argument(s)"),
            ("reference", 18, "TAVROJumpTest.controller refers to /Spare Body (CharacterMover), which is inactive"),
            ("reference", 20, "playerCamera is /Lamp, which has no Camera"),
            ("key", 23, "/Button A and /Button B share the key E"),
            ("placement", 25, "/Buried Point at (2, 1.5, 6) is inside the solid collider of /Wall"),
            ("placement", 27, "/Far Picture at (60, 1.6, 0) cannot be reached on foot"),
            ("texture", 29, "'too-wide.png' is 8200x2 px"),
            ("trigger", 31, "TAVROTrigger on /Door Zone has no trigger collider"),
            ("video", 33, "TAVROVideo on /Blank Screen has no video player at \"Video/Video Player\""),
            ("media", 35, "missing video 'videos/lost.mp4'"),
            ("media", 38, "missing scene-data file 'exports/scene-data.json'"),
        ];

        var problems = SceneCheck.Run(Fixture);

        // Each expected row must match exactly one problem. Together with the equal count below,
        // this rules out duplicates and extra reports.
        foreach (var (check, line, text) in expected)
            Assert.Single(problems, p => p.Check == check && p.Line == line && p.Problem.Contains(text, StringComparison.Ordinal));
        Assert.Equal(expected.Length, problems.Count);
        Assert.All(problems, p => Assert.EndsWith("problems.json", p.File));
        // The problems must already come in line order. Only the line numbers are compared, so the
        // order of two problems on one line is left open.
        Assert.Equal(problems.OrderBy(p => p.Line).Select(p => p.Line), problems.Select(p => p.Line));
    }

    [Fact]
    public void TheDemo_HasNoProblems() => Assert.Empty(SceneCheck.Run(DemoFiles.Path("museum.json")));

    /// <summary>
    /// Writes a scene with a floor, a player body and the extra objects. The floor's top is at
    /// height 0 and it spans -6 to 6 on X and Z. The body starts at z -4, climbs steps up to 0.3
    /// and slopes up to 45 degrees.
    /// </summary>
    private string Scene(string extra)
    {
        var path = Path.Combine(dir, "walk.json");
        // The extra objects begin on the fourth line of the written file, which the test of the
        // broken export relies on. The doubled dollar sign lets single braces stand as plain JSON.
        File.WriteAllText(path, $$"""
            { "objects": [
              { "name": "Floor", "position": [0, -0.1, 0], "scale": [12, 0.2, 12], "components": [ { "type": "BoxCollider" } ] },
              { "name": "Body", "tag": "Player", "position": [0, 0, -4], "components": [ { "type": "CharacterMover", "Center": [0, 0.9, 0], "Height": 1.8, "Radius": 0.3, "SlopeLimit": 45, "StepOffset": 0.3 } ] },
              {{extra}}
            ] }
            """);
        return path;
    }

    /// <summary>
    /// PY is replaced by each row's height, which is 1.5 above the top of the northern floor: 1.5
    /// for a top at 0, 1.7 at 0.2, 2 at 0.5 and 3.5 at 2. At z 14 the point lies over the second
    /// floor in each row.
    /// </summary>
    private const string Point = """{ "name": "Point", "position": [0, PY, 14], "components": [ { "type": "TAVROPointOfInterest" } ] }""";

    // A second floor to the north (from z 6, where the first ends; from z 8 for the ramp), joined to the first one by what each row says.
    [Theory]
    [InlineData("a seam a hand wide", """{ "name": "North", "position": [0, -0.1, 12.1], "scale": [12, 0.2, 11.8], "components": [ { "type": "BoxCollider" } ] }""", "1.5", true)]
    [InlineData("a step within the step offset", """{ "name": "North", "position": [0, 0.1, 12], "scale": [12, 0.2, 12], "components": [ { "type": "BoxCollider" } ] }""", "1.7", true)]
    [InlineData("a step too high", """{ "name": "North", "position": [0, 0.4, 12], "scale": [12, 0.2, 12], "components": [ { "type": "BoxCollider" } ] }""", "2", false)]
    [InlineData("a ramp of 30 degrees", """{ "name": "North", "position": [0, 1.9, 14], "scale": [12, 0.2, 12], "components": [ { "type": "BoxCollider" } ] }, { "name": "Ramp", "position": [0, 1, 6.3], "rotation": [-30, 0, 0], "scale": [4, 0.2, 4.2], "components": [ { "type": "BoxCollider" } ] }""", "3.5", true)]
    [InlineData("a wall across without a door", """{ "name": "North", "position": [0, -0.1, 12], "scale": [12, 0.2, 12], "components": [ { "type": "BoxCollider" } ] }, { "name": "Wall", "position": [0, 2, 8], "scale": [40, 4, 0.2], "components": [ { "type": "BoxCollider" } ] }""", "1.5", false)]
    [InlineData("a wall with a door", """{ "name": "North", "position": [0, -0.1, 12], "scale": [12, 0.2, 12], "components": [ { "type": "BoxCollider" } ] }, { "name": "Wall L", "position": [-11, 2, 8], "scale": [20, 4, 0.2], "components": [ { "type": "BoxCollider" } ] }, { "name": "Wall R", "position": [11, 2, 8], "scale": [20, 4, 0.2], "components": [ { "type": "BoxCollider" } ] }""", "1.5", true)]
    [InlineData("a wall across and a teleporter past it", """{ "name": "North", "position": [0, -0.1, 12], "scale": [12, 0.2, 12], "components": [ { "type": "BoxCollider" } ] }, { "name": "Wall", "position": [0, 2, 8], "scale": [40, 4, 0.2], "components": [ { "type": "BoxCollider" } ] }, { "name": "Pad", "position": [3, 1, 0], "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [1, 2, 1] }, { "type": "TAVROTeleporter", "destination": "/Arrival" } ] }, { "name": "Arrival", "position": [0, 0, 14] }""", "1.5", true)]
    public void APoint_IsReachable_ExactlyWhenTheBodyCanWalkThere(string joint, string objects, string pointHeight, bool reachable)
    {
        // What decides the rows: a rise of 0.2 fits the step offset of 0.3 but 0.5 does not, and
        // 30 degrees is under the slope limit of 45. The walls are 40 wide on a floor of 12, so
        // there is no way round them. The door is the gap from x -1 to 1, wide enough for a body
        // of radius 0.3.
        var problems = SceneCheck.Run(Scene(objects + ", " + Point.Replace("PY", pointHeight)));

        // An unreachable point must give exactly one problem, so a row also fails if its helper
        // objects cause reports of their own.
        Assert.True(problems.Count == (reachable ? 0 : 1),
            $"{joint}: {(reachable ? "expected no problem" : "expected one problem")}, got: {string.Join(" | ", problems)}");
        if (!reachable) Assert.Contains("cannot be reached on foot", problems[0].Problem);
    }

    [Fact]
    public void ASceneDataExportThatDoesNotParse_IsReportedWithTheMarkersWarning()
    {
        // The JSON stops after the colon, so the parser meets the end of the text where a value
        // should be.
        File.WriteAllText(Path.Combine(dir, "export.json"), "{\"data\": ");
        var problem = Assert.Single(SceneCheck.Run(Scene("""{ "name": "Boxes", "components": [ { "type": "TAVROSpatialSceneDataGizmos", "sceneDataJson": "export.json" } ] }""")));
        Assert.Equal(("media", 4), (problem.Check, problem.Line)); // the line of the extra object in the little scene
        // Only the start is compared, which leaves room for more text after the parser's message.
        Assert.StartsWith("Could not parse Spatial scene-data.json for gizmos. Unexpected end of JSON.", problem.Problem);
    }

    [Fact]
    public void AFileThatIsNoScene_IsRefusedWhole()
    {
        var path = Path.Combine(dir, "notes.txt");
        File.WriteAllText(path, "shopping: bread, milk");
        // Text that is not a scene ends in an exception, not in a list with one problem.
        Assert.Throws<SceneCheck.NotASceneException>(() => SceneCheck.Run(path));
    }
}
