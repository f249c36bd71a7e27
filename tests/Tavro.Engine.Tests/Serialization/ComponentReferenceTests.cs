/*
 * Generates the Markdown reference for the components in this test assembly and checks the
 * sections for DocumentedProbe and ProbeView. DocumentedProbe supplies one field for each kind of
 * table row, and Section cuts out the part to compare.
 */
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Serialization;

/// <summary>A component with a heading, a limit, an event list, a value holder and a field no scene can set.</summary>
public sealed class DocumentedProbe : Behaviour
{
    /// <summary>
    /// Set here because the event list needs its owner, and a field initialiser cannot use this.
    /// </summary>
    public DocumentedProbe() => onDone = new EventList(this);

    [Heading("Timing")]
    [Minimum(0)] public float delay = 1.5f;
    [Range(0, 1)] public float volume = 0.25f;
    public EventList onDone;
    public List<ProbeView> views = [new ProbeView { name = "front" }];
    public System.Text.StringBuilder? scratch;
    [RuntimeState] public int runs;
}

public sealed class ComponentReferenceTests
{
    /// <summary>
    /// The search includes the line break before the heading, and starts one character further on
    /// to find the next heading. The last section has none after it and runs to the end of the
    /// text.
    /// </summary>
    private static string Section(string markdown, string heading)
    {
        int start = markdown.IndexOf("\n### " + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no section {heading}");
        int end = markdown.IndexOf("\n### ", start + 1, StringComparison.Ordinal);
        return end < 0 ? markdown[start..] : markdown[start..end];
    }

    [Fact]
    public void A_component_is_listed_with_headings_kinds_limits_and_defaults_and_its_value_holders_too()
    {
        var markdown = ComponentReference.Markdown(new ComponentCatalogue(typeof(DocumentedProbe).Assembly), new AssetLoaders());
        var probe = Section(markdown, nameof(DocumentedProbe));
        // A raw string takes the line endings of its source file, so they are normalised to match
        // the generated text.
        Assert.Contains("""
            | **Timing** | | |
            | `delay` | number, at least 0 | `1.5` |
            | `volume` | number, 0 to 1 | `0.25` |
            | `onDone` | event list | `[]` |
            | `views` | list of ProbeView | 1 entry |
            | `scratch` | set by code only | none |
            """.ReplaceLineEndings("\n"), probe);
        // Unlike scratch, which is listed as set by code only, a RuntimeState field is left out
        // entirely.
        Assert.DoesNotContain("runs", probe);
        Assert.Contains("| `offset` | [x, y, z] | `[0, 0, 0]` |", Section(markdown, nameof(ProbeView)));
        // A second run with a fresh catalogue must give the same text, order included.
        Assert.Equal(markdown, ComponentReference.Markdown(new ComponentCatalogue(typeof(DocumentedProbe).Assembly), new AssetLoaders()));
    }
}
