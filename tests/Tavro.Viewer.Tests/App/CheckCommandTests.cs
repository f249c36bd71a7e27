/*
 * Runs the check command in process and verifies its exit code and what it prints. Code 0 goes
 * with a clean scene, 1 with problems or a file that is no scene, and 2 with a bad command line.
 * The demo serves as the clean scene, and a fixture with 13 known problems as the faulty one, so
 * changing either can change the counts expected here.
 */
using System.Text.Json;
using Tavro.Engine.Platform;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class CheckCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-check-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string[] Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["check", .. args], output, error);
        // Empty entries are dropped, so the newline that ends the output does not count as a line
        // of its own.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    private static string Demo => DemoScene.Find() ?? throw new InvalidOperationException("demo scene not found");

    private static string Fixture => FileSearch.FindAbove("tests/Tavro.Runtime.Tests/Authoring/Fixtures/check/problems.json")
        ?? throw new FileNotFoundException("the check fixture");

    [Fact]
    public void TheDemo_PrintsOnlyItsCleanCount_AndExitsZero()
    {
        var (code, lines, err) = Run(Demo);
        Assert.Equal(0, code);
        Assert.Equal(["0 problems in 1 scene"], lines);
        Assert.Equal("", err);
    }

    [Fact]
    public void TheFixture_ListsEachProblemWithFileAndLine_ThenTheCount_AndExitsOne()
    {
        var (code, lines, _) = Run(Fixture);

        Assert.Equal(1, code);
        Assert.Equal("13 problems in 1 scene", lines[^1]);
        // The last line is the total, so the lines before it must number the same 13.
        Assert.Equal(13, lines.Length - 1);
        // The pattern asks for a file, a line number, a path starting with "$" and a message that
        // is not blank.
        Assert.All(lines[..^1], l => Assert.Matches(@"problems\.json:\d+: \$[^ ]*: \S", l));
    }

    [Fact]
    public void Json_IsOneDocumentWithTheSameProblems()
    {
        // The clean demo raises the number of scenes to two but leaves the count at 13.
        var (code, lines, _) = Run("--json", Fixture, Demo);

        Assert.Equal(1, code);
        using var doc = JsonDocument.Parse(Assert.Single(lines));
        Assert.Equal(13, doc.RootElement.GetProperty("count").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("scenes").GetArrayLength());
        var first = doc.RootElement.GetProperty("problems")[0];
        Assert.EndsWith("problems.json", first.GetProperty("file").GetString());
        Assert.True(first.GetProperty("line").GetInt32() > 0);
        Assert.StartsWith("$", first.GetProperty("path").GetString());
        Assert.Equal("load", first.GetProperty("check").GetString());
    }

    /// <summary>
    /// The first file is not JSON at all; the second is valid JSON of another shape. Both must be
    /// reported as one line, not as a list of problems.
    /// </summary>
    [Theory]
    [InlineData("notes.txt", "bread, milk")]
    [InlineData("export.json", "{ \"version\": 3, \"data\": { \"scene\": {} } }")]
    public void AFileThatIsNoScene_SaysSoInOneLine_AndExitsOne(string name, string content)
    {
        var notes = Path.Combine(dir, name);
        File.WriteAllText(notes, content);

        var (code, lines, _) = Run(notes);

        Assert.Equal(1, code);
        var line = Assert.Single(lines);
        Assert.StartsWith(notes + ": not a scene file: ", line);
    }

    /// <summary>
    /// Arguments are split at spaces with empty ones removed, so an empty argument cannot be
    /// written directly and "|" has to stand in for it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--frobnicate scene.json")]
    [InlineData("|")]
    public void ABadCommandLine_ExitsTwo(string args)
    {
        // "" gives no scene at all; "|" an empty scene path.
        var (code, _, err) = Run(args == "|" ? [""] : args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Contains("usage: tavro check", err);
    }
}
