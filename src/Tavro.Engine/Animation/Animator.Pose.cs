/*
 * Turns the states being played into local transforms on the animator's descendants and, for model
 * clips, into a pose on one renderer. Evaluate calls Bind first whenever the bound flag is down;
 * Bind resolves the controller's path table to transforms and stores their rest values. Pose then
 * runs each frame after state times and weights have advanced: Accumulate adds weighted curve
 * samples per path, and Pose fills the missing weight from the rest values. The per-path arrays
 * share the controller's path index, so they must be sized and replaced together.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Animation;

public sealed partial class Animator
{
    private bool bound;
    /// <summary>
    /// An entry is null when its path matched no descendant; both sampling and writing skip it.
    /// </summary>
    private Transform?[] targets = [];
    private Vector3[] restPosition = [];
    private Quaternion[] restRotation = [];
    private Vector3[] restScale = [];
    private Vector3[] sumPosition = [];
    private Quaternion[] sumRotation = [];
    private Vector3[] sumScale = [];
    /// <summary>
    /// Weight is kept per channel because a clip may move a descendant without turning or scaling
    /// it.
    /// </summary>
    private float[] weightPosition = [];
    private float[] weightRotation = [];
    private float[] weightScale = [];
    private MeshRenderer? modelRenderer;
    private ModelClips modelClips = ModelClips.None;

    /// <summary>
    /// Finds the descendants the controller's clips name again and takes their current local values as the rest pose
    /// (what a clip that leaves a descendant alone blends towards). Runs by itself before the first frame a controller plays.
    /// </summary>
    public void Rebind() => bound = false;

    private void Bind()
    {
        bound = true;
        var c = controller!;
        int n = c.Paths.Count;
        targets = new Transform?[n];
        restPosition = new Vector3[n];
        restRotation = new Quaternion[n];
        restScale = new Vector3[n];
        sumPosition = new Vector3[n];
        sumRotation = new Quaternion[n];
        sumScale = new Vector3[n];
        weightPosition = new float[n];
        weightRotation = new float[n];
        weightScale = new float[n];
        for (int i = 0; i < n; i++)
        {
            var path = c.Paths[i];
            // An empty path means the animator's own object.
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t is null)
            {
                Warn("path:" + path, $"Animator on '{Where}': no descendant at \"{path}\"; the clips' curves for it are skipped");
                continue;
            }
            targets[i] = t;
            // Rest values are whatever the transform holds at this moment, so binding again in
            // mid-play takes the last written pose as rest.
            restPosition[i] = t.LocalPosition;
            restRotation[i] = t.LocalRotation;
            restScale[i] = t.LocalScale;
        }
        modelRenderer = null;
        modelClips = ModelClips.None;
        if (c.States.Any(s => s.ModelClip is not null))
        {
            modelRenderer = FindModelRenderer(Transform);
            if (modelRenderer?.Mesh.ModelPath is { } modelPath) modelClips = World.Animation.ClipsOf(modelPath);
            else Warn("model:", $"Animator on '{Where}': the controller {c.Name} names model clips, but no model file is drawn here or below");
        }
    }

    /// <summary>
    /// Depth first, the object itself before its children; the first renderer whose mesh has a
    /// model path wins.
    /// </summary>
    private static MeshRenderer? FindModelRenderer(Transform t)
    {
        if (t.SceneObject.GetComponent<MeshRenderer>() is { Mesh.ModelPath: not null } r) return r;
        foreach (var child in t.Children)
        {
            if (FindModelRenderer(child) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Seconds of the state's model clip, or 0 when it can't be found. Advance treats 0 as already
    /// played through and returns time 1, unless the rate is 0. Without a renderer nothing is
    /// reported here, since Bind has already warned.
    /// </summary>
    private float ModelClipLength(AnimatorState s)
    {
        if (modelClips.Lengths.TryGetValue(s.ModelClip!, out var length)) return length;
        if (modelRenderer?.Mesh.ModelPath is { } path)
            Warn("modelclip:" + s.ModelClip, $"Animator on '{Where}': the model {Path.GetFileName(path)} has no clip \"{s.ModelClip}\"");
        return 0f;
    }

    private void Pose()
    {
        int n = targets.Length;
        // Accumulate only adds, so last frame's sums have to go first.
        System.Array.Clear(sumPosition);
        System.Array.Clear(sumRotation);
        System.Array.Clear(sumScale);
        System.Array.Clear(weightPosition);
        System.Array.Clear(weightRotation);
        System.Array.Clear(weightScale);

        // Share of the current state: 0.1 s into a 0.4 s fade gives 0.25, leaving 0.75 to the
        // previous one. Without a fade it is 1.
        float fade = previous >= 0 && fadeDuration > 0f ? System.Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
        Accumulate(current, currentTime, currentWeights, fade);
        if (previous >= 0) Accumulate(previous, previousTime, previousWeights, 1f - fade);
        PoseModel(fade);

        var c = controller!;
        for (int i = 0; i < n; i++)
        {
            var t = targets[i];
            if (t is null || t.IsDestroyed) continue;
            // Weight that no curve supplied goes to rest: a total of 0.25 keeps 0.75 of the rest
            // position. Channels no clip animates are not written.
            if (c.AnimatesPosition[i]) t.LocalPosition = sumPosition[i] + (1f - weightPosition[i]) * restPosition[i];
            if (c.AnimatesRotation[i])
            {
                var q = sumRotation[i] + restRotation[i] * (1f - weightRotation[i]);
                // A sum this close to zero has no usable direction, so the rest rotation stands
                // in.
                t.LocalRotation = q.LengthSquared() > 1e-12f ? q : restRotation[i];
            }
            if (c.AnimatesScale[i]) t.LocalScale = sumScale[i] + (1f - weightScale[i]) * restScale[i];
        }
    }

    private void Accumulate(int state, float time, float[] weights, float stateWeight)
    {
        if (stateWeight <= 0f) return;
        var motions = controller!.States[state].Motions;
        for (int m = 0; m < motions.Length; m++)
        {
            float w = stateWeight * weights[m];
            if (w <= 0f) continue;
            var clip = motions[m].Clip;
            // State time counts play-throughs, so blended clips of different lengths stay in step:
            // at 0.5, a 1 s clip is sampled at 0.5 s and a 2 s clip at 1 s.
            float clipTime = time * clip.Length;
            var curves = clip.Curves;
            var curveTargets = motions[m].CurveTargets;
            for (int k = 0; k < curves.Count; k++)
            {
                int i = curveTargets[k];
                if (targets[i] is null) continue;
                var curve = curves[k];
                if (curve.Position is { } p)
                {
                    sumPosition[i] += w * p.Sample(clipTime);
                    weightPosition[i] += w;
                }
                if (curve.Rotation is { } r)
                {
                    var q = Rotations.FromEuler(r.Sample(clipTime));
                    // Blending sums rotations on the rest rotation's side of the sphere, so halves of one turn never cancel.
                    if (Quaternion.Dot(q, restRotation[i]) < 0f) q = -q;
                    sumRotation[i] += q * w;
                    weightRotation[i] += w;
                }
                if (curve.Scale is { } s)
                {
                    sumScale[i] += w * s.Sample(clipTime);
                    weightScale[i] += w;
                }
            }
        }
    }

    /// <summary>Model clips cannot be mixed by the renderer, so the state with the larger share of the fade is shown.</summary>
    private void PoseModel(float fade)
    {
        if (modelRenderer is null || modelRenderer.IsDestroyed) return;
        var c = controller!;
        int shown = previous >= 0 && fade < 0.5f ? previous : current;
        var s = c.States[shown];
        // A keyframe state clears the model pose, so an earlier model clip's pose doesn't linger.
        if (s.ModelClip is null) { modelRenderer.Pose = null; return; }
        float length = ModelClipLength(s);
        float normalized = shown == current ? currentTime : previousTime;
        float seconds = normalized * length;
        if (length > 0f)
        {
            // The remainder keeps the sign of the dividend, so backward play needs the shift: -0.5
            // s in a 2 s clip becomes 1.5 s. A clip that doesn't loop holds at its first or last
            // moment.
            if (s.ModelClipLoops) { seconds %= length; if (seconds < 0f) seconds += length; }
            else seconds = System.Math.Clamp(seconds, 0f, length);
        }
        modelRenderer.Pose = new ModelPose(s.ModelClip, seconds);
    }
}
