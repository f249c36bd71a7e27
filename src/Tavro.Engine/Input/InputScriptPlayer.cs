namespace Tavro.Engine.Input;

/// <summary>Plays an <see cref="InputScript"/> into the world's input frame by frame, through a <see cref="ScriptedInput"/>.</summary>
/// <remarks>
/// Time is the frame loop's own: a step starts in the frame where the one before it ended, and a timed step lasts
/// while less than its seconds have passed since then. A press takes the frame it is made in; the next step starts
/// with the following frame.
/// </remarks>
public sealed class InputScriptPlayer : IInputSource
{
    // Frame times are sums of float steps; a hold of exactly n frames must not gain or lose one to rounding.
    private const double TimeTolerance = 1e-6;

    private readonly ScriptedInput scripted = new();
    private int cursor;
    private double stepStart;
    private bool startNextFrame = true;
    private bool clickDown;

    public InputScriptPlayer(InputScript script) => Script = script ?? throw new ArgumentNullException(nameof(script));

    public InputScript Script { get; }

    /// <summary>True once every step has played (from the frame in which the last one ended).</summary>
    public bool IsFinished => cursor >= Script.Steps.Count;

    /// <summary>Where the script's pointer is (screen pixels, origin top left); none before its first click or move.</summary>
    public System.Numerics.Vector2? PointerPosition { get; private set; }

    /// <summary>Whether the script's pointer button is down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>Told the pointer's state in every frame once the script has pointed (the app routes it to the UI).</summary>
    public Action<System.Numerics.Vector2, bool>? PointerMoved { get; set; }

    /// <summary>The line of the step playing now, or 0 when finished.</summary>
    public int CurrentLine => IsFinished ? 0 : Script.Steps[cursor].Line;

    public void Poll(InputState input, double time)
    {
        if (startNextFrame)
        {
            startNextFrame = false;
            stepStart = time;
        }
        Advance(time);
        scripted.Poll(input, time);
        if (PointerPosition is { } p) PointerMoved?.Invoke(p, PointerDown);
    }

    private void Advance(double time)
    {
        while (cursor < Script.Steps.Count)
        {
            var step = Script.Steps[cursor];
            switch (step.Action)
            {
                case InputScriptAction.Hold:
                case InputScriptAction.Wait:
                    if (time - stepStart < step.Seconds - TimeTolerance)
                    {
                        // Key by key: the step's keys copied into an array would be a new array every frame.
                        if (step.Action == InputScriptAction.Hold) for (int k = 0; k < step.Keys.Count; k++) scripted.Hold(step.Keys[k]);
                        return;
                    }
                    for (int k = 0; k < step.Keys.Count; k++) scripted.Release(step.Keys[k]);
                    cursor++;
                    stepStart = time;
                    break;
                case InputScriptAction.Press:
                    scripted.Press(step.Keys[0]);
                    cursor++;
                    startNextFrame = true;
                    return;
                case InputScriptAction.Control:
                    scripted.SetControl(step.Control!, step.Pressed, step.Value);
                    cursor++;
                    break;
                case InputScriptAction.Pose:
                    scripted.SetPose(step.Control!, step.Pose);
                    cursor++;
                    break;
                case InputScriptAction.Move:
                    PointerPosition = step.Value;
                    cursor++;
                    break;
                case InputScriptAction.Click:
                    // Down in one frame, up in the next: the release over the same element is the click.
                    PointerPosition = step.Value;
                    clickDown = !clickDown;
                    PointerDown = clickDown;
                    if (clickDown) return;
                    cursor++;
                    startNextFrame = true;
                    return;
            }
        }
        scripted.ReleaseAll();
    }
}
