namespace Tavro.Engine.UI;

/// <summary>The world's UI bookkeeping: which event system is current, and how text is measured.</summary>
public sealed class UiState
{
    private readonly List<EventSystem> active = new();

    /// <summary>The current UI event system: the most recently enabled one that is still active.</summary>
    public EventSystem? CurrentEventSystem => active.Count == 0 ? null : active[^1];

    /// <summary>Measures text for automatic sizing; the window replaces the default with its font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = DefaultTextMeasurer.Instance;

    internal void Add(EventSystem e) { active.Remove(e); active.Add(e); }

    internal void Remove(EventSystem e) => active.Remove(e);
}
