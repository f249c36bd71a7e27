/*
 * Compiles a forward-lighting program and feeds its uniforms, skipping values the program already
 * holds. The constructor looks up the uniform locations once; after that SetLights is meant for
 * once a frame and SetSurface for before each draw. Both compare their input with the last values
 * sent, so these uniforms must be changed only through this class or the cached copies no longer
 * match the program. A window with its graphics context has to be open from construction until
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Viewer.Drawing;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>The lit shader the window drew with before shadows, sky and tone mapping, kept as the frame-rate baseline (GLSL 330): per-pixel diffuse light from up to <see cref="MaxLights"/> lights plus ambient and emission.</summary>
public sealed unsafe class BaselineLitShader : IDisposable
{
    /// <summary>
    /// Has to equal MAX_LIGHTS in the fragment source, which sizes the uniform arrays that
    /// SetLights fills.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Passes position and normal on in world space, where the light positions and directions are
    /// given too. The normal goes through its own matrix so that it stays perpendicular under
    /// uneven scaling.
    /// </summary>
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

    /// <summary>
    /// Unlit surfaces return early, without light or emission. Normals of back faces are flipped so
    /// that both sides of a surface can be lit. Point and spot light fades to zero at the range: at
    /// half the range the factor is 1 - 0.25 = 0.75, squared to 0.5625. A spot also fades in over a
    /// cosine step of 0.05 inside its cone edge.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int unlit;
        uniform int lightCount;
        uniform vec4 lightPosKind[MAX_LIGHTS];    // xyz position, w: 0 point, 1 directional, 2 spot
        uniform vec4 lightDirRange[MAX_LIGHTS];   // xyz direction the light travels, w range
        uniform vec4 lightColorCone[MAX_LIGHTS];  // rgb colour times intensity, a cosine of the half cone
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight;
                float reach = 1.0;
                int kind = int(lightPosKind[i].w + 0.5);
                if (kind == 1) toLight = -lightDirRange[i].xyz;
                else
                {
                    vec3 d = lightPosKind[i].xyz - fragPosition;
                    float dist = length(d);
                    toLight = d / max(dist, 1e-4);
                    float f = clamp(1.0 - (dist * dist) / (lightDirRange[i].w * lightDirRange[i].w), 0.0, 1.0);
                    reach = f * f;
                    if (kind == 2)
                    {
                        float c = dot(-toLight, lightDirRange[i].xyz);
                        reach *= smoothstep(lightColorCone[i].a, min(1.0, lightColorCone[i].a + 0.05), c);
                    }
                }
                light += lightColorCone[i].rgb * max(dot(n, toLight), 0.0) * reach;
            }
            finalColor = vec4(base.rgb * light + emission, base.a);
        }
        """;

    private readonly int ambientLoc, emissionLoc, unlitLoc, countLoc, posLoc, dirLoc, colorLoc;
    /// <summary>
    /// Scratch arrays refilled by each SetLights call, so that a frame allocates nothing for them;
    /// only the first n entries are current.
    /// </summary>
    private readonly Vector4[] positions = new Vector4[MaxLights];
    private readonly Vector4[] directions = new Vector4[MaxLights];
    private readonly Vector4[] colors = new Vector4[MaxLights];

    // What the program holds now. Uniforms stay set on the program between draws, so a value equal to the one already
    // there is not sent again: most surfaces share the same emission, and the lights rarely change between frames.
    private Vector3 lastEmission;
    /// <summary>
    /// Neither 0 nor 1, so the first SetSurface call sends both the flag and the emission.
    /// </summary>
    private int lastUnlit = -1;
    /// <summary>
    /// No light count equals -1, so the first SetLights call gets past the comparison even with no
    /// lights and black ambient.
    /// </summary>
    private int lastCount = -1;
    private Vector3 lastAmbient;
    private readonly Vector4[] lastPositions = new Vector4[MaxLights];
    private readonly Vector4[] lastDirections = new Vector4[MaxLights];
    private readonly Vector4[] lastColors = new Vector4[MaxLights];

    public BaselineLitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // DrawMesh uploads the model and normal matrices to the locations held in these slots.
        // Shader is a struct returned by value, but Locs is a pointer, so the writes reach the
        // table that all its copies share.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        countLoc = Raylib.GetShaderLocation(Shader, "lightCount");
        posLoc = Raylib.GetShaderLocation(Shader, "lightPosKind");
        dirLoc = Raylib.GetShaderLocation(Shader, "lightDirRange");
        colorLoc = Raylib.GetShaderLocation(Shader, "lightColorCone");
    }

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the frame's lights (already chosen, at most <see cref="MaxLights"/>) and ambient light.</summary>
    public void SetLights(IReadOnlyList<Light> lights, Vector3 ambient)
    {
        // Lights past the limit are dropped in list order, so the caller should put the most
        // important ones first.
        int n = System.Math.Min(lights.Count, MaxLights);
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            // These numbers go into w and must match the kinds the fragment shader tests for.
            var kind = l.Kind switch { LightKind.Directional => 1f, LightKind.Spot => 2f, _ => 0f };
            positions[i] = new Vector4(SpaceConversion.Position(l.Transform.Position), kind);
            // The lower bound on range keeps the shader from dividing by zero when it squares the
            // range.
            directions[i] = new Vector4(SpaceConversion.Direction(l.Transform.Forward), MathF.Max(l.Range, 0.01f));
            // SpotAngle is the full cone in degrees, so it is halved: 60 gives cos 30° = 0.866,
            // with full brightness from 0.916. The clamp keeps the half angle below 90° and the
            // cosine above zero. Only spots read this value.
            float cone = MathF.Cos(System.Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            colors[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, cone);
        }
        if (n == lastCount && ambient == lastAmbient && Same(positions, lastPositions, n) && Same(directions, lastDirections, n) && Same(colors, lastColors, n)) return;
        Raylib.SetShaderValue(Shader, countLoc, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        lastCount = n;
        lastAmbient = ambient;
        // With a count of zero the shader's loop reads no array entry. The cached arrays may stay
        // old, because the next non-zero count differs from lastCount and forces a full send.
        if (n == 0) return;
        Raylib.SetShaderValueV(Shader, posLoc, positions, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, dirLoc, directions, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(Shader, colorLoc, colors, ShaderUniformDataType.Vec4, n);
        Array.Copy(positions, lastPositions, n);
        Array.Copy(directions, lastDirections, n);
        Array.Copy(colors, lastColors, n);
    }

    /// <summary>Per-surface values: emission, and whether lighting applies.</summary>
    public void SetSurface(Vector3 emission, bool unlit)
    {
        // The second test is needed because lastEmission starts at zero, which would pass for an
        // already sent black. It must run before lastUnlit is updated below.
        if (emission != lastEmission || lastUnlit < 0)
        {
            Raylib.SetShaderValue(Shader, emissionLoc, emission, ShaderUniformDataType.Vec3);
            lastEmission = emission;
        }
        int flag = unlit ? 1 : 0;
        if (flag != lastUnlit)
        {
            Raylib.SetShaderValue(Shader, unlitLoc, flag, ShaderUniformDataType.Int);
            lastUnlit = flag;
        }
    }

    /// <summary>
    /// Compares only the first n entries, since later ones can be left over from a frame with more
    /// lights.
    /// </summary>
    private static bool Same(Vector4[] a, Vector4[] b, int n) => a.AsSpan(0, n).SequenceEqual(b.AsSpan(0, n));

    /// <summary>
    /// Call this before the window closes, while the graphics context still exists, and draw no
    /// material that holds this shader afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
