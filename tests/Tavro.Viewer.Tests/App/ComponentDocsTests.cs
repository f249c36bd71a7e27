/*
 * Compares the component reference on disk with freshly generated text, so a change to the
 * components without regenerating the document fails and names the first differing line.
 */
using Tavro.Engine.Platform;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class ComponentDocsTests
{
    [Fact]
    public void The_component_reference_is_in_step_with_the_code()
    {
        var path = FileSearch.FindAbove(DocsCommand.RelativePath) ?? throw new FileNotFoundException($"{DocsCommand.RelativePath} not found above the test folder");
        var expected = DocsCommand.Generate().Split('\n');
        var actual = File.ReadAllText(path).ReplaceLineEndings("\n").Split('\n');
        // Running to the longer length makes missing or extra lines at the end count as a
        // difference; -1 means that there is none.
        int first = Enumerable.Range(0, Math.Max(expected.Length, actual.Length))
            .FirstOrDefault(i => i >= expected.Length || i >= actual.Length || expected[i] != actual[i], -1);
        // The message is built even when the texts agree, hence the guards against an index of -1.
        Assert.True(first < 0,
            $"{DocsCommand.RelativePath} is out of step with the code from line {first + 1} " +
            $"(file: \"{(first >= 0 && first < actual.Length ? actual[first] : "<end>")}\", code: \"{(first >= 0 && first < expected.Length ? expected[first] : "<end>")}\"); " +
            "run: dotnet run --project src/Tavro.Viewer -- docs");
    }
}
