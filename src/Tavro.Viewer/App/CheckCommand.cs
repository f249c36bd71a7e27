using System.Text.Json;
using Tavro.Runtime.Authoring;

namespace Tavro.Viewer.App;

/// <summary>
/// <c>tavro check SCENE... [--json]</c>: loads each scene without a window and lists what would go wrong at run time,
/// one <c>file:line: $.path: problem</c> line each, then the count. Exit 0 when clean, 1 with problems, 2 for a bad command line.
/// </summary>
public static class CheckCommand
{
    public const string Usage = "usage: tavro check SCENE... [--json]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        bool json = false;
        var scenes = new List<string>();
        foreach (var a in args)
        {
            if (a == "--json") json = true;
            else if (a is "-h" or "--help") { output.WriteLine(Usage); return ExitCodes.Ok; }
            else if (a.StartsWith('-')) return Fail(error, $"check: unknown option '{a}'");
            else if (a.Length == 0) return Fail(error, "check: an empty scene path");
            else scenes.Add(a);
        }
        if (scenes.Count == 0) return Fail(error, "check: give at least one scene file");

        var problems = new List<CheckProblem>();
        int checkedScenes = 0;
        foreach (var scene in scenes)
        {
            try
            {
                problems.AddRange(SceneCheck.Run(scene));
                checkedScenes++;
            }
            catch (SceneCheck.NotASceneException e)
            {
                problems.Add(new CheckProblem(scene, 0, "$", "not a scene file: " + e.Message, "scene"));
            }
        }

        if (json) WriteJson(output, scenes, problems);
        else
        {
            foreach (var p in problems) output.WriteLine(p.Check == "scene" ? $"{p.File}: {p.Problem}" : p.ToString());
            // A file that is no scene says so in its one line; the count is for scenes that were checked.
            if (checkedScenes > 0) output.WriteLine($"{Count(problems.Count, "problem")} in {Count(checkedScenes, "scene")}");
        }
        return problems.Count == 0 ? ExitCodes.Ok : ExitCodes.BadScene;
    }

    private static void WriteJson(TextWriter output, List<string> scenes, List<CheckProblem> problems)
    {
        var document = new
        {
            scenes,
            count = problems.Count,
            problems = problems.Select(p => new { file = p.File, line = p.Line, path = p.JsonPath, problem = p.Problem, check = p.Check }),
        };
        output.WriteLine(JsonSerializer.Serialize(document));
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"tavro: {message}");
        error.WriteLine(Usage);
        return ExitCodes.Usage;
    }

    private static string Count(int n, string noun) => n == 1 ? $"1 {noun}" : $"{n} {noun}s";
}
