using System.Numerics;
using Raylib_cs;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Draws meshes with a shader program and textures that stay bound from one draw to the next. Raylib's own mesh call
/// binds its program and textures and unbinds them again around every mesh; a software GL driver then checks and
/// rebuilds its state for each draw, which cost more than drawing the vertices. Here only what changed is sent: the
/// program when it changes, a texture when another one is wanted, and each draw's matrices and colour.
/// Call between <see cref="Begin"/> and <see cref="End"/>, inside a 3D mode whose matrices are the view's.
/// </summary>
public sealed unsafe class MeshSubmitter
{
    /// <summary>Texture units the submitter binds: the surface's picture and its normal map.</summary>
    public const int AlbedoUnit = 0, NormalUnit = 1;

    private readonly uint[] bound = new uint[2];
    private Matrix4x4 viewProjection, transform;
    private uint program;
    private int mvpLoc, modelLoc, normalLoc, colorLoc;
    private bool active;

    /// <summary>Draws since the last <see cref="Begin"/>, and program switches among them.</summary>
    public int Draws { get; private set; }

    public int ProgramSwitches { get; private set; }

    /// <summary>Takes the current view and projection; what Raylib's batch holds is drawn first.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        transform = Rlgl.GetMatrixTransform();
        program = 0;
        Array.Clear(bound);
        Draws = ProgramSwitches = 0;
        active = true;
    }

    /// <summary>Binds <paramref name="shader"/> unless it is bound already.</summary>
    public void Use(in Shader shader)
    {
        if (shader.Id == program) return;
        Rlgl.EnableShader(shader.Id);
        program = shader.Id;
        mvpLoc = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        modelLoc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        normalLoc = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        colorLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        ProgramSwitches++;
    }

    /// <summary>Binds a texture to one of the submitter's units unless it is bound there already.</summary>
    public void Texture(int unit, uint id)
    {
        if (bound[unit] == id) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        bound[unit] = id;
    }

    /// <summary>Draws <paramref name="mesh"/> placed by <paramref name="model"/> (Raylib's layout) with the bound program and textures.</summary>
    public void Draw(in Mesh mesh, Matrix4x4 model, Color color)
    {
        if (!active || mesh.VaoId == 0) return;
        var matModel = Raymath.MatrixMultiply(model, transform);
        if (modelLoc >= 0) Rlgl.SetUniformMatrix(modelLoc, matModel);
        if (normalLoc >= 0)
        {
            // The inverse transpose keeps normals square to surfaces under non-uniform scale.
            if (!Matrix4x4.Invert(matModel, out var inverse)) inverse = Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(normalLoc, Matrix4x4.Transpose(inverse));
        }
        if (colorLoc >= 0)
        {
            var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(colorLoc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (mvpLoc >= 0) Rlgl.SetUniformMatrix(mvpLoc, Raymath.MatrixMultiply(matModel, viewProjection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Draws++;
    }

    /// <summary>Unbinds what it bound, leaving the state Raylib's own drawing expects.</summary>
    public void End()
    {
        if (!active) return;
        for (int unit = bound.Length - 1; unit >= 0; unit--)
        {
            if (bound[unit] == 0) continue;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Array.Clear(bound);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        program = 0;
        active = false;
    }
}
