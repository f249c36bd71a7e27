using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Our lit surface shader (GLSL 330). Colours and textures are taken as sRGB and lit in linear light: the sky's
/// hemisphere as ambient, up to <see cref="MaxLights"/> lights with inverse-square falloff, shadows from up to
/// <see cref="ShadowMaps.MaxShadows"/> of them, emission; then a tone curve that keeps ordinary colours as they are and
/// rolls bright ones off towards white without changing their hue, and back to sRGB for the screen.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    public const int MaxLights = 8;

    /// <summary>Texture units of the shadow maps, above the ones Raylib's material maps use.</summary>
    public const int FirstShadowSlot = 12;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D normalMap;
        uniform int hasNormalMap;
        uniform vec4 colDiffuse;
        uniform vec3 skyTop;        // linear, ambient strength applied
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 emission;      // linear
        uniform int unlit;
        uniform vec2 tiling;        // repeats per metre in world space; 0 = mesh coordinates
        uniform int lightCount;
        uniform vec4 lightPosKind[MAX_LIGHTS];    // xyz position, w: 0 point, 1 directional, 2 spot
        uniform vec4 lightDirRange[MAX_LIGHTS];   // xyz direction the light travels, w range
        uniform vec4 lightColorCone[MAX_LIGHTS];  // rgb linear colour times intensity, a cosine of the half cone
        uniform int lightShadow[MAX_LIGHTS];      // shadow map index or -1
        uniform sampler2DShadow shadowMap0;
        uniform sampler2DShadow shadowMap1;
        uniform sampler2DShadow shadowMap2;
        uniform sampler2DShadow shadowMap3;
        uniform mat4 shadowMatrix[4];
        uniform vec4 shadowParams[4];   // x texel (uv), y normal offset (m, or m per m of depth), z 1 = perspective
        uniform int shadowCount;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
        vec3 toSrgb(vec3 c) { return max(1.055 * pow(c, vec3(0.416666667)) - 0.055, 0.0); }

        // Four bilinear depth-compare taps: a soft edge about three texels wide. Two opposite taps that agree on full
        // light or full shadow settle it; only near an edge are the other two taken.
        float pcf(sampler2DShadow map, vec3 p, float t)
        {
            float a = texture(map, vec3(p.xy + vec2(-t, -t), p.z)) + texture(map, vec3(p.xy + vec2(t, t), p.z));
            if (a == 0.0 || a == 2.0) return a * 0.5;
            return 0.25 * (a + texture(map, vec3(p.xy + vec2(t, -t), p.z)) + texture(map, vec3(p.xy + vec2(-t, t), p.z)));
        }

        // One map's light for this point. The point is moved out along its normal by about a texel first (in a spot's
        // map a texel grows with distance, so there by the point's depth), which keeps a surface from shadowing itself.
        float shadowIn(sampler2DShadow map, int index, vec3 n)
        {
            vec4 par = shadowParams[index];
            mat4 m = shadowMatrix[index];
            vec4 lp = m * vec4(fragPosition, 1.0);
            lp += (m * vec4(n, 0.0)) * (par.z > 0.5 ? par.y * lp.w : par.y);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0 || lp.w <= 0.0) return 1.0;
            return pcf(map, p, par.x * 0.75);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec2 uv = fragTexCoord;
            vec3 an = abs(n);
            vec3 tangent = vec3(1.0, 0.0, 0.0);
            if (tiling.x > 0.0 || tiling.y > 0.0)
            {
                // Planar coordinates along the axis the surface faces, so every wall and floor shares one density.
                if (an.y >= an.x && an.y >= an.z) { uv = fragPosition.xz; tangent = vec3(1.0, 0.0, 0.0); }
                else if (an.x >= an.z) { uv = vec2(fragPosition.z, -fragPosition.y); tangent = vec3(0.0, 0.0, 1.0); }
                else { uv = vec2(fragPosition.x, -fragPosition.y); tangent = vec3(1.0, 0.0, 0.0); }
                uv *= tiling;
            }
            vec4 texel = texture(texture0, uv);
            vec4 base = texel * colDiffuse;
            if (unlit == 1) { finalColor = base; return; }
            vec3 albedo = toLinear(base.rgb);
            if (hasNormalMap == 1)
            {
                vec3 t = normalize(tangent - n * dot(tangent, n));
                vec3 b = cross(n, t);
                vec3 m = texture(normalMap, uv).xyz * 2.0 - 1.0;
                n = normalize(t * m.x + b * m.y + n * m.z);
            }
            vec3 light = n.y >= 0.0 ? mix(skyHorizon, skyTop, n.y) : mix(skyHorizon, skyGround, -n.y);
            // Each map once, with fixed samplers, before the lights that use them.
            vec3 face = normalize(fragNormal) * (gl_FrontFacing ? 1.0 : -1.0);
            float shade[4] = float[4](1.0, 1.0, 1.0, 1.0);
            if (shadowCount > 0) shade[0] = shadowIn(shadowMap0, 0, face);
            if (shadowCount > 1) shade[1] = shadowIn(shadowMap1, 1, face);
            if (shadowCount > 2) shade[2] = shadowIn(shadowMap2, 2, face);
            if (shadowCount > 3) shade[3] = shadowIn(shadowMap3, 3, face);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight;
                float reach = 1.0;
                float dist = 0.0;
                int kind = int(lightPosKind[i].w + 0.5);
                if (kind == 1) toLight = -lightDirRange[i].xyz;
                else
                {
                    vec3 d = lightPosKind[i].xyz - fragPosition;
                    dist = length(d);
                    toLight = d / max(dist, 1e-4);
                    // Inverse square with a 2 m soft core, faded to nothing at the range.
                    float x = dist / lightDirRange[i].w;
                    float window = clamp(1.0 - x * x * x * x, 0.0, 1.0);
                    reach = window * window / (1.0 + dist * dist * 0.25);
                    if (kind == 2)
                    {
                        float c = dot(-toLight, lightDirRange[i].xyz);
                        float outer = lightColorCone[i].a;
                        reach *= smoothstep(outer, mix(outer, 1.0, 0.3), c);
                    }
                }
                float lambert = max(dot(n, toLight), 0.0);
                if (lambert <= 0.0 || reach <= 0.0) continue;
                if (lightShadow[i] >= 0) lambert *= shade[lightShadow[i]];
                light += lightColorCone[i].rgb * lambert * reach;
            }
            vec3 color = albedo * light + emission;
            // Up to 0.8 unchanged; above it the brightest channel rolls off towards 1, the others in proportion.
            float peak = max(max(color.r, color.g), color.b);
            if (peak > 0.8) color *= (0.8 + 0.2 * (1.0 - exp(-(peak - 0.8) / 0.2))) / peak;
            finalColor = vec4(toSrgb(color), base.a);
        }
        """;

    private readonly int skyTopLoc, skyHorizonLoc, skyGroundLoc, emissionLoc, unlitLoc, tilingLoc, hasNormalLoc;
    private readonly int countLoc, posLoc, dirLoc, colorLoc, shadowIndexLoc, shadowParamsLoc, shadowCountLoc;
    private int lastShadowCount = -1;
    private readonly int[] shadowMatrixLocs = new int[ShadowMaps.MaxShadows];
    private readonly Vector4[] positions = new Vector4[MaxLights];
    private readonly Vector4[] directions = new Vector4[MaxLights];
    private readonly Vector4[] colors = new Vector4[MaxLights];
    private readonly int[] shadowIndex = new int[MaxLights];

    // What the program holds now. Uniforms stay set on the program between draws, so a value equal to the one already
    // there is not sent again: most surfaces share the same emission, and the lights rarely change between frames.
    private Vector3 lastEmission;
    private Vector2 lastTiling;
    private int lastUnlit = -1, lastHasNormal = -1;
    private int lastCount = -1;
    private Ambient lastAmbient;
    private readonly Vector4[] lastPositions = new Vector4[MaxLights];
    private readonly Vector4[] lastDirections = new Vector4[MaxLights];
    private readonly Vector4[] lastColors = new Vector4[MaxLights];
    private readonly int[] lastShadowIndex = new int[MaxLights];

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        // Raylib binds a material's normal map to its own unit and tells the shader through this location.
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(Shader, "normalMap");
        skyTopLoc = Raylib.GetShaderLocation(Shader, "skyTop");
        skyHorizonLoc = Raylib.GetShaderLocation(Shader, "skyHorizon");
        skyGroundLoc = Raylib.GetShaderLocation(Shader, "skyGround");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        tilingLoc = Raylib.GetShaderLocation(Shader, "tiling");
        hasNormalLoc = Raylib.GetShaderLocation(Shader, "hasNormalMap");
        countLoc = Raylib.GetShaderLocation(Shader, "lightCount");
        posLoc = Raylib.GetShaderLocation(Shader, "lightPosKind");
        dirLoc = Raylib.GetShaderLocation(Shader, "lightDirRange");
        colorLoc = Raylib.GetShaderLocation(Shader, "lightColorCone");
        shadowIndexLoc = Raylib.GetShaderLocation(Shader, "lightShadow");
        shadowParamsLoc = Raylib.GetShaderLocation(Shader, "shadowParams");
        shadowCountLoc = Raylib.GetShaderLocation(Shader, "shadowCount");
        for (int i = 0; i < ShadowMaps.MaxShadows; i++)
        {
            int slot = FirstShadowSlot + i;
            shadowMatrixLocs[i] = Raylib.GetShaderLocation(Shader, $"shadowMatrix[{i}]");
            Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, $"shadowMap{i}"), slot, ShaderUniformDataType.Int);
        }
    }

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the frame's lights (already chosen, at most <see cref="MaxLights"/>), which of them have which shadow map, and the ambient light.</summary>
    public void SetLights(IReadOnlyList<Light> lights, Ambient ambient, ShadowMaps? shadows)
    {
        int n = System.Math.Min(lights.Count, MaxLights);
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            var kind = l.Kind switch { LightKind.Directional => 1f, LightKind.Spot => 2f, _ => 0f };
            positions[i] = new Vector4(SpaceConversion.Position(l.Transform.Position), kind);
            directions[i] = new Vector4(SpaceConversion.Direction(l.Transform.Forward), MathF.Max(l.Range, 0.01f));
            float cone = MathF.Cos(System.Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            var c = ColorConversion.ToLinear(l.Color) * MathF.Max(l.Intensity, 0f);
            colors[i] = new Vector4(c, cone);
            shadowIndex[i] = shadows?.IndexOf(l) ?? -1;
        }
        bool sameLights = n == lastCount && Same(positions, lastPositions, n) && Same(directions, lastDirections, n) && Same(colors, lastColors, n)
            && shadowIndex.AsSpan(0, n).SequenceEqual(lastShadowIndex.AsSpan(0, n));
        if (!ambient.Equals(lastAmbient))
        {
            Raylib.SetShaderValue(Shader, skyTopLoc, ambient.Top, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, skyHorizonLoc, ambient.Horizon, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, skyGroundLoc, ambient.Ground, ShaderUniformDataType.Vec3);
            lastAmbient = ambient;
        }
        int shadowCount = shadows?.Count ?? 0;
        if (shadowCount != lastShadowCount)
        {
            Raylib.SetShaderValue(Shader, shadowCountLoc, shadowCount, ShaderUniformDataType.Int);
            lastShadowCount = shadowCount;
        }
        if (shadows is not null && shadows.Count > 0)
        {
            Raylib.SetShaderValueV(Shader, shadowParamsLoc, shadows.Parameters, ShaderUniformDataType.Vec4, shadows.Count);
            for (int i = 0; i < shadows.Count; i++) Raylib.SetShaderValueMatrix(Shader, shadowMatrixLocs[i], shadows.Matrices[i]);
        }
        if (sameLights) return;
        Raylib.SetShaderValue(Shader, countLoc, n, ShaderUniformDataType.Int);
        lastCount = n;
        if (n == 0) return;
        Raylib.SetShaderValueV(Shader, posLoc, positions, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, dirLoc, directions, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, colorLoc, colors, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, shadowIndexLoc, shadowIndex, ShaderUniformDataType.Int, n);
        Array.Copy(positions, lastPositions, n);
        Array.Copy(directions, lastDirections, n);
        Array.Copy(colors, lastColors, n);
        Array.Copy(shadowIndex, lastShadowIndex, n);
    }

    /// <summary>Per-surface values: emission (sRGB, as authored), world tiling, whether a normal map is bound, and whether lighting applies.</summary>
    public void SetSurface(Vector3 emission, bool unlit, Vector2 tiling = default, bool normalMap = false)
    {
        if (emission != lastEmission || lastUnlit < 0)
        {
            var linear = ColorConversion.ToLinear(emission);
            Raylib.SetShaderValue(Shader, emissionLoc, linear, ShaderUniformDataType.Vec3);
            lastEmission = emission;
        }
        int flag = unlit ? 1 : 0;
        if (flag != lastUnlit)
        {
            Raylib.SetShaderValue(Shader, unlitLoc, flag, ShaderUniformDataType.Int);
            lastUnlit = flag;
        }
        if (tiling != lastTiling)
        {
            Raylib.SetShaderValue(Shader, tilingLoc, tiling, ShaderUniformDataType.Vec2);
            lastTiling = tiling;
        }
        int normal = normalMap ? 1 : 0;
        if (normal != lastHasNormal)
        {
            Raylib.SetShaderValue(Shader, hasNormalLoc, normal, ShaderUniformDataType.Int);
            lastHasNormal = normal;
        }
    }

    private static bool Same(Vector4[] a, Vector4[] b, int n) => a.AsSpan(0, n).SequenceEqual(b.AsSpan(0, n));

    public void Dispose() => Raylib.UnloadShader(Shader);
}
