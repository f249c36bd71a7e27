using System.Runtime.InteropServices;
using Raylib_cs;
using Tavro.Engine.Animation;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Poses model files by the skeletal clip that their renderer's animator plays (<see cref="MeshRenderer.Pose"/>):
/// Raylib skins the model's vertices on the CPU for the frame of the clip nearest the pose's time. A model keeps the
/// last pose it was given, so renderers that share a model file without a pose of their own show that pose too.
/// </summary>
internal sealed unsafe class ModelPoser(Log log) : IDisposable
{
    private readonly Dictionary<string, Clips> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Clip, int Frame)> shown = new(StringComparer.Ordinal);

    public void Apply(string path, Model model, ModelPose? pose)
    {
        if (pose is not { } p) return;
        var clips = ClipsOf(path);
        if (!clips.TryFind(p.Clip, out var animation, out float length)) return;
        int last = System.Math.Max(animation.FrameCount - 1, 0);
        int frame = length > 0f ? System.Math.Clamp((int)MathF.Round(p.Time / length * last), 0, last) : 0;
        // Skinning costs a pass over the vertices; a pose that did not move since the last draw is not redone.
        if (shown.TryGetValue(path, out var now) && now.Frame == frame && now.Clip == p.Clip) return;
        Raylib.UpdateModelAnimation(model, animation, frame);
        shown[path] = (p.Clip, frame);
    }

    private Clips ClipsOf(string path)
    {
        if (byPath.TryGetValue(path, out var clips)) return clips;
        int count = 0;
        var animations = File.Exists(path) ? Raylib.LoadModelAnimations(path, ref count) : null;
        clips = new Clips(animations, animations is null ? 0 : count, ModelClips.Read(path));
        if (clips.Count == 0) log.Warning($"The model '{path}' carries no skeletal clips to pose it with.");
        byPath[path] = clips;
        return clips;
    }

    public void Dispose()
    {
        foreach (var c in byPath.Values) c.Dispose();
        byPath.Clear();
        shown.Clear();
    }

    private sealed class Clips(ModelAnimation* animations, int count, ModelClips lengths) : IDisposable
    {
        public int Count => count;

        public bool TryFind(string name, out ModelAnimation animation, out float length)
        {
            for (int i = 0; i < count; i++)
            {
                var a = animations + i;
                if (Marshal.PtrToStringUTF8((IntPtr)a->Name) != name) continue;
                animation = *a;
                // The file's own length, so time maps onto frames whatever rate Raylib sampled them at.
                length = lengths.Lengths.TryGetValue(name, out var l) ? l : 0f;
                return true;
            }
            animation = default;
            length = 0f;
            return false;
        }

        public void Dispose()
        {
            if (animations is not null && count > 0) Raylib.UnloadModelAnimations(animations, count);
        }
    }
}
