using System.Collections.Concurrent;
using Tavro.Engine.Animation;
using Tavro.Engine.Input;
using Tavro.Engine.Media;
using Tavro.Engine.Physics;
using Tavro.Engine.Platform;
using Tavro.Engine.Rendering;
using Tavro.Engine.Routines;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Engine.XR;

namespace Tavro.Engine.Scene;

/// <summary>The loaded scene with its frame loop and the platform services behaviours reach.</summary>
public sealed partial class World
{
    [ThreadStatic] private static World? current;

    // Roots in order with constant-time removal: unloading a scene of many top-level objects stays linear.
    private readonly OrderedSet<SceneObject> roots = new();
    // Pending destroys and the ones being carried out trade places each frame, so a frame with destroys allocates no copy.
    private List<SceneObject> pendingDestroys = new();
    private List<SceneObject> destroying = new();
    private readonly HashSet<SceneObject> pendingDestroySet = new(ReferenceEqualityComparer.Instance);
    private List<Component> pendingComponentDestroys = new();
    private List<Component> destroyingComponents = new();
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        IsPlaying = options.IsPlaying;
        Log = options.Log ?? new Log();
        Random = options.Random ?? new RandomSource(options.Seed);
        Clock = options.Clock ?? new SystemClock();
        Platform = options.Platform ?? new PlatformServices();
        Http = options.Http ?? new UnavailableHttpService(this);
        UrlHandler = options.UrlHandler ?? new LoggingUrlHandler(Log);
        Components = options.Components ?? new ComponentCatalogue();
        Assets = options.Assets ?? new AssetLoaders();
        Media = options.Media ?? new NoMediaBackend();
        Index = new SceneIndex();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Falls = new FallLimit(this);
        Ui = new UiState();
        Resources = new ResourceStore();
        foreach (var device in options.InputDevices) Input.AddSource(device);
    }

    /// <summary>
    /// The world whose frame or load runs on this thread, for the static facades scene files call; none outside
    /// <see cref="Step"/>, a load, or an <see cref="Enter"/> scope.
    /// </summary>
    public static World? Current => current;

    /// <summary>Makes this the world static facades see on the calling thread until the scope ends (then the previous one again).</summary>
    public CurrentScope Enter()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous, entered: true);
    }

    /// <summary>Ends an <see cref="Enter"/>: the world current before it is current again. A default scope ends nothing.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? previous;
        private readonly bool entered;

        internal CurrentScope(World? previous, bool entered)
        {
            this.previous = previous;
            this.entered = entered;
        }

        public void Dispose()
        {
            if (entered) current = previous;
        }
    }

    /// <summary>False in edit mode: only behaviours marked to run in edit mode get moments.</summary>
    public bool IsPlaying { get; private set; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public Log Log { get; }

    public RandomSource Random { get; set; }

    public IClock Clock { get; set; }

    public PlatformServices Platform { get; }

    public IHttpService Http { get; set; }

    public IUrlHandler UrlHandler { get; set; }

    /// <summary>Which components and classes scene files loaded into this world may name.</summary>
    public ComponentCatalogue Components { get; }

    /// <summary>How scene files' asset paths become objects.</summary>
    public AssetLoaders Assets { get; }

    /// <summary>What decodes video and sound for this world's players.</summary>
    public IMediaBackend Media { get; set; }

    public XRState XR { get; } = new();

    public PhysicsWorld Physics { get; }

    /// <summary>The scene-wide height below which the player is put back at its start.</summary>
    public FallLimit Falls { get; }

    public UiState Ui { get; }

    public ResourceStore Resources { get; }

    /// <summary>The active video players, handed their new pictures in the queued-events step.</summary>
    public VideoPlayers Videos { get; } = new();

    public WorldSingletons Singletons { get; } = new();

    /// <summary>The scene file this world was loaded from, if any.</summary>
    public string? ScenePath { get; set; }

    public IReadOnlyList<SceneObject> Roots => roots.Items;

    /// <summary>Every object in the world, inactive ones included.</summary>
    public IReadOnlyList<SceneObject> Objects => Index.All;

    internal SceneIndex Index { get; }

    internal ComponentIndex ComponentsByType { get; } = new();

    internal Lifecycle Lifecycle { get; }

    public RoutineRunner Routines { get; }

    /// <summary>The enabled camera marked main on an active object, if any.</summary>
    public Camera? MainCamera => Cameras.Main;

    public CameraRegistry Cameras { get; } = new();

    /// <summary>The animators of active objects; the frame loop plays them once a frame.</summary>
    public AnimationSystem Animation { get; } = new();

    /// <summary>Makes an empty, active object (under <paramref name="parent"/> when given).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        AddToWorld(o, parent);
        return o;
    }

    /// <summary>Makes an object that belongs to no world yet; see <see cref="AddToWorld"/>. Scene loading builds whole trees this way.</summary>
    public SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Adds a detached tree; its behaviours get their creation moments now, parents before children.</summary>
    public void AddToWorld(SceneObject root, Transform? parent = null, bool keepWorldPose = false)
    {
        if (root.IsInWorld) throw new InvalidOperationException($"'{root.Name}' is already in the world.");
        if (parent is not null) root.Transform.SetParent(parent, keepWorldPose);
        else roots.Add(root);
        Register(root);
        using var scope = Enter();
        root.RefreshActive();
    }

    /// <summary>
    /// Adds several detached trees as root objects at once: all of them are indexed, active and findable first, then their
    /// components are told in order (roots in order, parents before children), so every creation moment sees the whole
    /// scene (a scene load does this).
    /// </summary>
    public void AddToWorld(IReadOnlyList<SceneObject> newRoots)
    {
        ArgumentNullException.ThrowIfNull(newRoots);
        foreach (var root in newRoots)
        {
            if (root.IsInWorld) throw new InvalidOperationException($"'{root.Name}' is already in the world.");
        }
        foreach (var root in newRoots)
        {
            roots.Add(root);
            Register(root);
        }
        var activated = new List<SceneObject>();
        foreach (var root in newRoots) root.MarkActive(activated);
        using var scope = Enter();
        foreach (var o in activated) o.AnnounceActive();
    }

    private void Register(SceneObject o)
    {
        o.IsInWorld = true;
        Index.Add(o);
        foreach (var c in o.Components) ComponentsByType.Add(c);
        foreach (var c in o.Components) c.OnAttached();
        foreach (var child in o.Transform.Children) Register(child.SceneObject);
    }

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void RootChanged(SceneObject o, bool isRoot)
    {
        if (isRoot) { if (!roots.Contains(o)) roots.Add(o); }
        else roots.Remove(o);
    }

    /// <summary>An active object with the tag, or none. Answered from an index, not a scan.</summary>
    public SceneObject? FindWithTag(string tag) => Index.FirstActiveWithTag(tag);

    public List<SceneObject> FindAllWithTag(string tag) => Index.ActiveWithTag(tag);

    /// <summary>An active object with the name, or none.</summary>
    public SceneObject? Find(string name) => Index.FirstActiveNamed(name);

    /// <summary>Adds every active object with the name, in the order they joined. Answered from an index, not a scan.</summary>
    public void FindAllNamed(string name, List<SceneObject> into) => Index.ActiveNamed(name, into);

    /// <summary>The object at "/Root/Child/..."; inactive objects count.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in roots.Items)
        {
            if (root.Name != parts[0] || root.IsDestroyed) continue;
            var found = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>All components of a type, inactive objects included when asked.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with all components of a type; for callers that search every frame.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        ComponentsByType.FindAll(into, includeInactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class => ComponentsByType.FindFirst<T>(includeInactive);

    /// <summary>Removes the object at the end of this frame; until then it is still found.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || o.IsDestroyed || o.DestroyRequested || !pendingDestroySet.Add(o)) return;
        pendingDestroys.Add(o);
    }

    /// <summary>Removes the component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        if (c is Transform t) { Destroy(t.SceneObject); return; }
        if (!pendingComponentDestroys.Contains(c)) pendingComponentDestroys.Add(c);
    }

    /// <summary>Whether engine events wait for the next frame's event phase.</summary>
    public bool HasQueuedEvents => !mainThreadQueue.IsEmpty;

    /// <summary>Queues work for the main thread; it runs in the next frame's event phase. Safe from any thread.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>
    /// Switches between edit mode and play; entering play gives every active behaviour its creation moments,
    /// leaving it disables the behaviours that do not run in edit mode.
    /// </summary>
    public void SetPlaying(bool playing)
    {
        if (IsPlaying == playing) return;
        IsPlaying = playing;
        using var scope = Enter();
        if (playing) Lifecycle.Reactivate(Index.All.ToArray());
        else Lifecycle.Suspend(Index.All.ToArray());
    }

    /// <summary>
    /// One frame, in this order: advance time, read input, deliver queued engine events, starts,
    /// updates, update steps, resume routines, physics step (bodies, trigger reports), fall limit, animation, late updates, end-of-frame destroys.
    /// Animation runs after everything that sets parameters or moves bodies this frame, and before late updates,
    /// so those (a camera that follows a hand, say) see the figures in this frame's pose.
    /// </summary>
    public void Step(float deltaTime)
    {
        using var scope = Enter();
        Time.Advance(deltaTime);
        Input.BeginFrame(Time.TimeSinceStart);
        DeliverQueuedEvents();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        RunUpdateSteps();
        Routines.ResumeAll();
        Physics.Step(deltaTime);
        Falls.Check();
        // Edit mode shows figures in the pose their files give them.
        if (IsPlaying) Animation.Evaluate(Time.DeltaTime);
        Lifecycle.RunLateUpdates();
        FinishDestroys();
        Lifecycle.Compact();
    }

    private void DeliverQueuedEvents()
    {
        // Events queued while delivering wait for the next frame.
        int n = mainThreadQueue.Count;
        for (int i = 0; i < n && mainThreadQueue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Videos.DeliverFrames();
    }

    private void FinishDestroys()
    {
        // Destroys asked for while these are carried out wait for the next frame, in the lists swapped in.
        if (pendingComponentDestroys.Count > 0)
        {
            (destroyingComponents, pendingComponentDestroys) = (pendingComponentDestroys, destroyingComponents);
            try { foreach (var c in destroyingComponents) DestroyComponentNow(c); }
            finally { destroyingComponents.Clear(); }
        }
        if (pendingDestroys.Count > 0)
        {
            (destroying, pendingDestroys) = (pendingDestroys, destroying);
            pendingDestroySet.Clear();
            try { foreach (var o in destroying) DestroyNow(o); }
            finally { destroying.Clear(); }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        if (c is Behaviour b)
        {
            bool wasEnabled = b.Enabled;
            if (b.SceneObject.ActiveInHierarchy && wasEnabled) b.Enabled = false;
            Routines.StopAll(b);
        }
        c.OnActiveChanged(false);
        c.OnRemoved();
        c.IsDestroyed = true;
        ComponentsByType.Remove(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkRequested(o);
        o.RefreshActive();
        o.Transform.SetParent(null, keepWorldPose: false);
        roots.Remove(o);
        Remove(o);

        static void MarkRequested(SceneObject x)
        {
            x.DestroyRequested = true;
            foreach (var child in x.Transform.Children) MarkRequested(child.SceneObject);
        }

        void Remove(SceneObject x)
        {
            foreach (var child in x.Transform.Children.ToArray()) Remove(child.SceneObject);
            foreach (var c in x.Components)
            {
                c.OnRemoved();
                c.IsDestroyed = true;
                ComponentsByType.Remove(c);
            }
            Index.Remove(x);
            x.IsDestroyed = true;
        }
    }

    /// <summary>Destroys everything not kept across loads (before another scene comes in).</summary>
    public void Unload()
    {
        Falls.Height = null;
        foreach (var root in roots.Items.ToArray())
        {
            if (!root.KeepAcrossLoads) DestroyNow(root);
        }
    }
}
