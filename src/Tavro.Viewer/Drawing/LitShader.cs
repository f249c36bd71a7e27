using System.Numerics;
using System.Text;
using Raylib_cs;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Our lit surface shader (GLSL 330). Colours and textures are taken as sRGB and lit in linear light: the sky's
/// hemisphere as ambient, up to <see cref="MaxLights"/> lights a surface with inverse-square falloff, shadows from the
/// maps of those lights, emission; then a tone curve that keeps ordinary colours as they are and rolls bright ones off
/// towards white without changing their hue, and back to sRGB for the screen.
/// </summary>
/// <remarks>
/// A software GL driver runs both sides of every branch for every pixel, even where the condition is the same for the
/// whole draw (a uniform flag costs what the code it guards costs), and a loop over a uniform count runs one masked
/// pass more than it needs, reading its uniforms per pixel: measured at 1280x720, 4 lamps in such a loop cost what 6
/// unrolled ones do. So a surface that fills much of the screen gets a program built for what it has
/// (<see cref="LitVariant"/>: lit or not, world tiling, a normal map, which shadow maps reach it, its lights one by one).
/// Each such program costs a link and the driver's code generation at its first draw (about a third of a second on a
/// machine whose shader cache is empty), and small surfaces make most of the variety while covering little of the
/// screen: those share a few programs built for every shadow map of the frame and room for 4 or 8 more lights, the
/// slots a surface does not fill given lights without colour. A point light sits in a spot's slot with a cone that
/// takes everything in, so the sums, and the pixels, are the same as its own program's. A larger surface is drawn
/// with a shared program too until it has asked for the same lights for <see cref="OwnProgramAfterFrames"/> frames,
/// and such programs are built one a frame at most, spaced out where each is slow (<see cref="StallPacer"/>): the first
/// frame and a walk past changing lights cost a handful of builds, and what the visitor stays to look at is shaded at
/// the cost of its own program.
/// </remarks>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>Lights a surface is lit by at most.</summary>
    public const int MaxLights = 8;

    /// <summary>Lights a view takes at most; each surface gets those of them that reach it.</summary>
    public const int MaxFrameLights = 16;

    /// <summary>Slots a program has at most: one per shadow map, then as many lights as a surface has.</summary>
    public const int MaxSlots = MaxLights + ShadowMaps.MaxShadows;

    /// <summary>
    /// Surfaces that show in less than this share of the screen are always drawn with the frame's shared programs.
    /// Settable for tests, which compare the two ways of drawing.
    /// </summary>
    internal static float SharedBelowShare = 0.002f;

    /// <summary>
    /// Frames in a row a larger surface must ask for the same lights before its own program is built; until then, and
    /// while <see cref="StallPacer"/> holds builds back (one a frame at most, spaced out when each is slow), it is drawn with a shared program. Lights that change as the visitor walks
    /// then build nothing, and the first frame builds only the few shared programs. 0 builds each at once (tests).
    /// </summary>
    internal static int OwnProgramAfterFrames = 60;

    /// <summary>Texture units of the shadow maps, above the ones Raylib's material maps use.</summary>
    public const int FirstShadowSlot = 12;

    /// <summary>
    /// Depth-compare taps per shadow map and pixel, each already a bilinear 2x2 compare: two, set apart along a
    /// diagonal, give edges about as soft as four did (screenshots differ in under 1 % of pixels) at half the lookups.
    /// </summary>
    public const int ShadowTaps = 2;

    private const string VertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 shadowMatrix[4];
        uniform vec4 shadowParams[4];   // x texel (uv), y normal offset (m, or m per m of depth), z 1 = perspective
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        // Where a point lies in a shadow map, moved out along its normal by about a texel first (in a spot's map a texel
        // grows with distance, so there by the point's depth), which keeps a surface from shadowing itself. Affine in
        // the point on a flat face, so worked out per vertex and interpolated it is exact there.
        vec4 shadowCoord(int i, vec3 p, vec3 n)
        {
            vec4 lp = shadowMatrix[i] * vec4(p, 1.0);
            return lp + (shadowMatrix[i] * vec4(n, 0.0)) * (shadowParams[i].z > 0.5 ? shadowParams[i].y * lp.w : shadowParams[i].y);
        }

        """;

    private const string Declarations = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 tiling;        // repeats per metre in world space
        out vec4 finalColor;

        """;

    private const string LitDeclarations = """
        uniform sampler2D normalMap;
        uniform vec3 skyTop;        // linear, ambient strength applied
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 emission;      // linear
        uniform vec4 lightPosKind[MAX_LIGHTS];    // xyz position, w one over the spot's edge span of cosines
        uniform vec4 lightDirRange[MAX_LIGHTS];   // xyz direction the light travels, w one over the range squared
        uniform vec4 lightColorCone[MAX_LIGHTS];  // rgb linear colour times intensity, a cosine of the half cone
        uniform vec4 shadowParams[4];

        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
        // 1.055 c^(1/2.4) - 0.055 within one step of 255 from square roots, which the driver does in one instruction
        // where a power is a logarithm and an exponential for every channel of every pixel.
        vec3 toSrgb(vec3 c)
        {
            vec3 s1 = sqrt(max(c, 0.0)), s2 = sqrt(s1), s3 = sqrt(s2);
            return max(0.585122381 * s1 + 0.783140355 * s2 - 0.368262736 * s3, 0.0);
        }

        // One map's light for a point at lp in the map's clip space.
        float shadowIn(sampler2DShadow map, vec4 lp, float texel)
        {
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0 || lp.w <= 0.0) return 1.0;
            float t = texel * 0.75;
            SHADOW_TAPS
        }

        // What light i gives a point facing n, shadows aside, one function per kind of light: the driver would run
        // every kind's code for every light if the kind were chosen per pixel.
        vec3 sunLight(int i, vec3 n) { return lightColorCone[i].rgb * max(dot(n, -lightDirRange[i].xyz), 0.0); }

        // Inverse square with a 2 m soft core, faded to nothing at the range (w: one over the range squared); toLight is
        // the way to the light. One division and one inverse square root a light: per pixel, they are what it costs.
        float falloff(int i, out vec3 toLight)
        {
            vec3 d = lightPosKind[i].xyz - fragPosition;
            float d2 = dot(d, d);
            toLight = d * inversesqrt(max(d2, 1e-8));
            float x2 = d2 * lightDirRange[i].w;
            float window = clamp(1.0 - x2 * x2, 0.0, 1.0);
            return window * window / (1.0 + d2 * 0.25);
        }

        vec3 pointLight(int i, vec3 n)
        {
            vec3 toLight;
            float reach = falloff(i, toLight);
            return lightColorCone[i].rgb * (max(dot(n, toLight), 0.0) * reach);
        }

        vec3 spotLight(int i, vec3 n)
        {
            vec3 toLight;
            float reach = falloff(i, toLight);
            // From the cone's edge (a: its cosine) in over 30 % of the way to its axis (w: one over that span of cosines).
            float t = clamp((dot(-toLight, lightDirRange[i].xyz) - lightColorCone[i].a) * lightPosKind[i].w, 0.0, 1.0);
            reach *= t * t * (3.0 - 2.0 * t);
            return lightColorCone[i].rgb * (max(dot(n, toLight), 0.0) * reach);
        }

        """;

    // The planar coordinates tiled surfaces take along the axis they face, so every wall and floor shares one density.
    private const string TilingCode = """
            vec3 an = abs(n);
            if (an.y >= an.x && an.y >= an.z) { uv = fragPosition.xz; tangent = vec3(1.0, 0.0, 0.0); }
            else if (an.x >= an.z) { uv = vec2(fragPosition.z, -fragPosition.y); tangent = vec3(0.0, 0.0, 1.0); }
            else { uv = vec2(fragPosition.x, -fragPosition.y); tangent = vec3(1.0, 0.0, 0.0); }
            uv *= tiling;

        """;

    private const string NormalMapCode = """
            {
                vec3 t = normalize(tangent - n * dot(tangent, n));
                vec3 b = cross(n, t);
                vec3 m = texture(normalMap, uv).xyz * 2.0 - 1.0;
                n = normalize(t * m.x + b * m.y + n * m.z);
            }

        """;

    private const string FinishCode = """
            vec3 color = albedo * light + emission;
            // Up to 0.8 unchanged; above it the brightest channel rolls off towards 1, the others in proportion.
            float peak = max(max(color.r, color.g), color.b);
            if (peak > 0.8) color *= (0.8 + 0.2 * (1.0 - exp(-(peak - 0.8) / 0.2))) / peak;
            finalColor = vec4(toSrgb(color), base.a);

        """;

    private readonly Dictionary<LitVariant, Program> programs = new();

    // The frame's lights as the shader takes them (after them a light without colour, for slots a surface leaves
    // empty), and a stamp that changes whenever they or the ambient light do.
    internal const int NoLight = MaxFrameLights;
    private readonly Vector4[] framePositions = new Vector4[MaxFrameLights + 1];
    private readonly Vector4[] frameDirections = new Vector4[MaxFrameLights + 1];
    private readonly Vector4[] frameColors = new Vector4[MaxFrameLights + 1];
    private int frameLightCount;
    // The kinds of the lights of the frame's shadow maps, in map order, as the shared programs' first slots take them.
    private int frameMaps, frameMapKinds;
    private readonly int[] slotLights = new int[MaxSlots];
    // Per program a larger surface asked for and does not have yet: the last frame it did and in how many frames in a row.
    private readonly Dictionary<LitVariant, (int Frame, int Run)> asked = new();
    private int frame;
    private readonly StallPacer builds = new(System.Diagnostics.Stopwatch.Frequency / 20);
    private Ambient ambient;
    // A cone's cosine below any angle's: the slot's light reaches every way.
    private const float AllAround = -2f;
    private readonly Matrix4x4[] shadowMatrices = new Matrix4x4[ShadowMaps.MaxShadows];
    private readonly Vector4[] shadowParameters = new Vector4[ShadowMaps.MaxShadows];
    private int frameStamp = 1;

    public LitShader()
    {
        (framePositions[NoLight], frameDirections[NoLight], frameColors[NoLight]) = (new Vector4(0, 0, 0, EdgeSpanInverse(AllAround)), new Vector4(0, -1, 0, 1), new Vector4(0, 0, 0, AllAround));
        // The plainest lit program stands for the rest: if it compiles, they do.
        Shader = ProgramFor(new LitVariant(Unlit: false, Tiling: false, NormalMap: false, ShadowMask: 0, Lights: 0)).Shader;
    }

    /// <summary>The plainest lit program (for callers that need one shader).</summary>
    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Programs compiled so far, for tests.</summary>
    public int Compiled => programs.Count;

    /// <summary>Of <see cref="Compiled"/>, the shared programs.</summary>
    public int CompiledShared { get; private set; }

    /// <summary>Of <see cref="Compiled"/>, the lit programs built for what one kind of surface has (the plain one among them).</summary>
    public int CompiledOwn => programs.Count - CompiledShared - CompiledUnlit;

    private int CompiledUnlit { get; set; }

    /// <summary>
    /// Sets the view's lights (already chosen, at most <see cref="MaxFrameLights"/>), the ambient light, and this frame's
    /// shadow maps. Surfaces then name the lights they get by their index in <paramref name="lights"/>.
    /// </summary>
    public void SetFrame(IReadOnlyList<Light> lights, Ambient ambient, ShadowMaps? shadows)
    {
        frame++;
        builds.BeginFrame(System.Diagnostics.Stopwatch.GetTimestamp());
        bool changed = !ambient.Equals(this.ambient);
        this.ambient = ambient;
        int n = System.Math.Min(lights.Count, MaxFrameLights);
        changed |= n != frameLightCount;
        frameLightCount = n;
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            // A point light's cone takes in every way, so a spot's slot lights with it exactly as its own code does.
            float cone = l.Kind == LightKind.Spot ? MathF.Cos(System.Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f) : AllAround;
            float range = MathF.Max(l.Range, 0.01f);
            var position = new Vector4(SpaceConversion.Position(l.Transform.Position), EdgeSpanInverse(cone));
            var direction = new Vector4(SpaceConversion.Direction(l.Transform.Forward), 1f / (range * range));
            var color = new Vector4(ColorConversion.ToLinear(l.Color) * MathF.Max(l.Intensity, 0f), cone);
            changed |= position != framePositions[i] || direction != frameDirections[i] || color != frameColors[i];
            (framePositions[i], frameDirections[i], frameColors[i]) = (position, direction, color);
        }
        int maps = shadows?.Count ?? 0;
        frameMaps = maps;
        frameMapKinds = 0;
        for (int i = 0; i < maps; i++) frameMapKinds |= LitVariant.KindBits(shadows!.Mapped[i].Kind, i);
        for (int i = 0; i < maps; i++)
        {
            changed |= shadows!.Matrices[i] != shadowMatrices[i] || shadows.Parameters[i] != shadowParameters[i];
            shadowMatrices[i] = shadows.Matrices[i];
            shadowParameters[i] = shadows.Parameters[i];
        }
        if (changed) frameStamp++;
    }

    // A spot brightens from its cone's edge over 30 % of the cosines from there to its axis.
    private static float EdgeSpanInverse(float cone) => 1f / (0.3f * (1f - MathF.Min(cone, 0.9999f)));

    /// <summary>
    /// The program for a surface, with its uniforms set: <paramref name="lights"/> are indices into the frame's lights,
    /// those with shadow maps first, in the order of their maps (<see cref="LitVariant.ShadowMask"/>); emission is sRGB,
    /// as authored. Put the returned shader in the material before drawing. A surface that shows in less than
    /// <see cref="SharedBelowShare"/> of the screen (<paramref name="screenShare"/>, at most) gets one of the frame's
    /// shared programs.
    /// </summary>
    public Shader Use(LitVariant variant, Vector3 emission, Vector2 tiling, ReadOnlySpan<int> lights, float screenShare = 1f)
    {
        int n = System.Math.Min(lights.Length, variant.Lights);
        if (variant.Unlit) return Use(variant, emission, tiling, ReadOnlySpan<int>.Empty);
        variant = Canonical(variant);
        if ((screenShare < SharedBelowShare || !programs.ContainsKey(variant) && !MayBuild(variant))
            && Shared(variant, lights[..n], frameMaps, frameMapKinds, slotLights) is { } shared)
        {
            if (!programs.ContainsKey(shared)) CompiledShared++;
            return Use(shared, emission, tiling, slotLights.AsSpan(0, shared.Lights));
        }
        return Use(variant, emission, tiling, lights[..n]);
    }

    /// <summary>Whether a larger surface's own program may be built now: asked for long enough, and the pacer lets a build through.</summary>
    private bool MayBuild(in LitVariant variant)
    {
        if (OwnProgramAfterFrames <= 0) return true;
        ref var a = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(asked, variant, out _);
        if (a.Frame != frame) a = (frame, a.Frame == frame - 1 ? a.Run + 1 : 1);
        if (a.Run < OwnProgramAfterFrames || !builds.MayStall(System.Diagnostics.Stopwatch.GetTimestamp())) return false;
        builds.Stalled();
        asked.Remove(variant);
        // What was asked for once and never again would otherwise stay for the session.
        if (asked.Count > 512) asked.Clear();
        return true;
    }

    private Shader Use(in LitVariant variant, Vector3 emission, Vector2 tiling, ReadOnlySpan<int> lights)
    {
        var p = ProgramFor(variant);
        if (!variant.Unlit && p.FrameStamp != frameStamp) SendFrame(p);
        if (variant.Tiling && tiling != p.Tiling)
        {
            Raylib.SetShaderValue(p.Shader, p.TilingLoc, tiling, ShaderUniformDataType.Vec2);
            p.Tiling = tiling;
        }
        if (variant.Unlit) return p.Shader;
        if (emission != p.Emission || !p.EmissionSent)
        {
            Raylib.SetShaderValue(p.Shader, p.EmissionLoc, ColorConversion.ToLinear(emission), ShaderUniformDataType.Vec3);
            p.Emission = emission;
            p.EmissionSent = true;
        }
        int n = lights.Length;
        if (p.LightsStamp == frameStamp && lights.SequenceEqual(p.Lights.AsSpan(0, p.LightCount))) return p.Shader;
        for (int i = 0; i < n; i++)
        {
            int k = lights[i];
            p.Positions[i] = framePositions[k];
            p.Directions[i] = frameDirections[k];
            p.Colors[i] = frameColors[k];
            p.Lights[i] = k;
        }
        p.LightCount = n;
        p.LightsStamp = frameStamp;
        if (n == 0) return p.Shader;
        Raylib.SetShaderValueV(p.Shader, p.PositionLoc, p.Positions, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(p.Shader, p.DirectionLoc, p.Directions, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(p.Shader, p.ColorLoc, p.Colors, ShaderUniformDataType.Vec4, n);
        return p.Shader;
    }

    /// <summary>
    /// The shared program that draws a surface asking for <paramref name="variant"/> with the same pixels, and into
    /// <paramref name="slots"/> the frame light each of its slots gets (<see cref="NoLight"/> for none); null when there
    /// is none (its maps are not the frame's). Its slots: one for each of the frame's <paramref name="maps"/> (their
    /// lights' kinds in <paramref name="mapKinds"/>), then the surface's unshadowed directional lights, then spot slots
    /// for its point and spot lights, as many as make the unshadowed ones 4, or 8 when it has more.
    /// </summary>
    internal static LitVariant? Shared(in LitVariant variant, ReadOnlySpan<int> lights, int maps, int mapKinds, Span<int> slots)
    {
        int shadowed = System.Numerics.BitOperations.PopCount((uint)variant.ShadowMask);
        if (variant.ShadowMask >> maps != 0 || lights.Length < shadowed) return null;
        int slot = 0, suns = 0;
        for (int next = 0; slot < maps; slot++) slots[slot] = (variant.ShadowMask & (1 << slot)) != 0 ? lights[next++] : NoLight;
        int kinds = mapKinds & ((1 << (2 * maps)) - 1);
        for (int i = shadowed; i < lights.Length; i++)
        {
            if (variant.KindOf(i) != LightKind.Directional) continue;
            kinds |= LitVariant.KindBits(LightKind.Directional, slot);
            slots[slot++] = lights[i];
            suns++;
        }
        int unshadowed = lights.Length - shadowed;
        int lampsFrom = slot, end = slot + (unshadowed <= MaxLights / 2 ? MaxLights / 2 : MaxLights) - suns;
        for (int i = shadowed; i < lights.Length; i++)
            if (variant.KindOf(i) != LightKind.Directional) slots[slot++] = lights[i];
        for (; slot < end; slot++) slots[slot] = NoLight;
        for (int i = lampsFrom; i < slot; i++) kinds |= LitVariant.KindBits(LightKind.Spot, i);
        return new LitVariant(false, variant.Tiling, variant.NormalMap, (1 << maps) - 1, slot, kinds);
    }

    private void SendFrame(Program p)
    {
        Raylib.SetShaderValue(p.Shader, p.SkyTopLoc, ambient.Top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.SkyHorizonLoc, ambient.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.SkyGroundLoc, ambient.Ground, ShaderUniformDataType.Vec3);
        for (int i = 0; i < ShadowMaps.MaxShadows; i++)
        {
            if ((p.Variant.ShadowMask & (1 << i)) == 0) continue;
            Raylib.SetShaderValueMatrix(p.Shader, p.ShadowMatrixLocs[i], shadowMatrices[i]);
            Raylib.SetShaderValue(p.Shader, p.ShadowParamsLocs[i], shadowParameters[i], ShaderUniformDataType.Vec4);
        }
        p.FrameStamp = frameStamp;
    }

    /// <summary>The variant with what it does not use cleared, so that it does not tell programs apart.</summary>
    private static LitVariant Canonical(in LitVariant variant) => variant.Unlit
        ? new LitVariant(true, variant.Tiling, false, 0, 0)
        : variant with { Kinds = variant.Kinds & ((1 << (2 * variant.Lights)) - 1) };

    private Program ProgramFor(LitVariant variant)
    {
        variant = Canonical(variant);
        if (programs.TryGetValue(variant, out var p)) return p;
        p = new Program(variant, Load(variant));
        programs[variant] = p;
        if (variant.Unlit) CompiledUnlit++;
        return p;
    }

    // The sources are written and handed to the driver through buffers kept from one program to the next: as strings
    // they were most of the 30 KB a program's first frame allocated.
    private readonly StringBuilder vertexText = new(4096), fragmentText = new(8192);
    private byte[] vertexBytes = new byte[4096], fragmentBytes = new byte[8192];

    private Shader Load(in LitVariant variant)
    {
        WriteVertex(vertexText.Clear(), variant);
        WriteFragment(fragmentText.Clear(), variant);
        Terminated(vertexText, ref vertexBytes);
        Terminated(fragmentText, ref fragmentBytes);
        fixed (byte* vs = vertexBytes, fs = fragmentBytes) return Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
    }

    /// <summary>The text as UTF-8 with a closing zero, in <paramref name="bytes"/> (made larger if it must be).</summary>
    private static void Terminated(StringBuilder text, ref byte[] bytes)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (bytes.Length < most) bytes = new byte[most];
        int written = 0;
        foreach (var chunk in text.GetChunks()) written += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(written));
        bytes[written] = 0;
    }

    /// <summary>The vertex shader of one variant: positions in the shadow maps that reach it are worked out here.</summary>
    public static string VertexSource(LitVariant v) => WriteVertex(new StringBuilder(), v).ToString();

    private static StringBuilder WriteVertex(StringBuilder s, in LitVariant v)
    {
        s.Append(VertexHead);
        for (int m = 0; m < ShadowMaps.MaxShadows; m++) if (!v.Unlit && (v.ShadowMask & (1 << m)) != 0) s.Append("out vec4 shadowCoord").Append(m).Append(";\n");
        s.Append("""
            void main()
            {
                fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
                fragTexCoord = vertexTexCoord;
                fragNormal = normalize(mat3(matNormal) * vertexNormal);
                gl_Position = mvp * vec4(vertexPosition, 1.0);

            """);
        for (int m = 0; m < ShadowMaps.MaxShadows; m++)
            if (!v.Unlit && (v.ShadowMask & (1 << m)) != 0) s.Append("    shadowCoord").Append(m).Append(" = shadowCoord(").Append(m).Append(", fragPosition, fragNormal);\n");
        return s.Append("}\n");
    }

    /// <summary>The fragment shader of one variant, with only what it needs.</summary>
    public static string FragmentSource(LitVariant v) => WriteFragment(new StringBuilder(), v).ToString();

    private static readonly string LitDeclarationsWithTaps = LitDeclarations.Replace("SHADOW_TAPS", ShadowTapCode());

    private static StringBuilder WriteFragment(StringBuilder s, in LitVariant v)
    {
        s.Append("#version 330\n");
        s.Append("#define MAX_LIGHTS ").Append(System.Math.Max(v.Lights, 1)).Append('\n');
        s.Append(Declarations);
        if (!v.Unlit)
        {
            for (int m = 0; m < ShadowMaps.MaxShadows; m++)
                if ((v.ShadowMask & (1 << m)) != 0) s.Append("uniform sampler2DShadow shadowMap").Append(m).Append(";\nin vec4 shadowCoord").Append(m).Append(";\n");
            s.Append(LitDeclarationsWithTaps);
        }
        s.Append("void main()\n{\n");
        s.Append("    vec3 n = normalize(fragNormal);\n    if (!gl_FrontFacing) n = -n;\n    vec2 uv = fragTexCoord;\n    vec3 tangent = vec3(1.0, 0.0, 0.0);\n");
        if (v.Tiling) s.Append(TilingCode);
        s.Append("    vec4 base = texture(texture0, uv) * colDiffuse;\n");
        if (v.Unlit) return s.Append("    finalColor = base;\n}\n");
        s.Append("    vec3 albedo = toLinear(base.rgb);\n");
        if (v.NormalMap) s.Append(NormalMapCode);
        s.Append("    vec3 light = n.y >= 0.0 ? mix(skyHorizon, skyTop, n.y) : mix(skyHorizon, skyGround, -n.y);\n");
        int shadowed = 0;
        for (int m = 0; m < ShadowMaps.MaxShadows; m++)
        {
            if ((v.ShadowMask & (1 << m)) == 0) continue;
            AppendLightCall(s.Append("    light += "), v, shadowed).Append(" * shadowIn(shadowMap")
                .Append(m).Append(", shadowCoord").Append(m).Append(", shadowParams[").Append(m).Append("].x);\n");
            shadowed++;
        }
        // Unrolled: constant indices let the driver read the uniforms directly instead of gathering them per pixel.
        for (int i = shadowed; i < v.Lights; i++) AppendLightCall(s.Append("    light += "), v, i).Append(";\n");
        s.Append(FinishCode);
        return s.Append("}\n");
    }

    private static StringBuilder AppendLightCall(StringBuilder s, in LitVariant v, int slot) => s.Append(v.KindOf(slot) switch
    {
        LightKind.Directional => "sunLight(",
        LightKind.Spot => "spotLight(",
        _ => "pointLight(",
    }).Append(slot).Append(", n)");

    private static string ShadowTapCode() => ShadowTaps switch
    {
        1 => "return texture(map, p);",
        2 => "return 0.5 * (texture(map, vec3(p.xy + vec2(-t, t), p.z)) + texture(map, vec3(p.xy + vec2(t, -t), p.z)));",
        _ => "return 0.25 * (texture(map, vec3(p.xy + vec2(-t, -t), p.z)) + texture(map, vec3(p.xy + vec2(t, t), p.z))"
            + " + texture(map, vec3(p.xy + vec2(t, -t), p.z)) + texture(map, vec3(p.xy + vec2(-t, t), p.z)));",
    };

    public void Dispose()
    {
        foreach (var p in programs.Values) Raylib.UnloadShader(p.Shader);
        programs.Clear();
    }

    /// <summary>One compiled variant, its uniform locations, and what it holds now (values equal to those are not sent again).</summary>
    // Uniform names, made once rather than for every program.
    private static readonly string[] ShadowMatrixNames = Names("shadowMatrix[{0}]"), ShadowParamsNames = Names("shadowParams[{0}]"), ShadowMapNames = Names("shadowMap{0}");

    private static string[] Names(string format) =>
        Enumerable.Range(0, ShadowMaps.MaxShadows).Select(i => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i)).ToArray();

    private sealed class Program
    {
        public Program(LitVariant variant, Shader shader)
        {
            Variant = variant;
            Shader = shader;
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            // Raylib binds a material's normal map to its own unit and tells the shader through this location.
            Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "normalMap");
            // The samplers read the units the mesh submitter binds the surface's textures to.
            Raylib.SetShaderValue(shader, Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], MeshSubmitter.AlbedoUnit, ShaderUniformDataType.Int);
            if (variant.NormalMap && !variant.Unlit) Raylib.SetShaderValue(shader, Shader.Locs[(int)ShaderLocationIndex.MapNormal], MeshSubmitter.NormalUnit, ShaderUniformDataType.Int);
            TilingLoc = Raylib.GetShaderLocation(shader, "tiling");
            SkyTopLoc = Raylib.GetShaderLocation(shader, "skyTop");
            SkyHorizonLoc = Raylib.GetShaderLocation(shader, "skyHorizon");
            SkyGroundLoc = Raylib.GetShaderLocation(shader, "skyGround");
            EmissionLoc = Raylib.GetShaderLocation(shader, "emission");
            PositionLoc = Raylib.GetShaderLocation(shader, "lightPosKind");
            DirectionLoc = Raylib.GetShaderLocation(shader, "lightDirRange");
            ColorLoc = Raylib.GetShaderLocation(shader, "lightColorCone");
            for (int i = 0; i < ShadowMaps.MaxShadows; i++)
            {
                ShadowMatrixLocs[i] = Raylib.GetShaderLocation(shader, ShadowMatrixNames[i]);
                ShadowParamsLocs[i] = Raylib.GetShaderLocation(shader, ShadowParamsNames[i]);
                if ((variant.ShadowMask & (1 << i)) != 0)
                    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, ShadowMapNames[i]), FirstShadowSlot + i, ShaderUniformDataType.Int);
            }
        }

        public LitVariant Variant { get; }
        public Shader Shader { get; }
        public int TilingLoc, SkyTopLoc, SkyHorizonLoc, SkyGroundLoc, EmissionLoc, PositionLoc, DirectionLoc, ColorLoc;
        public readonly int[] ShadowMatrixLocs = new int[ShadowMaps.MaxShadows];
        public readonly int[] ShadowParamsLocs = new int[ShadowMaps.MaxShadows];
        public int FrameStamp;
        public Vector2 Tiling;
        public Vector3 Emission;
        public bool EmissionSent;
        public int LightsStamp, LightCount = -1;
        public readonly int[] Lights = new int[MaxSlots];
        public readonly Vector4[] Positions = new Vector4[MaxSlots];
        public readonly Vector4[] Directions = new Vector4[MaxSlots];
        public readonly Vector4[] Colors = new Vector4[MaxSlots];
    }
}

/// <summary>
/// What a surface's program is built for: whether it is lit, tiled in world space, has a normal map, which of the
/// frame's shadow maps reach it (bit i: map i), how many lights it is lit by (those with maps among them), and the kind
/// of each of those lights (<see cref="Kinds"/>: two bits a light, see <see cref="KindBits"/>).
/// </summary>
public readonly record struct LitVariant(bool Unlit, bool Tiling, bool NormalMap, int ShadowMask, int Lights, int Kinds = 0)
{
    /// <summary>The two bits of <see cref="Kinds"/> for a light of <paramref name="kind"/> in <paramref name="slot"/>.</summary>
    public static int KindBits(LightKind kind, int slot) => (kind switch { LightKind.Directional => 1, LightKind.Spot => 2, _ => 0 }) << (2 * slot);

    /// <summary>The kind of the light in <paramref name="slot"/>.</summary>
    public LightKind KindOf(int slot) => ((Kinds >> (2 * slot)) & 3) switch { 1 => LightKind.Directional, 2 => LightKind.Spot, _ => LightKind.Point };
}
