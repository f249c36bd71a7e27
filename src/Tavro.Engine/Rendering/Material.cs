using Tavro.Engine.Math;

namespace Tavro.Engine.Rendering;

/// <summary>How a surface looks: a main colour and named texture properties, shared by every renderer that holds it.</summary>
public sealed class Material
{
    /// <summary>The lit shader's properties: both texture names that content uses answer, so either can carry the picture.</summary>
    public static readonly IReadOnlyList<string> LitProperties = ["_BaseMap", "_MainTex", "_BumpMap", "_BaseColor", "_Color", "_EmissionColor"];

    private readonly HashSet<string> properties;
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material() : this(LitProperties) { }

    /// <summary>A material whose shader offers exactly <paramref name="propertyNames"/>.</summary>
    public Material(IEnumerable<string> propertyNames) => properties = new HashSet<string>(propertyNames, StringComparer.Ordinal);

    public string Name { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off by itself (lamps, screens).</summary>
    public Color Emission { get; set; } = new(0, 0, 0, 1);

    /// <summary>
    /// Texture repeats per metre, laid on the surface in world space along its facing axis, so walls and floors of any
    /// size share one texel density; zero (the default) uses the mesh's own texture coordinates (pictures, models).
    /// </summary>
    public System.Numerics.Vector2 Tiling { get; set; }

    /// <summary>The surface's normal map ("_BumpMap"), if any: tangent-space normals in the usual RGB encoding.</summary>
    public Texture? NormalMap => GetTexture("_BumpMap");

    /// <summary>Drawn without lighting (video screens, signs).</summary>
    public bool Unlit { get; set; }

    public IReadOnlyCollection<string> PropertyNames => properties;

    public bool HasProperty(string name) => properties.Contains(name);

    public void SetTexture(string name, Texture? texture)
    {
        if (!HasProperty(name)) throw new ArgumentException($"Material '{Name}' has no property '{name}'.", nameof(name));
        textures[name] = texture;
    }

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>The texture the surface shows: "_BaseMap" first, then "_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_BaseMap") ?? GetTexture("_MainTex");
        set
        {
            if (HasProperty("_BaseMap")) textures["_BaseMap"] = value;
            else if (HasProperty("_MainTex")) textures["_MainTex"] = value;
        }
    }

    public Material Clone()
    {
        var m = new Material(properties) { Name = Name, Color = Color, Emission = Emission, Unlit = Unlit, Tiling = Tiling };
        foreach (var (k, v) in textures) m.textures[k] = v;
        return m;
    }

    public override string ToString() => Name;
}
