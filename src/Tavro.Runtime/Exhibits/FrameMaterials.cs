using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Exhibits;

/// <summary>Materials of an exhibit's own, copied from what the scene gave, so its colours and pictures touch no other exhibit.</summary>
public static class FrameMaterials
{
    /// <summary>A copy of <paramref name="shared"/> (a plain lit material when there is none, or when a picture needs texture slots it lacks); none when <paramref name="skip"/>.</summary>
    public static Material? OwnCopy(SceneObject owner, Material? shared, string role, bool needsPicture, bool skip)
    {
        if (skip) return null;
        bool usable = shared is not null && (!needsPicture || (shared.HasProperty("_BaseMap") && shared.HasProperty("_MainTex")));
        var own = usable ? shared!.Clone() : new Material();
        own.Name = $"{owner.Name} {role}";
        return own;
    }

    /// <summary>The first of the parts that carries a mesh renderer.</summary>
    public static MeshRenderer? FirstRenderer(params Transform?[] parts)
    {
        foreach (var part in parts)
        {
            var r = part?.SceneObject.GetComponent<MeshRenderer>();
            if (r is not null) return r;
        }
        return null;
    }
}
