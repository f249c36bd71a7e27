/*
 * Checks how TAVROSpatialSceneDataGizmos turns a scene-data document into records and draws them
 * as boxes and labels. The text comes from a text asset or from a file path. RefreshIfNeeded
 * parses it into Records, and a marker pass does the same before it draws. The first tests look at
 * the records alone: names, order, transforms and broken input. The later ones check the drawn
 * markers, the restored drawing state, and when the text is parsed again.
 */
using System.Numerics;
using Tavro.Engine.Editor;
using Tavro.Engine.Math;
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Authoring;

public sealed class SceneDataGizmosTests
{
    private readonly World world = new(TestWorlds.Options() with { IsPlaying = false });

    /// <summary>
    /// Without json no text asset is set, so the component falls back to sceneDataFilePath, which
    /// the file tests assign.
    /// </summary>
    private TAVROSpatialSceneDataGizmos Gizmos(string? json = null)
    {
        var g = world.CreateObject("Scene Data").AddComponent<TAVROSpatialSceneDataGizmos>();
        if (json is not null) g.sceneDataJson = new TextAsset("scene-data", Json(json));
        return g;
    }

    // Documents are written with ' for " to keep the rows readable.
    private static string Json(string text) => text.Replace('\'', '"');

    /// <summary>
    /// Wraps the members in the data and scene objects. The result still has single quotes and must
    /// pass through Json before it is parsed.
    /// </summary>
    private static string Scene(string members) => "{'data':{'scene':{" + members + "}}}";

    /// <summary>
    /// Transform entries without values for a, b and c. An item gives a record only if its id has
    /// an object here, which is why the row with image x yields just a.
    /// </summary>
    private const string T0 = "'transforms':{'a':{},'b':{},'c':{}}";

    // Expected: each record as "Type Id Name", in order, separated by " | ".
    [Theory]
    [InlineData("'images':{'a':{'url':'x'}}," + T0 + ",'galleryInfos':{'a':{'title':'Sunset'}}", "Image a Sunset")]
    [InlineData("'images':{'a':{'url':'spatialcontent://directUpload:abc'}}," + T0, "Image a abc")]
    [InlineData("'images':{'a':{'url':'SpatialContent://DIRECTUPLOAD:abc'}}," + T0, "Image a abc")]
    [InlineData("'images':{'a':{'url':'spatialcontent://directUpload:'}}," + T0, "Image a a")]
    [InlineData("'images':{'a':{'url':'https://example.org/p.png'}}," + T0, "Image a a")]
    [InlineData("'images':{'a':{'url':'spatialcontent://directUpload:abc'}}," + T0 + ",'galleryInfos':{'a':{'title':''}}", "Image a abc")]
    [InlineData("'images':{'a':7}," + T0 + ",'galleryInfos':{'a':{'title':5}}", "Image a a")]
    [InlineData("'videoPlayers':{'a':{'fileName':'intro.mp4'}}," + T0, "Video a intro.mp4")]
    [InlineData("'videoPlayers':{'a':{'fileName':3}}," + T0, "Video a ")]
    [InlineData("'hyperlinks':{'a':{'linkLabel':'Shop','linkHref':'https://x'}}," + T0, "Hyperlink a Shop")]
    [InlineData("'hyperlinks':{'a':{'linkHref':'https://x'}}," + T0, "Hyperlink a https://x")]
    [InlineData("'hyperlinks':{'a':{}}," + T0, "Hyperlink a a")]
    [InlineData("'images':{'x':{},'a':{}}," + T0, "Image a a")]
    [InlineData("'hyperlinks':{'c':{}},'videoPlayers':{'b':{}},'images':{'a':{}}," + T0, "Image a a | Video b  | Hyperlink c c")]
    [InlineData("'images':{'b':{},'a':{}}," + T0, "Image b b | Image a a")]
    [InlineData("'images':{'a':{}},'transforms':{'a':5}", "")]
    [InlineData("'images':[{'a':{}}]," + T0, "")]
    public void Records_AreBuiltAndNamedAsTheRulesSay(string members, string expected)
    {
        // An image is named by a non-empty gallery title, else by the id after directUpload: (in
        // any letter case), else by its own id. A video uses its file name or stays unnamed. A
        // hyperlink uses its label, then its address, then its id.
        var g = Gizmos(Scene(members));
        g.RefreshIfNeeded(force: false);
        // The order is part of the check: images, videos, then hyperlinks, whatever the order of
        // the groups in the document. Within a group the document's order holds, so b before a
        // stays that way.
        Assert.Equal(expected, string.Join(" | ", g.Records.Select(r => $"{r.Type} {r.Id} {r.Name}")));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{'data': 1}")]
    [InlineData("{'data': {'other': {}}}")]
    [InlineData("")]
    public void DocumentsWithoutDataAndScene_GiveNoRecordsAndNoWarning(string json)
    {
        var g = Gizmos(json);
        g.RefreshIfNeeded(force: false);
        // Valid JSON of another shape, and blank text, count as having nothing to show. Only text
        // that fails to parse earns a warning.
        Assert.Empty(g.Records);
        Assert.Equal(0, world.Log.Warnings);
    }

    [Fact]
    public void ABrokenDocument_WarnsOncePerParse_WithTheReadersMessage_AndLeavesNoRecords()
    {
        var g = Gizmos(Scene("'images':{'a':{}}," + T0));
        g.RefreshIfNeeded(force: false);
        // Starts with one good record, so that the empty list at the end proves the failed parse
        // cleared it.
        Assert.Single(g.Records);

        g.sceneDataJson = new TextAsset("broken", "{\"data\": ");
        // Two passes over the same broken text must log one warning, because unchanged text is not
        // parsed again.
        world.DrawMarkers(engineMarkers: false);
        world.DrawMarkers(engineMarkers: false);

        var warning = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(TAVROSpatialSceneDataGizmos.ParseWarning + "Unexpected end of JSON.", warning.Message);
        // The warning carries the component as its context, so a reader of the log can find the
        // object concerned.
        Assert.Same(g, warning.Context);
        Assert.Empty(g.Records);
    }

    // Expected: position | rotation x,y,z,w | scale.
    [Theory]
    [InlineData("'localPosition':{'value':[1,2,3]},'localRotation':{'value':[0,0.5,0,0.5]},'localScale':{'value':[2,3,4]}", "1,2,3 | 0,0.5,0,0.5 | 2,3,4")]
    [InlineData("'localPosition':{'value':['1.5',' -2e1 ','x', 9]}", "1.5,-20,0 | 0,0,0,1 | 1,1,1")]
    [InlineData("'localPosition':{'value':[true,null,[1]]}", "0,0,0 | 0,0,0,1 | 1,1,1")]
    [InlineData("'localRotation':{'value':[1,2,3]},'localScale':{'value':[5,5]}", "0,0,0 | 0,0,0,1 | 1,1,1")]
    [InlineData("'localPosition':{'value':['NaN','Infinity','1,5']}", "0,0,0 | 0,0,0,1 | 1,1,1")]
    [InlineData("'localPosition':{'other':[1,2,3]},'localScale':[1,2,3]", "0,0,0 | 0,0,0,1 | 1,1,1")]
    public void SyncedValues_AreReadWholeOrNotAtAll(string transform, string expected)
    {
        // A value list that is missing or too short falls back as a whole: position 0, no
        // rotation, scale 1. In a list that is long enough, each entry that cannot be read becomes
        // 0 and extra entries are ignored, so '1.5', ' -2e1 ', 'x', 9 gives 1.5, -20, 0.
        var g = Gizmos(Scene("'images':{'a':{}},'transforms':{'a':{" + transform + "}}"));
        g.RefreshIfNeeded(force: false);
        var r = Assert.Single(g.Records);
        // Formats with the invariant culture, so the expected texts hold on machines that write a
        // decimal comma.
        string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected,
            $"{F(r.Position.X)},{F(r.Position.Y)},{F(r.Position.Z)} | {F(r.Rotation.X)},{F(r.Rotation.Y)},{F(r.Rotation.Z)},{F(r.Rotation.W)} | {F(r.Scale.X)},{F(r.Scale.Y)},{F(r.Scale.Z)}");
    }

    [Fact]
    public void MarkerPass_DrawsAUnitWireCubePerRecord_UnderItsMatrix_InBoxColour_AndRestoresTheState()
    {
        // One record of each type. Only the image has transform values; the other two have empty
        // entries.
        var g = Gizmos(Scene(
            "'images':{'a':{}},'videoPlayers':{'v':{}},'hyperlinks':{'h':{}}," +
            "'transforms':{'a':{'localPosition':{'value':[1,2,3]},'localRotation':{'value':[0,0.7071068,0,0.7071068]},'localScale':{'value':[2,1,1]}},'v':{},'h':{}}"));
        // The base size is multiplied by each record's scale, so the image's box is 2 * 0.5 = 1
        // wide and the hyperlink's 0.5.
        g.baseBoxSize = new Vector3(0.5f, 1, 1);
        g.boxColor = new Color(0, 1, 0, 1);
        g.drawVideos = false;
        g.drawLabels = false;
        g.Transform.LocalPosition = new Vector3(100, 0, 0); // the carrier's own place does not move the boxes

        var items = world.DrawMarkers(engineMarkers: false).Items;

        // With videos and labels off, the image and the hyperlink remain, one cube each.
        Assert.Equal(2, items.Count);
        // Each cube is drawn as a unit cube at the origin; position, rotation and size are all
        // carried by the matrix.
        Assert.All(items, m => Assert.Equal((MarkerKind.WireCube, Vector3.Zero, Vector3.One, new Color(0, 1, 0, 1)), (m.Kind, m.A, m.B, m.Color)));
        // Traced for the point (1, 0, 0): the scale leaves it as it is, the quarter turn makes it
        // (0, 0, -1), and the move by (1, 2, 3) gives (1, 2, 2).
        var box = items[0].Matrix;
        // Scale (2*0.5, 1, 1), a quarter turn about up (x goes to -z), then moved to (1, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(1, 2, 2), Vector3.Transform(Vector3.UnitX, box)) < 1e-4f, $"box +x corner at {Vector3.Transform(Vector3.UnitX, box)}");
        Assert.Equal(Matrix4x4.CreateScale(0.5f, 1, 1), items[1].Matrix); // the hyperlink's entry has no values: the base size at the origin
        Assert.Equal(Color.White, world.Markers.Color);
        Assert.Equal(Matrix4x4.Identity, world.Markers.Matrix);
    }

    [Fact]
    public void OwnColourAndMatrix_AreRestored_WhenTheBehaviourIsCalledWithOthersSet()
    {
        var g = Gizmos(Scene("'images':{'a':{}}," + T0));
        var before = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var matrix = Matrix4x4.CreateTranslation(5, 5, 5);
        // Values other than the defaults, so that a component that reset to white and identity
        // instead of restoring what it found would fail.
        world.Markers.Color = before;
        world.Markers.Matrix = matrix;

        new MarkerCaller(g).DrawMarkers();

        Assert.Equal(before, world.Markers.Color);
        Assert.Equal(matrix, world.Markers.Matrix);
        // Opaque red is the box colour when none is set, which shows that the component did change
        // the colour before putting it back.
        Assert.Equal(new Color(1, 0, 0, 1), world.Markers.Items[0].Color);
    }

    [Fact]
    public void Labels_StandAboveTheBoxes_InLabelColour_AndOnlyWhenAsked()
    {
        var g = Gizmos(Scene("'videoPlayers':{'intro':{}},'transforms':{'intro':{'localPosition':{'value':[0,1,0]},'localScale':{'value':[1,2,1]}}}"));
        g.labelColor = new Color(1, 1, 0, 1);

        // Labels are on by default, so the first pass needs no switch.
        var label = Assert.Single(world.DrawMarkers(engineMarkers: false).Items, m => m.Kind == MarkerKind.Label);
        // The video has no file name, so its label falls back to the type and the id.
        Assert.Equal(("Video intro", new Color(1, 1, 0, 1)), (label.Text, label.Color));
        // The box is centred at height 1 and is 2 high, so its top is at 2.
        Assert.True(label.WorldA.Y > 2f, $"label at {label.WorldA} is above the box's top");

        g.drawLabels = false;
        Assert.DoesNotContain(world.DrawMarkers(engineMarkers: false).Items, m => m.Kind == MarkerKind.Label);
    }

    [Fact]
    public void TheFileIsReadEachPass_AndParsedOnlyWhenItsTextOrThePathChanged()
    {
        // A folder of its own lets the test rewrite the file freely; the finally block deletes it
        // even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("tavro-scenedata-");
        try
        {
            var file = Path.Combine(dir.FullName, "scene-data.json");
            File.WriteAllText(file, Json(Scene("'images':{'a':{}}," + T0)));
            var g = Gizmos();
            g.sceneDataFilePath = file;
            Assert.Single(world.DrawMarkers(engineMarkers: false).Items, m => m.Kind == MarkerKind.WireCube);

            var parsed = g.Records[0];
            world.DrawMarkers(engineMarkers: false);
            // The same record object after a second pass shows that nothing was parsed again.
            // Equal contents would not prove that.
            Assert.Same(parsed, g.Records[0]);

            File.WriteAllText(file, Json(Scene("'images':{'a':{},'b':{}}," + T0)));
            // The path is unchanged, so the second box can only appear if the pass reads the file
            // again and notices the new text.
            Assert.Equal(2, world.DrawMarkers(engineMarkers: false).Items.Count(m => m.Kind == MarkerKind.WireCube));

            // A text asset wins over the path; changing only the path still reparses that text.
            g.sceneDataJson = new TextAsset("t", Json(Scene("'images':{'c':{}}," + T0)));
            world.DrawMarkers(engineMarkers: false);
            parsed = g.Records[0];
            g.sceneDataFilePath = "elsewhere.json";
            world.DrawMarkers(engineMarkers: false);
            // A new record object with the same id c shows both halves: the changed path caused a
            // new parse, and the text still came from the asset.
            Assert.NotSame(parsed, g.Records[0]);
            Assert.Equal("c", g.Records[0].Id);

            // Without the asset the path counts again, and it now names a file that does not
            // exist.
            g.sceneDataJson = null;
            Assert.Empty(world.DrawMarkers(engineMarkers: false).Items); // no such file: nothing, silently
            Assert.Equal(0, world.Log.Warnings);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void ARelativePath_IsTakenFromTheLoadedScenesFolder()
    {
        var dir = Directory.CreateTempSubdirectory("tavro-scenedata-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "export.json"), Json(Scene("'images':{'a':{}}," + T0)));
            // Only the folder of this path matters; museum.json itself is never written.
            world.ScenePath = Path.Combine(dir.FullName, "museum.json");
            var g = Gizmos();
            g.sceneDataFilePath = "export.json";
            g.RefreshIfNeeded(force: false);
            Assert.Single(g.Records);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Calls the marker moment directly, outside the pass, as another editor would.</summary>
    private sealed class MarkerCaller(Behaviour b)
    {
        /// <summary>
        /// The method is not public, so it is looked up by name on Behaviour. Invoking it still
        /// runs the component's override. After a rename the lookup returns null and the test fails
        /// here, not at compile time.
        /// </summary>
        public void DrawMarkers() => typeof(Behaviour).GetMethod("OnDrawMarkers", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(b, null);
    }
}
