using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using RendererEntry = Tavro.Engine.Math.CellIndex<Tavro.Engine.Rendering.MeshRenderer>.Entry;
using Bounds = Tavro.Engine.Math.Bounds;
using Frustum = Tavro.Engine.Math.Frustum;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Depth maps for the directional and spot lights of a view that cast shadows (at most <see cref="MaxShadows"/>).
/// A map is drawn again only when its light changed, or a renderer that casts shadows moved, appeared or went within
/// the light's reach; otherwise last frame's map is used as it is. The directional light's map covers every caster
/// of the scene; a spot light's covers its cone.
/// </summary>
public sealed unsafe class ShadowMaps : IDisposable, IShadowTest
{
    public const int MaxShadows = 4;
    public const int DirectionalSize = 2048;
    public const int SpotSize = 1024;

    /// <summary>Frames between redraws of a map whose light stood still while casters in it moved.</summary>
    public const int CasterRedrawFrames = 3;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Dictionary<Light, Map> maps = new();
    // Directional maps drawn for the first time, read back at the next frame's start (see Update).
    private readonly List<Map> unread = new();
    private readonly List<Light> shadowed = new();
    private readonly List<RendererEntry> casters = new();
    private IReadOnlyList<Bounds> changed = Array.Empty<Bounds>();
    private long frame;
    private readonly List<Light> unused = new();
    private Bounds sceneBounds;
    // What a directional light's map covers this frame: the view's part of the scene, kept while it still holds it.
    private Bounds sunRegion;
    private readonly Shader depthShader;
    private readonly MeshSubmitter submitter = new();

    public ShadowMaps()
    {
        var shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        depthShader = Raylib.IsShaderValid(shader) ? shader : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
    }

    /// <summary>The light-space matrices of this frame's maps, in the shader's order (Raylib's layout).</summary>
    public Matrix4x4[] Matrices { get; } = new Matrix4x4[MaxShadows];

    /// <summary>Per map: texel size in map coordinates, the normal offset, and whether it is a perspective (spot) map.</summary>
    public Vector4[] Parameters { get; } = new Vector4[MaxShadows];

    /// <summary>Maps in use this frame.</summary>
    public int Count => shadowed.Count;

    /// <summary>How many times a map was drawn since the start (to see that still scenes draw none).</summary>
    public int Renders { get; private set; }

    /// <summary>How many of <see cref="Renders"/> drew only the part of a map that moved casters cover.</summary>
    public int PartRenders { get; private set; }

    /// <summary>The parts those drew, each a rectangle of its own: casters far apart are drawn apart.</summary>
    public int PartsDrawn { get; private set; }

    /// <summary>Casters left out of a sun's map drawn over a new region because its last map held them hidden.</summary>
    public int LeftHidden { get; private set; }

    /// <summary>Texels around the moved casters' footprints that are drawn again with them (rasterisation's rounding).</summary>
    private const int DirtyMargin = 2;
    private const int MaxDirtyParts = 4;
    private readonly TexelRect[] parts = new TexelRect[MaxDirtyParts];

    /// <summary>The lights with a map this frame, in map order.</summary>
    public IReadOnlyList<Light> Mapped => shadowed;

    /// <summary>The shadow map index of a light this frame, or -1.</summary>
    public int IndexOf(Light light) => shadowed.IndexOf(light);

    /// <summary>
    /// Chooses the maps for this frame's <paramref name="lights"/> and draws those that are out of date.
    /// <paramref name="renderers"/> are the scene's renderers, updated this frame (what casters changed since the last),
    /// and <paramref name="drawDepth"/> draws one through the submitter it is handed. Call outside any drawing mode.
    /// </summary>
    /// <remarks>
    /// <paramref name="seen"/> is a box around what the view shows: a directional light's map covers that (and what
    /// casts shadows onto it) rather than the whole scene, so its texels stay small in a large exhibition. None covers
    /// every caster.
    /// <para>With <paramref name="seenFrom"/> (the view's frustum), a caster that moved where the view sees neither it nor
    /// any shadow it could cast (the part of the light's reach through the texels it covered lies outside the view) is
    /// drawn again in the map only once the view does: what changed shows nowhere yet. With <paramref name="blockers"/>,
    /// a lamp's map takes no change of a caster that a wall hides from the lamp: the wall is nearer in the map.</para>
    /// </remarks>
    public void Update(IReadOnlyList<Light> lights, RendererCells renderers, Action<MeshRenderer, MeshSubmitter> drawDepth, Bounds seen = default,
        Frustum? seenFrom = null, LightBlockers? blockers = null)
    {
        this.seenFrom = seenFrom;
        this.blockers = blockers;
        frame++;
        foreach (var m in unread) ReadBack(m, default);
        unread.Clear();
        casterRedrawThisFrame = false;
        changed = renderers.CasterChanges;
        if (changed.Count > 0 || sceneBounds == default) sceneBounds = renderers.CasterBounds;
        sunRegion = SunRegion.Fit(sunRegion, seen, sceneBounds);
        shadowed.Clear();
        for (int i = 0; i < lights.Count && shadowed.Count < MaxShadows; i++)
        {
            var l = lights[i];
            if (l.CastShadows && l.Kind is LightKind.Directional or LightKind.Spot) shadowed.Add(l);
        }
        for (int i = 0; i < shadowed.Count; i++)
        {
            var light = shadowed[i];
            if (!maps.TryGetValue(light, out var map))
            {
                map = new Map(light.Kind == LightKind.Directional ? DirectionalSize : SpotSize);
                maps[light] = map;
            }
            var state = LightState.Of(light, light.Kind == LightKind.Directional ? sunRegion : default);
            MarkChanges(light, map);
            // What moved out of sight earlier, now that the view may see it.
            if (!map.DirtyUnseen.IsEmpty && (seenFrom is not { } f || PartSeen(map, map.DirtyUnseen, map.UnseenFrom, f)))
            {
                map.AddDirty(map.DirtyUnseen);
                map.DirtyUnseen = TexelRect.None;
                map.Stale = true;
            }
            // Casters that moved within the light's reach but over none of its map's texels (beside a spot's cone) change nothing in it.
            if (map.Stale && map.Drawn && state == map.State && !map.DirtyAll && map.Dirty.IsEmpty) map.Stale = false;
            // A light that moved is drawn at once; casters that keep moving (animated figures) at most every few frames.
            // Maps kept up with moving casters take turns, one a frame: each redraw stops the GL queue, and two in one
            // frame made every third frame twice as late.
            bool due = !map.Drawn || state != map.State;
            if (due || (map.Stale && frame - map.DrawnAt >= CasterRedrawFrames && !casterRedrawThisFrame))
            {
                casterRedrawThisFrame |= !due;
                var view = ViewOf(map, light, state);
                // Casters that moved under a light that did not: only the texels they cover, then and now, change.
                // Casters far apart (a figure by the door, the visitor mid-room) are drawn as parts of their own: in one
                // rectangle around both, most of what was drawn again had not changed.
                int partCount = map.Drawn && view.SameAs(map.View) && !map.DirtyAll ? map.DirtyParts(DirtyMargin, parts) : 0;
                long drawnArea = 0;
                for (int p = 0; p < partCount; p++) drawnArea += parts[p].Area;
                if (drawnArea * 2 > (long)map.Size * map.Size) partCount = 0;
                bool whole = partCount == 0;
                // A sun that turned no further, its map drawn over a new region: what its last map held wholly in shadow,
                // and no caster moved over since, stays hidden behind what shades it, so it need not be drawn.
                var hiddenBy = whole && map.Drawn && light.Kind == LightKind.Directional && state.Forward == map.State.Forward
                    && !map.DirtyAll && map.Copy is { IsValid: true } copy ? copy : null;
                Draw(map, light, view, renderers, drawDepth, parts.AsSpan(0, partCount), hiddenBy);
                // A map's first read-back waits a frame: at once it would hold the first frame until the rasteriser had
                // drawn the map. Meanwhile nothing counts as wholly in its shadow, which costs shading, not looks.
                if (light.Kind == LightKind.Directional && map.Copy is null) unread.Add(map);
                else if (light.Kind == LightKind.Directional) ReadBack(map, parts.AsSpan(0, partCount));
                map.State = state;
                map.Drawn = true;
                map.Stale = false;
                if (whole) map.DirtyUnseen = TexelRect.None;
                map.ClearDirty();
                map.DirtyAll = false;
                map.DrawnAt = frame;
            }
            Matrices[i] = map.ViewProjection;
            Parameters[i] = map.Parameters;
        }
        DropMapsOfLightsGone();
        renderers.ClearCasterChanges();
        changed = Array.Empty<Bounds>();
    }

    /// <summary>Binds this frame's maps to their texture units; call before drawing with the lit shader.</summary>
    public void Bind()
    {
        for (int i = 0; i < shadowed.Count; i++)
        {
            Rlgl.ActiveTextureSlot(LitShader.FirstShadowSlot + i);
            Rlgl.EnableTexture(maps[shadowed[i]].Target.Depth.Id);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Whether map <paramref name="index"/> of this frame (a directional light's) holds <paramref name="box"/> wholly in shadow.</summary>
    public bool InShadow(int index, in Bounds box, int pieces = 1) =>
        index >= 0 && index < shadowed.Count && maps.TryGetValue(shadowed[index], out var map) && map.Copy is { } copy && copy.InShadow(box, pieces);

    /// <inheritdoc />
    public Vector3 ContactBand(int index, int flatAxis) =>
        index >= 0 && index < shadowed.Count && maps.TryGetValue(shadowed[index], out var map) && map.Copy is { } copy ? copy.ContactBand(flatAxis) : Vector3.Zero;

    /// <inheritdoc />
    public long Version(int index) =>
        index >= 0 && index < shadowed.Count && maps.TryGetValue(shadowed[index], out var map) && map.Copy is { } copy ? copy.Version : -1;

    private bool casterRedrawThisFrame;
    private Frustum? seenFrom;
    private LightBlockers? blockers;

    /// <summary>Marks <paramref name="map"/> stale for each caster change its light can see, and grows the part of it to draw again.</summary>
    private void MarkChanges(Light light, Map map)
    {
        // By index: a foreach over the list's interface would box its enumerator on every frame with a change.
        for (int i = 0; i < changed.Count; i++)
        {
            var b = changed[i];
            if (light.Kind == LightKind.Directional)
            {
                // A caster the light cannot see (under a roof) changes nothing in its map wherever it goes there.
                // Nor does one outside the part of the scene the map covers.
                if (!map.Volume.Intersects(b) || (map.Copy is { IsValid: true } copy && copy.InShadow(b))) continue;
            }
            else if (!Touches(light, b) || (blockers is { Count: > 0 } && blockers.Blocks(light.Transform.Position, b))) continue;
            if (!map.Drawn || map.DirtyAll)
            {
                map.Stale = true;
                continue;
            }
            if (!TexelRect.TryCovering(b, map.ToMap, map.Size, 0, out var covered, out float nearest))
            {
                map.Stale = map.DirtyAll = true;
                continue;
            }
            var texels = covered.Within(map.Size);
            if (texels.IsEmpty) continue;
            // What the map's change can shade lies beyond the caster, seen from the light.
            if (seenFrom is { } f && !PartSeen(map, texels, nearest, f))
            {
                map.DirtyUnseen = map.DirtyUnseen.Union(texels);
                map.UnseenFrom = map.DirtyUnseen == texels ? nearest : MathF.Min(map.UnseenFrom, nearest);
                continue;
            }
            map.Stale = true;
            map.AddDirty(texels);
        }
    }

    /// <summary>
    /// Whether <paramref name="view"/> meets the part of the light's reach through <paramref name="texels"/> of its map
    /// from depth <paramref name="fromDepth"/> (0 to 1, a caster's nearest) to the map's far plane: every surface the
    /// caster could shade is in it.
    /// </summary>
    private static bool PartSeen(Map map, TexelRect texels, float fromDepth, in Frustum view)
    {
        float near = System.Math.Clamp(fromDepth, 0f, 1f) * 2f - 1f;
        if (map.FromMap is not { } fromMap) return true;
        var part = texels.Grow(DirtyMargin).Within(map.Size);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int corner = 0; corner < 8; corner++)
        {
            float x = ((corner & 1) == 0 ? part.X0 : part.X0 + part.Width) * 2f / map.Size - 1;
            float y = ((corner & 2) == 0 ? part.Y0 : part.Y0 + part.Height) * 2f / map.Size - 1;
            var p = Vector4.Transform(new Vector4(x, y, (corner & 4) == 0 ? near : 1, 1), fromMap);
            if (!(MathF.Abs(p.W) > 1e-9f)) return true;
            var world = SpaceConversion.Position(new Vector3(p.X, p.Y, p.Z) / p.W);
            if (!float.IsFinite(world.X + world.Y + world.Z)) return true;
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return view.Intersects(Bounds.FromMinMax(min, max));
    }

    /// <summary>Where a light's map looks from for <paramref name="state"/>, and what it covers; a map drawn from elsewhere is drawn whole.</summary>
    private MapView ViewOf(Map map, Light light, LightState state)
    {
        var dir = SpaceConversion.Direction(light.Transform.Forward);
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        if (light.Kind == LightKind.Directional)
        {
            var region = state.Scene;
            var centre = SpaceConversion.Position(region.Center);
            float radius = MathF.Max(region.Extents.Length(), 1f) + 0.5f;
            // Back towards the sun as far as any caster: a roof or a tower outside the region still shades it.
            var towardsSun = -Vector3.Normalize(light.Transform.Forward.LengthSquared() < 1e-8f ? -Vector3.UnitY : light.Transform.Forward);
            float back = radius + 1f;
            if (sceneBounds.IsFinite)
                for (int i = 0; i < 8; i++) back = MathF.Max(back, Vector3.Dot(sceneBounds.Corner(i) - region.Center, towardsSun) + 1f);
            return new MapView(
                new Camera3D(centre - dir * back, centre, up, radius * 2f, CameraProjection.Orthographic), 0.5f, back + radius + 1f,
                Frustum.Orthographic(region.Center, -towardsSun, MathF.Abs(towardsSun.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY, radius, radius, back, radius + 1f),
                // A texel of the map in metres: the normal offset is about one and a half of them.
                new Vector4(1f / map.Size, radius * 2f / map.Size * 1.5f, 0, 0));
        }
        float fov = System.Math.Clamp(light.SpotAngle + 8f, 2f, 170f);
        var position = SpaceConversion.Position(light.Transform.Position);
        float texelPerMetre = 2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f) / map.Size;
        return new MapView(new Camera3D(position, position + dir, up, fov, CameraProjection.Perspective), 0.05f, MathF.Max(light.Range, 0.1f), default,
            new Vector4(1f / map.Size, texelPerMetre * 1.5f, 1, 0));
    }

    /// <summary>Draws <paramref name="map"/> from <paramref name="view"/>: whole, or only the <paramref name="parts"/> of it when there are any.</summary>
    /// <remarks>Casters <paramref name="hiddenBy"/> holds wholly in shadow, where no caster moved since it was taken, are left out.</remarks>
    private void Draw(Map map, Light light, MapView view, RendererCells renderers, Action<MeshRenderer, MeshSubmitter> drawDepth, ReadOnlySpan<TexelRect> parts, ShadowMapCopy? hiddenBy)
    {
        map.View = view;
        map.Volume = view.Volume;
        map.Parameters = view.Parameters;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(map.Target);
        bool inPart = !parts.IsEmpty;
        if (inPart)
        {
            // The clears and every draw stay inside the parts; the rest of the map keeps its depths.
            Rlgl.EnableScissorTest();
            foreach (var part in parts)
            {
                Rlgl.Scissor(part.X0, part.Y0, part.Width, part.Height);
                Raylib.ClearBackground(Color.White);
            }
        }
        else Raylib.ClearBackground(Color.White);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(view.Camera);
        var modelView = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        // A spot's map holds only the faces turned away from its light, pushed a little further: lit faces never meet
        // their own depth. The sun's holds both sides: with the far side alone, a floor at the foot of a wall on the
        // wall's shadowed side, or a wall just under the ceiling, found the other surface at its own depth (its bias
        // pushed further still) and a line of sunlight came in at every such joint of a closed room. Lit faces are
        // kept from their own depth by the shader's offset along the normal and the slope of the bias.
        bool bothFaces = light.Kind == LightKind.Directional;
        if (bothFaces) Rlgl.DisableBackfaceCulling(); else Rlgl.SetCullFace(0);
        GlCalls.PolygonOffset(1.1f, 4f);
        GlCalls.Enable(GlCalls.PolygonOffsetFill);
        submitter.Begin();
        submitter.Use(depthShader);
        casters.Clear();
        if (light.Kind == LightKind.Directional) renderers.Casters(map.Volume, casters);
        else renderers.Casters(casters);
        foreach (var c in casters)
        {
            if (light.Kind == LightKind.Spot && !Touches(light, c.Bounds)) continue;
            if (hiddenBy is not null && hiddenBy.InShadow(c.Bounds)
                && TexelRect.TryCovering(c.Bounds, map.ToMap, map.Size, DirtyMargin, out var was) && !was.Overlaps(map.Dirty))
            {
                LeftHidden++;
                continue;
            }
            if (!inPart)
            {
                drawDepth(c.Item, submitter);
                continue;
            }
            // In parts: into each part its footprint meets (the matrix is the one the map was drawn with); one whose
            // footprint is not known, into all.
            bool known = TexelRect.TryCovering(c.Bounds, map.ToMap, map.Size, 1, out var covers);
            foreach (var part in parts)
            {
                if (known && !covers.Overlaps(part)) continue;
                Rlgl.Scissor(part.X0, part.Y0, part.Width, part.Height);
                drawDepth(c.Item, submitter);
            }
        }
        casters.Clear();
        submitter.End();
        GlCalls.Disable(GlCalls.PolygonOffsetFill);
        if (bothFaces) Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (inPart) Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        map.ViewProjection = Raymath.MatrixMultiply(modelView, projection);
        // System.Numerics' row-vector form, for finding where boxes fall in the map.
        map.ToMap = Matrix4x4.Transpose(map.ViewProjection);
        if (inPart) PartRenders++;
        PartsDrawn += parts.Length;
        Renders++;
    }

    /// <summary>
    /// Reads a directional map back for <see cref="InShadow"/>, whole or only the <paramref name="parts"/> of it: a full
    /// stop of the GL queue, paid once per drawing of the map.
    /// </summary>
    private static void ReadBack(Map map, ReadOnlySpan<TexelRect> parts)
    {
        map.Copy ??= new ShadowMapCopy();
        bool inPart = !parts.IsEmpty && map.Copy.IsValid;
        var depths = inPart ? map.Copy.Retake() : map.Copy.Begin(map.Size);
        Rlgl.EnableFramebuffer(map.Target.Id);
        fixed (ushort* p = depths)
        {
            if (!inPart) GlCalls.ReadDepth(map.Size, map.Size, p);
            else foreach (var part in parts) GlCalls.ReadDepth(part.X0, part.Y0, part.Width, part.Height, map.Size, p + (long)part.Y0 * map.Size + part.X0);
        }
        Rlgl.DisableFramebuffer();
        if (!inPart) map.Copy.Finish(map.ViewProjection, map.Parameters.Y);
        else foreach (var part in parts) map.Copy.Finish(part);
    }

    /// <summary>The read-back of this frame's map <paramref name="index"/> (a directional light's), for tests.</summary>
    internal ShadowMapCopy? CopyOf(int index) => index >= 0 && index < shadowed.Count && maps.TryGetValue(shadowed[index], out var map) ? map.Copy : null;

    private static bool Touches(Light light, Bounds b)
    {
        var p = light.Transform.Position;
        float r = MathF.Max(light.Range, 0.01f);
        var nearest = Vector3.Clamp(p, b.Min, b.Max);
        return Vector3.DistanceSquared(nearest, p) <= r * r;
    }

    private void DropMapsOfLightsGone()
    {
        if (maps.Count <= shadowed.Count) return;
        unused.Clear();
        foreach (var light in maps.Keys) if (light.IsDestroyed) unused.Add(light);
        foreach (var light in unused)
        {
            maps[light].Dispose();
            maps.Remove(light);
        }
    }

    public void Dispose()
    {
        foreach (var m in maps.Values) m.Dispose();
        maps.Clear();
        unread.Clear();
        if (depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(depthShader);
    }

    /// <summary>What a map was drawn for: a change of any of it draws the map again.</summary>
    private readonly record struct LightState(Vector3 Position, Vector3 Forward, float SpotAngle, float Range, Bounds Scene)
    {
        public static LightState Of(Light l, Bounds scene) =>
            new(l.Transform.Position, l.Transform.Forward, l.SpotAngle, l.Range, scene);
    }

    /// <summary>A map's eye and depth range, the world it covers (directional maps) and its shader parameters.</summary>
    private readonly record struct MapView(Camera3D Camera, float Near, float Far, Frustum Volume, Vector4 Parameters)
    {
        /// <summary>Whether both look from the same place the same way (field by field: Raylib's camera has no equality of its own).</summary>
        public bool SameAs(in MapView o) =>
            Camera.Position == o.Camera.Position && Camera.Target == o.Camera.Target && Camera.Up == o.Camera.Up
            && Camera.FovY == o.Camera.FovY && Camera.Projection == o.Camera.Projection && Near == o.Near && Far == o.Far;
    }

    private sealed class Map : IDisposable
    {
        public Map(int size)
        {
            Size = size;
            var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
            target.Texture.Width = size;
            target.Texture.Height = size;
            if (target.Id > 0)
            {
                Rlgl.EnableFramebuffer(target.Id);
                target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
                target.Depth.Width = size;
                target.Depth.Height = size;
                target.Depth.Mipmaps = 1;
                Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                Rlgl.DisableFramebuffer();
                GlCalls.MakeShadowSampler(target.Depth.Id);
            }
            Target = target;
        }

        public int Size { get; }

        /// <summary>For a directional light: the part of the world its map was last drawn over.</summary>
        public Frustum Volume { get; set; }

        public RenderTexture2D Target { get; }

        public bool Drawn { get; set; }

        /// <summary>A caster moved in it since it was drawn.</summary>
        public bool Stale { get; set; }

        public long DrawnAt { get; set; }

        public LightState State { get; set; }

        public Matrix4x4 ViewProjection { get; set; }

        public Vector4 Parameters { get; set; }

        /// <summary>What it was last drawn from.</summary>
        public MapView View { get; set; }

        /// <summary><see cref="ViewProjection"/> in System.Numerics' row-vector form.</summary>
        public Matrix4x4 ToMap
        {
            get => toMap;
            set
            {
                toMap = value;
                FromMap = Matrix4x4.Invert(value, out var inverse) ? inverse : null;
            }
        }

        private Matrix4x4 toMap;

        /// <summary>The inverse of <see cref="ToMap"/>, from the map's clip space back to the world; none when it has none.</summary>
        public Matrix4x4? FromMap { get; private set; }

        /// <summary>The texels that casters moved over since it was drawn (a box around <see cref="DirtyParts"/>).</summary>
        public TexelRect Dirty { get; private set; } = TexelRect.None;

        // Apart while far apart, so that a redraw draws what changed rather than everything between.
        private readonly TexelRect[] dirtyParts = new TexelRect[MaxDirtyParts];
        private int dirtyCount;

        /// <summary>Adds <paramref name="texels"/> to what must be drawn again: to a part it meets, or as a part of its own while there is room.</summary>
        public void AddDirty(TexelRect texels)
        {
            if (texels.IsEmpty) return;
            Dirty = Dirty.Union(texels);
            int into = -1;
            for (int i = 0; i < dirtyCount && into < 0; i++) if (dirtyParts[i].Grow(DirtyMargin * 2).Overlaps(texels)) into = i;
            if (into < 0 && dirtyCount < MaxDirtyParts)
            {
                dirtyParts[dirtyCount++] = texels;
                return;
            }
            if (into < 0)
            {
                // No room: into the part it grows least.
                long least = long.MaxValue;
                for (int i = 0; i < dirtyCount; i++)
                {
                    long growth = dirtyParts[i].Union(texels).Area - dirtyParts[i].Area;
                    if (growth < least) (least, into) = (growth, i);
                }
            }
            dirtyParts[into] = dirtyParts[into].Union(texels);
            // A part grown over others takes them in.
            for (int i = dirtyCount - 1; i >= 0; i--)
            {
                if (i == into || !dirtyParts[i].Grow(DirtyMargin * 2).Overlaps(dirtyParts[into])) continue;
                dirtyParts[into] = dirtyParts[into].Union(dirtyParts[i]);
                dirtyParts[i] = dirtyParts[--dirtyCount];
                if (into == dirtyCount) into = i;
                i = dirtyCount;
            }
        }

        /// <summary>The parts to draw again, each grown by <paramref name="margin"/> and kept within the map, into <paramref name="into"/>; how many.</summary>
        public int DirtyParts(int margin, Span<TexelRect> into)
        {
            for (int i = 0; i < dirtyCount; i++) into[i] = dirtyParts[i].Grow(margin).Within(Size);
            return dirtyCount;
        }

        public void ClearDirty()
        {
            Dirty = TexelRect.None;
            dirtyCount = 0;
        }

        public bool DirtyAll { get; set; }

        /// <summary>The texels casters moved over where the view saw neither them nor what they could shade: drawn once it does.</summary>
        public TexelRect DirtyUnseen { get; set; } = TexelRect.None;

        /// <summary>The nearest depth (0 to 1) of the casters behind <see cref="DirtyUnseen"/>.</summary>
        public float UnseenFrom { get; set; }

        /// <summary>For a directional light: the map as last drawn, read back.</summary>
        public ShadowMapCopy? Copy { get; set; }

        public void Dispose()
        {
            if (Target.Id > 0) Rlgl.UnloadFramebuffer(Target.Id);
        }
    }
}
