using Tavro.Engine.Scene;

namespace Tavro.Engine.Animation;

/// <summary>The animators on active objects, played once per frame by the frame loop; also keeps what model files say of their clips.</summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> active = new();
    private readonly Dictionary<string, ModelClips> modelClips = new(StringComparer.Ordinal);

    public IReadOnlyList<Animator> Active => active;

    internal void Add(Animator a) { if (!active.Contains(a)) active.Add(a); }

    internal void Remove(Animator a) => active.Remove(a);

    /// <summary>Plays every enabled animator on an active object for one frame.</summary>
    public void Evaluate(float deltaTime)
    {
        for (int i = 0; i < active.Count; i++) active[i].Evaluate(deltaTime);
    }

    /// <summary>The skeletal clips of a model file, read once per file.</summary>
    public ModelClips ClipsOf(string modelPath)
    {
        if (!modelClips.TryGetValue(modelPath, out var clips))
        {
            clips = ModelClips.Read(modelPath);
            modelClips[modelPath] = clips;
        }
        return clips;
    }
}
