namespace Tavro.Engine.Media;

/// <summary>One caption: its text is shown from <see cref="Start"/> until <see cref="End"/> seconds into the video.</summary>
public readonly record struct Caption(double Start, double End, string Text);
