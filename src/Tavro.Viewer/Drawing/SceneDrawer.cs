using System.Numerics;
using Raylib_cs;
using Bounds = Tavro.Engine.Math.Bounds;
using Frustum = Tavro.Engine.Math.Frustum;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using EngineCamera = Tavro.Engine.Rendering.Camera;
using EngineMaterial = Tavro.Engine.Rendering.Material;
using Texture2D = Raylib_cs.Texture2D;
using Image = Tavro.Engine.UI.Image;

namespace Tavro.Viewer.Drawing;

/// <summary>Draws a world as its main camera sees it: lit meshes, world-space canvases in the 3D view, overlay canvases on top.</summary>
public sealed unsafe class SceneDrawer : IDisposable
{
    private readonly Log log;
    private readonly LitShader lit;
    private readonly ShadowMaps shadows;
    private readonly SkyDrawer skyDrawer;
    private readonly List<Sky> skies = new();
    private readonly List<Visible> visible = new();
    private readonly Comparison<Visible> nearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    // Made once: method groups handed over each frame would be new delegates each time.
    private readonly Func<MeshRenderer, Bounds> boundsOf;
    private readonly Action<MeshRenderer, MeshSubmitter> drawDepth;
    private readonly Primitives primitives;
    private readonly Shader fallback;
    private readonly MeshSubmitter submitter = new();
    private readonly Dictionary<string, Model?> models = new(StringComparer.Ordinal);
    private readonly ModelPoser poser;
    private readonly Dictionary<string, Bounds> modelBounds = new(StringComparer.Ordinal);
    private readonly LightPicker lightPicker = new();
    private readonly SurfaceLights surfaceLights = new();
    private readonly int[] chosenLights = new int[LitShader.MaxLights];
    private readonly FacePlane[] faces = new FacePlane[6];
    private readonly ViewClip viewClip = new();
    private readonly ScreenTiles tiles = new();
    private readonly TiledLights tiledLights = new();
    private Vector3 viewEye;
    private float pixelsPerRadian;
    // Filled again every frame; kept so a frame allocates nothing for them.
    private readonly List<Light> allLights = new();
    private readonly List<Light> lights = new();
    // Counts model files loaded: their boxes change what the renderer index must file.
    private int modelsLoaded;
    private readonly List<Canvas> worldCanvases = new();
    private readonly List<Canvas> overlays = new();
    private readonly Comparison<Canvas> bySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    public SceneDrawer(Log log)
    {
        this.log = log;
        poser = new ModelPoser(log);
        lit = new LitShader();
        if (!lit.IsValid) log.Warning("The lit shader did not compile; surfaces are drawn unlit.");
        primitives = new Primitives();
        Textures = new GpuTextures(log);
        Fonts = new Fonts(log);
        Canvases = new CanvasDrawer(Textures, Fonts);
        WorldCanvases = new WorldCanvasCache(Canvases);
        Budget = new TextureBudget(Textures, WorldCanvases);
        Occlusion = new ViewOcclusion(Textures);
        // Raylib's own shader, should ours not compile: unlit, but everything still shows.
        fallback = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        shadows = new ShadowMaps();
        skyDrawer = new SkyDrawer();
        boundsOf = WorldBounds;
        drawDepth = DrawDepth;
    }

    /// <summary>The multisampled target the 3D view draws into, bound again after the shadow maps' passes; none draws into the window.</summary>
    public MultisampleTarget? ViewTarget { get; set; }

    /// <summary>Off shades each surface in one draw with every light that reaches any of it, for comparisons.</summary>
    public bool TiledLighting { get; set; } = true;

    /// <summary>The shadow maps of the 3D view (how often they were drawn, for tests).</summary>
    public ShadowMaps Shadows => shadows;

    /// <summary>The scene's sky, if it has one: the first active <see cref="Sky"/>.</summary>
    public Sky? SkyOf(World world)
    {
        world.FindAll(skies);
        return skies.Count > 0 ? skies[0] : null;
    }

    public GpuTextures Textures { get; }

    public Fonts Fonts { get; }

    public CanvasDrawer Canvases { get; }

    public WorldCanvasCache WorldCanvases { get; }

    /// <summary>What the walls of the view hide, left out of drawing.</summary>
    public ViewOcclusion Occlusion { get; }

    /// <summary>The lit surface shader, for tests that count its programs.</summary>
    internal LitShader Lit => lit;

    /// <summary>GPU memory for pictures and canvases against its budget, for the frame-rate overlay's detail view.</summary>
    public TextureBudget Budget { get; }

    /// <summary>Loads what the world's renderers will draw (model files, textures), reporting progress from 0 to 1.</summary>
    /// <remarks>
    /// With <paramref name="waitForDraw"/>, the renderers' pictures are decoded but wait for their upload until first
    /// drawn (or a few milliseconds a frame after the first frame, <see cref="GpuTextures.UploadHeld(TimeSpan)"/>): the first frame
    /// uploads only what it shows, after the walls and the view have left the rest out.
    /// </remarks>
    public void Preload(World world, IProgress<float>? progress, bool waitForDraw = false)
    {
        var all = world.FindAll<MeshRenderer>(includeInactive: true);
        var pictures = new List<Texture>();
        foreach (var r in all) if (r.SharedMaterial?.MainTexture is { } t) pictures.Add(t);
        foreach (var r in all) if (r.SharedMaterial?.NormalMap is { } n) pictures.Add(n);
        int worn = pictures.Count;
        foreach (var i in world.FindAll<Image>(includeInactive: true)) if (i.Sprite is { } s) pictures.Add(s.Texture);
        foreach (var i in world.FindAll<RawImage>(includeInactive: true)) if (i.Texture is { } t) pictures.Add(t);
        int total = all.Count + pictures.Count, done = 0;
        foreach (var r in all)
        {
            if (r.Mesh.ModelPath is { } path) ModelFor(path);
            progress?.Report(++done / (float)System.Math.Max(total, 1));
        }
        // Pictures of UI images are drawn by canvases, seen or not: only the renderers' own wait.
        Func<Texture, bool>? later = null;
        if (waitForDraw)
        {
            var rendererPictures = new HashSet<Texture>(pictures.Take(worn), ReferenceEqualityComparer.Instance);
            rendererPictures.ExceptWith(pictures.Skip(worn));
            later = rendererPictures.Contains;
        }
        Textures.LoadAll(pictures, () => progress?.Report(++done / (float)System.Math.Max(total, 1)), later);
    }

    /// <summary>
    /// Updates canvas textures; call before <see cref="BeginDrawing"/> work that uses them, outside any drawing mode.
    /// Only canvases that <paramref name="view"/> (the main camera unless given) can see are redrawn.
    /// </summary>
    /// <remarks><paramref name="uiScale"/> enlarges overlay canvases beyond what their scalers give (the visitor's text size).</remarks>
    public void Prepare(World world, Vector2 screenPixels, EngineCamera? view = null, float uiScale = 1f)
    {
        worldCanvases.Clear();
        overlays.Clear();
        var cells = CanvasCells.Of(world);
        cells.Update();
        var roots = cells.Overlays;
        // By index: a foreach over the list's interface would box its enumerator every frame.
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            c.FitToScreen(screenPixels, uiScale);
            overlays.Add(c);
        }
        // Only what the view can see, past the walls: the rest keep the textures they have until they come into view.
        if ((view ?? world.MainCamera) is { } camera)
        {
            Cull(world, camera);
            cells.Query(camera.ViewFrustum(), worldCanvases);
            int kept = 0;
            for (int i = 0; i < worldCanvases.Count; i++)
                if (!Occlusion.Hides(CanvasCells.WorldBoundsOf(worldCanvases[i]))) worldCanvases[kept++] = worldCanvases[i];
            worldCanvases.RemoveRange(kept, worldCanvases.Count - kept);
        }
        else cells.AllInWorld(worldCanvases);
        WorldCanvases.Refresh(worldCanvases);
        overlays.Sort(bySortOrder);
    }

    /// <summary>The 3D view from <paramref name="camera"/>: meshes and world-space canvases.</summary>
    public void Draw3D(World world, EngineCamera camera)
    {
        var view = camera.ViewFrustum();
        var eye = camera.Transform.Position;
        // What the view sees was found by Prepare, unless this is another camera or it moved since.
        bool sameView = culled == CulledView.Of(camera);
        if (!sameView) Cull(world, camera);
        culled = default;
        var cells = RendererCells.Of(world, boundsOf);
        world.FindAll(allLights);
        lightPicker.Pick(allLights, camera.Transform.Position, lights, view, Occlusion, LitShader.MaxFrameLights);
        // Shadow maps first: they draw into their own targets.
        shadows.Update(lights, cells, drawDepth, seenBounds, view, Occlusion.BlocksLight ? Occlusion.Blockers : null);
        ViewTarget?.Bind();
        var sky = SkyOf(world);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        lit.SetFrame(lights, sky is null ? Ambient.Indoor : Ambient.Of(sky), shadows);
        surfaceLights.BeginFrame(lights, shadows.Mapped, shadows, Occlusion.Blockers, viewClip);
        Raylib.BeginMode3D(SpaceConversion.Camera(camera));
        // Lights are chosen for the part of each surface inside the clip volume the GL draws with.
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        viewClip.Set(viewProjection);
        var (vx, vy, vw, vh) = GlCalls.Viewport();
        tiles.Set(viewProjection, vx, vy, vw, vh);
        shadows.Bind();
        // Nearest first: what a near surface hides is then never shaded, which is most of the cost without a GPU.
        visible.Sort(nearestFirst);
        viewEye = eye;
        // The window's height: the GL layer's framebuffer size is whatever texture was drawn into last.
        pixelsPerRadian = Raylib.GetRenderHeight() * 0.5f / MathF.Tan(System.Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        submitter.Begin();
        foreach (var v in visible) DrawRenderer(v.Renderer, v.Bounds);
        Draws = submitter.Draws;
        submitter.End();
        Submitted = visible.Count;
        if (sky is not null) skyDrawer.Draw(sky, camera.Transform.Position, Sun());
        DrawWorldCanvases(view, recheck: !sameView);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Finds what <paramref name="camera"/> sees: the renderers the frustum holds, from the cells it reaches; the walls
    /// among them become occluders, and what they hide is left out of <see cref="visible"/>.
    /// </summary>
    private void Cull(World world, EngineCamera camera)
    {
        var cells = RendererCells.Of(world, boundsOf);
        cells.Update(modelsLoaded);
        viewCull.Run(cells, camera, Occlusion);
        CollectSeen(camera.Transform.Position);
        culled = CulledView.Of(camera);
    }

    private readonly ViewCull viewCull = new();

    /// <summary>A box around what the last cull kept (the sun's shadow map covers it).</summary>
    private Bounds seenBounds;

    /// <summary>The camera and pose <see cref="visible"/> and the occlusion picture were last made for.</summary>
    private CulledView culled;

    private readonly record struct CulledView(EngineCamera? Camera, Matrix4x4 Pose, float FieldOfView, float Aspect, float Near, float Far)
    {
        public static CulledView Of(EngineCamera c) => new(c, c.Transform.LocalToWorld, c.FieldOfView, c.Aspect, c.NearClip, c.FarClip);
    }

    /// <summary>
    /// Fills <see cref="visible"/> with what the frustum holds and the walls do not hide: a cell wholly behind them
    /// goes at once, which in a long row of rooms is most of them.
    /// </summary>
    private void CollectSeen(Vector3 eye)
    {
        visible.Clear();
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var inView = viewCull.InView;
        foreach (var span in viewCull.Cells)
        {
            if (span.Count == 0 || (span.Box.IsFinite && Occlusion.HidesAll(span.Box, span.Count))) continue;
            for (int i = span.Start; i < span.Start + span.Count; i++)
            {
                var (r, bounds) = inView[i];
                if (Occlusion.Hides(bounds)) continue;
                visible.Add(new Visible(r, bounds, Vector3.DistanceSquared(eye, Vector3.Clamp(eye, bounds.Min, bounds.Max))));
                if (!bounds.IsFinite || (!Occlusion.Enabled && Occlusion.WouldHide(bounds))) continue;
                min = Vector3.Min(min, bounds.Min);
                max = Vector3.Max(max, bounds.Max);
            }
        }
        seenBounds = min.X <= max.X ? Bounds.FromMinMax(min, max) : default;
        viewCull.Clear();
    }

    /// <summary>Overlay canvases over the whole screen, lowest sort order first.</summary>
    public void DrawOverlays()
    {
        foreach (var c in overlays) Canvases.Draw(c, c.Bounds, Vector2.Zero, c.ScaleFactor);
    }

    private void DrawRenderer(MeshRenderer r, in Bounds bounds)
    {
        var m = r.SharedMaterial;
        var ltw = r.Transform.LocalToWorld;
        if (r.Mesh.ModelPath is { } path)
        {
            if (ModelFor(path) is not { } model) return;
            poser.Apply(path, model, r.Pose);
            for (int i = 0; i < model.MeshCount; i++)
            {
                var own = model.Materials[model.MeshMaterial[i]].Maps[(int)MaterialMapIndex.Albedo];
                var texture = m?.MainTexture is { } t ? Textures.Get(t) : own.Texture.Id != 0 ? own.Texture : Textures.White;
                var color = m is null ? own.Color : ColorConversion.Multiply(m.Color, FromRaylib(own.Color)).ToRaylib();
                DrawMesh(model.Meshes[i], texture, color, m, SpaceConversion.ModelMatrix(ltw), bounds);
            }
            return;
        }
        // A rounded shape small on screen shows no more than its coarse mesh. Its round outline's radius is about its
        // middle half size: a limb's or a lying cylinder's thickness, a disc's or a ball's radius.
        var x = bounds.Extents;
        float middle = MathF.Max(MathF.Min(x.X, x.Y), MathF.Min(MathF.Max(x.X, x.Y), x.Z));
        bool small = middle * pixelsPerRadian < Primitives.CoarseBelowPixels * MathF.Max(Vector3.Distance(viewEye, bounds.Center), 1e-3f);
        if (!primitives.TryGet(r.Mesh.Primitive, out var mesh, out var offset, coarser: small)) return;
        // A box's flat faces tell which lights can fall on what the eye sees of it (a normal map bends that) and which
        // part of it is drawn at all.
        int faceCount = r.Mesh.Primitive == PrimitiveMesh.Cube ? FacePlane.VisibleCubeFaces(offset * ltw, viewEye, faces) : 0;
        DrawMesh(mesh, Textures.Get(m?.MainTexture), (m?.Color ?? Tavro.Engine.Math.Color.White).ToRaylib(), m, SpaceConversion.ModelMatrix(offset * ltw), bounds, faces.AsSpan(0, faceCount));
    }

    private void DrawMesh(Raylib_cs.Mesh mesh, Texture2D texture, Color color, EngineMaterial? m, Matrix4x4 model, in Bounds bounds, ReadOnlySpan<FacePlane> visibleFaces = default)
    {
        var normalMap = m?.NormalMap is { } nm ? Textures.Get(nm) : default;
        var e = m?.Emission ?? default;
        var tiling = m?.Tiling ?? default;
        bool unlit = m?.Unlit ?? false;
        bool bent = normalMap.Id != 0;
        int shadowMask = 0, count = unlit ? 0 : surfaceLights.Choose(bounds, chosenLights, out shadowMask, visibleFaces, bentNormals: bent);
        float share = unlit ? 1f : Occlusion.VisibleShare(bounds);
        var emission = new Vector3(e.R, e.G, e.B);
        bool tiled = TiledLighting && lit.IsValid && tiles.IsSet && count >= 2 && share >= TiledFrom
            && tiledLights.Choose(surfaceLights, tiles, bounds, visibleFaces, bent, chosenLights.AsSpan(0, count), shadowMask);
        submitter.Texture(MeshSubmitter.AlbedoUnit, texture.Id);
        if (bent && !unlit) submitter.Texture(MeshSubmitter.NormalUnit, normalMap.Id);
        if (!tiled)
        {
            var chosen = chosenLights.AsSpan(0, count);
            submitter.Use(lit.IsValid ? lit.Use(Variant(unlit, chosen, shadowMask), emission, tiling, chosen, share) : fallback);
            submitter.Draw(mesh, model, color);
            return;
        }
        // A rectangle of the screen at a time, each with what reaches its part: the pixels are those of one draw with
        // all of them, as a light left out of a part gives it nothing.
        Rlgl.EnableScissorTest();
        for (int i = 0; i < tiledLights.Count; i++)
        {
            var lights = tiledLights.Part(i, tiles, out var rect, out int mask);
            submitter.Use(lit.Use(Variant(false, lights, mask), emission, tiling, lights, share));
            Rlgl.Scissor(rect.X, rect.Y, rect.Width, rect.Height);
            submitter.Draw(mesh, model, color);
        }
        Rlgl.DisableScissorTest();

        LitVariant Variant(bool unlitVariant, ReadOnlySpan<int> with, int mask) =>
            new(unlitVariant, tiling.X > 0 || tiling.Y > 0, bent, mask, with.Length, surfaceLights.KindsOf(with));
    }

    /// <summary>Surfaces at least this much of the screen, with two lights or more, are drawn in parts (<see cref="ScreenTiles"/>).</summary>
    internal const float TiledFrom = 0.01f;

    /// <summary>A shadow caster's meshes into a shadow map, through the submitter it is handed (its depth program bound).</summary>
    private void DrawDepth(MeshRenderer r, MeshSubmitter depth)
    {
        var ltw = r.Transform.LocalToWorld;
        if (r.Mesh.ModelPath is { } path)
        {
            if (ModelFor(path) is not { } model) return;
            for (int i = 0; i < model.MeshCount; i++) depth.Draw(model.Meshes[i], SpaceConversion.ModelMatrix(ltw), Color.White);
            return;
        }
        // Shadows are soft over a few centimetres: a rounded caster's coarse mesh casts the same.
        if (!primitives.TryGet(r.Mesh.Primitive, out var mesh, out var offset, coarser: true)) return;
        depth.Draw(mesh, SpaceConversion.ModelMatrix(offset * ltw), Color.White);
    }

    /// <summary>The view's directional light shown as the sun: the first one chosen.</summary>
    private Light? Sun()
    {
        foreach (var l in lights) if (l.Kind == LightKind.Directional) return l;
        return null;
    }

    /// <summary>Mesh draws in the last 3D view: a surface drawn a screen tile at a time counts each part.</summary>
    public int Draws { get; private set; }

    /// <summary>Renderers drawn in the last 3D view (those within the camera's view).</summary>
    public int Submitted { get; private set; }

    /// <summary>The world box of what a renderer draws; a model not loaded (yet) counts as seen everywhere.</summary>
    private Bounds WorldBounds(MeshRenderer r)
    {
        var ltw = r.Transform.LocalToWorld;
        if (r.Mesh.ModelPath is { } path)
        {
            if (!modelBounds.TryGetValue(path, out var local)) return new Bounds(ltw.Translation, new Vector3(float.PositiveInfinity));
            return Bounds.Transformed(local.Center, local.Extents, ltw);
        }
        return Bounds.Transformed(Vector3.Zero, PrimitiveExtents(r.Mesh.Primitive), ltw);
    }

    private static Vector3 PrimitiveExtents(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
        PrimitiveMesh.Quad => new Vector3(0.5f, 0.5f, 0f),
        PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
        _ => new Vector3(0.5f),
    };

    /// <remarks>With <paramref name="recheck"/> (a view other than the one <see cref="Prepare"/> culled for) each canvas is tested against this view again.</remarks>
    private void DrawWorldCanvases(in Frustum view, bool recheck)
    {
        // UI panels show both faces, as signs are seen from either side.
        Rlgl.DisableBackfaceCulling();
        submitter.Begin();
        submitter.Use(lit.IsValid ? lit.Use(new LitVariant(Unlit: true, Tiling: false, NormalMap: false, ShadowMask: 0, Lights: 0), default, default, default) : fallback);
        foreach (var c in worldCanvases)
        {
            // Prepare kept only those its view sees past the walls.
            if (recheck && CanvasCells.WorldBoundsOf(c) is var bounds && (!view.Intersects(bounds) || Occlusion.Hides(bounds))) continue;
            if (!WorldCanvases.TryGet(c, out var texture, out var b)) continue;
            var quad = Matrix4x4.CreateScale(b.Width, b.Height, 1) * Matrix4x4.CreateTranslation(b.Center.X, b.Center.Y, 0);
            submitter.Texture(MeshSubmitter.AlbedoUnit, texture.Id);
            submitter.Draw(primitives.FlippedQuad, SpaceConversion.ModelMatrix(quad * c.Transform.LocalToWorld), Color.White);
        }
        submitter.End();
        Rlgl.EnableBackfaceCulling();
    }

    private Model? ModelFor(string path)
    {
        if (models.TryGetValue(path, out var cached)) return cached;
        Model? model = null;
        if (File.Exists(path))
        {
            var loaded = Raylib.LoadModel(path);
            if (Raylib.IsModelValid(loaded) && loaded.MeshCount > 0)
            {
                model = loaded;
                // Raylib's box is in its mirrored space: mirror it back into ours.
                var box = Raylib.GetModelBoundingBox(loaded);
                var min = SpaceConversion.Position(box.Max) with { X = box.Min.X, Y = box.Min.Y };
                var max = SpaceConversion.Position(box.Min) with { X = box.Max.X, Y = box.Max.Y };
                modelBounds[path] = Bounds.FromMinMax(min, max);
                modelsLoaded++;
            }
        }
        if (model is null) log.Warning($"Could not load the model '{path}'; it is not drawn.");
        models[path] = model;
        return model;
    }

    private readonly record struct Visible(MeshRenderer Renderer, Bounds Bounds, float Distance);

    private static Tavro.Engine.Math.Color FromRaylib(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public void Dispose()
    {
        poser.Dispose();
        foreach (var m in models.Values) if (m is { } model) Raylib.UnloadModel(model);
        models.Clear();
        WorldCanvases.Dispose();
        Fonts.Dispose();
        Textures.Dispose();
        primitives.Dispose();
        shadows.Dispose();
        skyDrawer.Dispose();
        lit.Dispose();
    }
}
