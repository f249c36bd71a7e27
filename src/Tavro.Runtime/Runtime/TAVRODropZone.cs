using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// A place grabbables are delivered to. A listed object let go within reach of the centre (or, in automatic mode,
/// merely brought there) is taken out of the hand, hidden or fixed at the centre, and announced; once every listed
/// object is in, a second event fires, once.
/// </summary>
public sealed class TAVRODropZone : Behaviour
{
    [Heading("Accepted Grab Objects")]
    public List<TAVROGrabObject?> acceptedObjects = new();

    [Heading("Detection")]
    [Minimum(0.01f)]
    public float detectionDistance = 1f;
    public Transform? centerPoint;

    [Heading("Drop Mode")]
    public bool automaticDrop;

    [Heading("Accepted Object Result")]
    public bool disappearObject;
    public bool alignRotation = true;
    public bool disableGrabAfterPlacement = true;
    public bool parentToCenter = true;

    [Heading("Events")]
    public EventList onObjectAccepted;
    public EventList onAllObjectsAccepted;

    [Heading("Gizmo")]
    public bool showGizmoAlways = true;

    [RuntimeState] internal readonly HashSet<TAVROGrabObject> processedObjects = new();
    [RuntimeState] internal readonly Dictionary<TAVROGrabObject, bool> previousGrabStates = new();
    [RuntimeState] internal bool allObjectsEventInvoked;

    public TAVRODropZone()
    {
        onObjectAccepted = new EventList(this);
        onAllObjectsAccepted = new EventList(this);
    }

    /// <summary>How many objects have been accepted (run-time state, as <see cref="GetAcceptedObjectCount"/>).</summary>
    public int AcceptedObjectCount => processedObjects.Count;

    /// <summary>Whether the all-accepted event has fired (run-time state).</summary>
    public bool AllObjectsEventInvoked => allObjectsEventInvoked;

    public bool IsObjectAccepted(TAVROGrabObject? grabObject) => Present(grabObject) is { } g && processedObjects.Contains(g);

    public int GetAcceptedObjectCount() => processedObjects.Count;

    /// <summary>Forgets every acceptance and starts watching afresh; what was done to the objects stays done.</summary>
    public void ResetDropZone()
    {
        processedObjects.Clear();
        previousGrabStates.Clear();
        allObjectsEventInvoked = false;
        RememberStates(overwrite: true);
    }

    protected override void OnCreate()
    {
        processedObjects.Clear();
        previousGrabStates.Clear();
        allObjectsEventInvoked = false;
        RememberStates(overwrite: false);
    }

    // A release that happened while the zone was off is not seen.
    protected override void OnEnable() => RememberStates(overwrite: true);

    protected override void OnUpdate()
    {
        var center = Center;
        // Indexed: accepting invokes author-bound actions that may change the list.
        for (int i = 0; i < acceptedObjects.Count; i++)
        {
            if (Present(acceptedObjects[i]) is not { } grab || processedObjects.Contains(grab)) continue;
            bool grabbedNow = grab.IsGrabbed();
            if (!previousGrabStates.TryGetValue(grab, out bool grabbedBefore))
            {
                previousGrabStates[grab] = grabbedNow;
                grabbedBefore = grabbedNow;
            }
            float distance = System.Numerics.Vector3.Distance(grab.Transform.Position, center.Position);
            bool letGo = grabbedBefore && !grabbedNow;
            if (distance <= detectionDistance && (automaticDrop || letGo)) Accept(grab);
            previousGrabStates[grab] = grabbedNow;
        }
        CheckCompletion();
    }

    private Transform Center => centerPoint is { IsDestroyed: false } c ? c : Transform;

    private void Accept(TAVROGrabObject? grab)
    {
        if (Present(grab) is not { } g || !processedObjects.Add(g)) return;
        g.Drop();
        if (disappearObject) g.SceneObject.SetActive(false);
        else PlaceAtCenter(g);
        onObjectAccepted.Invoke();
    }

    private void PlaceAtCenter(TAVROGrabObject grab)
    {
        var center = Center;
        foreach (var body in grab.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        if (parentToCenter) grab.Transform.SetParent(center, keepWorldPose: true);
        grab.Transform.Position = center.Position;
        if (alignRotation) grab.Transform.Rotation = center.Rotation;
        if (disableGrabAfterPlacement) grab.Enabled = false;
    }

    private void CheckCompletion()
    {
        if (allObjectsEventInvoked) return;
        int listed = 0;
        for (int i = 0; i < acceptedObjects.Count; i++) if (Present(acceptedObjects[i]) is not null) listed++;
        if (listed == 0 || processedObjects.Count < listed) return;
        allObjectsEventInvoked = true;
        onAllObjectsAccepted.Invoke();
    }

    private void RememberStates(bool overwrite)
    {
        foreach (var entry in acceptedObjects)
        {
            if (Present(entry) is not { } g) continue;
            if (overwrite || !previousGrabStates.ContainsKey(g)) previousGrabStates[g] = g.IsGrabbed();
        }
    }

    /// <summary>The entry, or none when it is empty or its object was destroyed.</summary>
    private static TAVROGrabObject? Present(TAVROGrabObject? g) => g is null || g.IsDestroyed ? null : g;

    protected override void OnDrawMarkers()
    {
        if (showGizmoAlways) DrawZone();
    }

    protected override void OnDrawMarkersSelected()
    {
        if (!showGizmoAlways) DrawZone();
    }

    private void DrawZone()
    {
        var center = Center.Position;
        var oldColor = Markers.Color;
        Markers.Color = new Tavro.Engine.Math.Color(0f, 1f, 1f, 0.75f);
        Markers.WireSphere(center, detectionDistance);
        Markers.Sphere(center, 0.05f);
        Markers.Color = oldColor;
    }
}
