/*
 * Copies the pressed state of triggerAction into a boolean animator parameter on every update,
 * using the Animator that was looked up at start.
 */
using Tavro.Engine.Animation;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>Closes the hand model while a controller button is held, through one boolean animation parameter.</summary>
public sealed class TAVROHandAnimator : Behaviour
{
    [Heading("Input")]
    public InputActionReference? triggerAction;

    [Heading("Animator")]
    public string parameterName = "Close";

    [RuntimeState] internal Animator? animator;

    protected override void OnStart()
    {
        // An Animator on this object wins over one among its children. The search runs only here,
        // so one added later is not picked up.
        animator = GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>();
        if (animator is null) World.Log.Warning("TAVROHandAnimator: No se encontró Animator en " + SceneObject.Name, this);
    }

    protected override void OnUpdate()
    {
        if (animator is null || animator.IsDestroyed || triggerAction?.Action is null) return;
        animator.SetBool(parameterName, triggerAction.IsPressed());
    }
}
