namespace Tavro.Engine.Scene;

public sealed partial class World
{
    // Copied on change, so the steps of a frame are walked as they were when the walk began.
    private Action[] updateSteps = [];

    /// <summary>
    /// Adds a step that runs every frame right after the behaviours' updates, in the order added: for a subsystem that
    /// updates many objects of its own in one loop instead of one update call each. A step added or removed while the
    /// steps run counts from the next frame; a fault is logged and the frame goes on.
    /// </summary>
    public void AddUpdateStep(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        updateSteps = [.. updateSteps, step];
    }

    /// <summary>Removes a step added with <see cref="AddUpdateStep"/> (its latest addition); false when it was not added.</summary>
    public bool RemoveUpdateStep(Action step)
    {
        int at = Array.LastIndexOf(updateSteps, step);
        if (at < 0) return false;
        updateSteps = [.. updateSteps[..at], .. updateSteps[(at + 1)..]];
        return true;
    }

    private void RunUpdateSteps()
    {
        foreach (var step in updateSteps)
        {
            try { step(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
