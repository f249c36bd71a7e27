namespace Tavro.Engine.Editor;

/// <summary>The shapes an editor marker can take.</summary>
public enum MarkerKind
{
    /// <summary>A line from <see cref="Marker.A"/> to <see cref="Marker.B"/>.</summary>
    Line,

    /// <summary>The twelve edges of a box centred on <see cref="Marker.A"/>, <see cref="Marker.B"/> across.</summary>
    WireCube,

    /// <summary>Three great circles of a sphere centred on <see cref="Marker.A"/>.</summary>
    WireSphere,

    /// <summary>A filled sphere centred on <see cref="Marker.A"/>.</summary>
    Sphere,

    /// <summary>A circle centred on <see cref="Marker.A"/> in the plane whose normal is <see cref="Marker.B"/>.</summary>
    Circle,

    /// <summary>A text at <see cref="Marker.A"/>, drawn facing the screen.</summary>
    Label,
}
