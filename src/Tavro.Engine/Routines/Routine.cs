using Tavro.Engine.Scene;

namespace Tavro.Engine.Routines;

/// <summary>A resumable routine owned by a behaviour; it ends with its object.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait?> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator<Wait?> Body { get; }

    internal Wait? Current { get; set; }

    internal long YieldFrame { get; set; }

    internal double YieldTime { get; set; }

    public bool IsFinished { get; internal set; }

    public void Stop() => IsFinished = true;
}
