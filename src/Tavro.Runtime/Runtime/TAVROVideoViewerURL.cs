using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime;

/// <summary>The full-screen viewer of the framed URL video (<see cref="TAVROVideoURL"/>) on the same object.</summary>
public sealed class TAVROVideoViewerURL : VideoViewer
{
    internal override VideoExhibit? FindExhibit() => GetComponent<TAVROVideoURL>();

    internal override Canvas? FindHeadsetCanvas(SceneObject canvasObject) =>
        canvasObject.GetComponentInChildren<Canvas>(includeInactive: true);
}
