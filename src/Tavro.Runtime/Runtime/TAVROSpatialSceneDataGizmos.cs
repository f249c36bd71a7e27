using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Authoring aid: reads the scene-data export of a hosted 3D space and marks in the editor where it
/// places its images, videos and hyperlinks. Holds the strict JSON reader those documents are read with.
/// </summary>
[RunsInEditMode]
public sealed partial class TAVROSpatialSceneDataGizmos : Behaviour
{
}
