using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Runtime.Exhibits;

namespace Tavro.Runtime;

/// <summary>The full-screen viewer of the framed clip (<see cref="TAVROVideo"/>) on the same object.</summary>
public sealed class TAVROVideoViewer : VideoViewer
{
    internal override VideoExhibit? FindExhibit() => GetComponent<TAVROVideo>();

    internal override Canvas? FindHeadsetCanvas(SceneObject canvasObject) => canvasObject.GetComponent<Canvas>();
}
