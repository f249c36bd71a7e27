using Tavro.Engine.Scene;

namespace Tavro.Engine.Animation;

public sealed partial class Animator
{
    private int current = -1;
    private int previous = -1;
    private float currentTime;
    private float previousTime;
    private float fadeElapsed;
    private float fadeDuration;
    private float[] currentWeights = [];
    private float[] previousWeights = [];

    /// <summary>The name of the state playing (the one faded into, during a cross-fade); none without a controller.</summary>
    [RuntimeState]
    public string? State => controller is not null && current >= 0 ? controller.States[current].Name : null;

    /// <summary>How far the playing state is: 1 per play-through of its clip (more for a looping clip that played on).</summary>
    [RuntimeState]
    public float StateTime => currentTime;

    /// <summary>The state being faded out, during a cross-fade.</summary>
    [RuntimeState]
    public string? FadingFrom => controller is not null && previous >= 0 ? controller.States[previous].Name : null;

    /// <summary>Switches to a state at once, from its start, without a cross-fade. An unknown name is reported once.</summary>
    public void Play(string stateName)
    {
        if (controller is null) return;
        int s = controller.StateIndex(stateName);
        if (s < 0)
        {
            Warn("state:" + stateName, $"Animator on '{Where}': the controller {controller.Name} has no state \"{stateName}\"");
            return;
        }
        Enter(s, 0f);
    }

    /// <summary>
    /// One frame of playback: the playing states advance, at most one transition fires (any-state transitions first,
    /// then the playing state's own, each in file order), and the descendants are posed. The frame loop calls it.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (controller is null || !Enabled) return;
        if (!bound) Bind();
        float dt = deltaTime * Speed;
        if (previous >= 0)
        {
            fadeElapsed += deltaTime;
            if (fadeElapsed >= fadeDuration) previous = -1;
            else previousTime = Advance(previous, previousTime, dt, previousWeights);
        }
        currentTime = Advance(current, currentTime, dt, currentWeights);
        CheckTransitions();
        Pose();
    }

    private void ResetPlayback()
    {
        bound = false;
        previous = -1;
        fadeElapsed = fadeDuration = 0f;
        current = controller?.DefaultState ?? -1;
        currentTime = previousTime = 0f;
        int motions = controller is null ? 0 : controller.States.Max(s => s.Motions.Length);
        currentWeights = new float[motions];
        previousWeights = new float[motions];
    }

    private void Enter(int state, float duration)
    {
        if (duration > 0f && current >= 0)
        {
            previous = current;
            previousTime = currentTime;
            System.Array.Copy(currentWeights, previousWeights, currentWeights.Length);
            fadeElapsed = 0f;
            fadeDuration = duration;
        }
        else previous = -1;
        current = state;
        currentTime = 0f;
    }

    /// <summary>The state's time after <paramref name="dt"/> more seconds, with its blend weights brought up to date.</summary>
    private float Advance(int state, float time, float dt, float[] weights)
    {
        var s = controller!.States[state];
        BlendWeights(s, weights);
        float rate = s.Speed * (s.SpeedParameter >= 0 ? values[s.SpeedParameter] : 1f);
        float length = StateLength(s, weights);
        if (length <= 0f) return rate == 0f ? time : 1f;
        return time + dt * rate / length;
    }

    private float StateLength(AnimatorState s, float[] weights)
    {
        if (s.ModelClip is not null) return ModelClipLength(s);
        float length = 0f;
        for (int m = 0; m < s.Motions.Length; m++) length += weights[m] * s.Motions[m].Clip.Length;
        return length;
    }

    /// <summary>Weights of a state's motions: all on one clip, or shared by the two thresholds around the blend parameter.</summary>
    private void BlendWeights(AnimatorState s, float[] weights)
    {
        var motions = s.Motions;
        System.Array.Clear(weights);
        if (motions.Length == 0) return;
        if (s.BlendParameter < 0 || motions.Length == 1) { weights[0] = 1f; return; }
        float v = values[s.BlendParameter];
        if (!(v > motions[0].Threshold)) { weights[0] = 1f; return; }
        int last = motions.Length - 1;
        if (v >= motions[last].Threshold) { weights[last] = 1f; return; }
        for (int m = 0; m < last; m++)
        {
            float a = motions[m].Threshold, b = motions[m + 1].Threshold;
            if (v < b)
            {
                float f = (v - a) / (b - a);
                weights[m] = 1f - f;
                weights[m + 1] = f;
                return;
            }
        }
    }

    private void CheckTransitions()
    {
        var c = controller!;
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            if (any[i].To == current) continue;
            if (Passes(any[i])) { Fire(any[i]); return; }
        }
        var own = c.States[current].Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            if (Passes(own[i])) { Fire(own[i]); return; }
        }
    }

    private bool Passes(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && currentTime < exit) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            if (!conditions[i].Holds(values[conditions[i].Parameter])) return false;
        }
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        // A transition consumes the triggers it tested, so one setting starts one transition.
        for (int i = 0; i < conditions.Length; i++)
        {
            if (controller!.Parameters[conditions[i].Parameter].Kind == AnimatorParameterKind.Trigger) values[conditions[i].Parameter] = 0f;
        }
        Enter(t.To, t.Duration);
        BlendWeights(controller!.States[current], currentWeights);
    }
}
