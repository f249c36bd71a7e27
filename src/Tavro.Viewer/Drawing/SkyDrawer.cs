using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Draws a scene's <see cref="Sky"/>: a sphere around the eye at the far plane, shaded by direction from the ground
/// colour through the horizon to the top, with the sun's disc and glow where the directional light comes from. It is
/// drawn after the solid surfaces, so only the pixels where the sky shows are shaded.
/// </summary>
public sealed class SkyDrawer : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            // On the far plane, just inside it: behind every surface.
            gl_Position = p.xyww * vec4(1.0, 1.0, 0.99999, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 direction;
        uniform vec3 top;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            vec3 c = d.y >= 0.0 ? mix(horizon, top, pow(d.y, 0.55)) : mix(horizon, ground, pow(-d.y, 0.35));
            float s = max(dot(d, sunDirection), 0.0);
            c += sunColor * (smoothstep(0.9994, 0.9997, s) + 0.18 * pow(s, 48.0));
            finalColor = vec4(min(c, vec3(1.0)), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly Raylib_cs.Mesh sphere;
    private Raylib_cs.Material material;
    private readonly int topLoc, horizonLoc, groundLoc, sunDirectionLoc, sunColorLoc;

    public SkyDrawer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        sphere = Raylib.GenMeshSphere(1f, 12, 18);
        material = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(shader)) material.Shader = shader;
        topLoc = Raylib.GetShaderLocation(shader, "top");
        horizonLoc = Raylib.GetShaderLocation(shader, "horizon");
        groundLoc = Raylib.GetShaderLocation(shader, "ground");
        sunDirectionLoc = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColorLoc = Raylib.GetShaderLocation(shader, "sunColor");
    }

    public bool IsValid => Raylib.IsShaderValid(shader);

    /// <summary>Draws the sky around <paramref name="eye"/> (our space); <paramref name="sun"/> is the directional light to show, if any. Call inside the 3D view.</summary>
    public void Draw(Sky sky, Vector3 eye, Light? sun)
    {
        if (!IsValid) return;
        Raylib.SetShaderValue(shader, topLoc, Rgb(sky.TopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, horizonLoc, Rgb(sky.HorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, groundLoc, Rgb(sky.GroundColor), ShaderUniformDataType.Vec3);
        var toSun = sun is null ? Vector3.UnitY : -SpaceConversion.Direction(sun.Transform.Forward);
        if (toSun.LengthSquared() > 1e-8f) toSun = Vector3.Normalize(toSun);
        var sunColor = sky.SunDisc && sun is not null ? Rgb(sun.Color) * System.Math.Clamp(sun.Intensity, 0f, 1.5f) : Vector3.Zero;
        Raylib.SetShaderValue(shader, sunDirectionLoc, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColorLoc, sunColor, ShaderUniformDataType.Vec3);
        // Seen from inside: both faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(SpaceConversion.Position(eye)));
        Raylib.DrawMesh(sphere, material, model);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Rgb(Tavro.Engine.Math.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        Raylib.UnloadMesh(sphere);
        if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
    }
}
