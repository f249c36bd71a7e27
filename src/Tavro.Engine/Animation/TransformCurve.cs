namespace Tavro.Engine.Animation;

/// <summary>
/// What a clip does to one descendant, named by its path of child names below the animator's object
/// ("" is the animator's own object): any of local position, local rotation (Euler degrees) and local scale.
/// </summary>
public sealed record TransformCurve(string Path, Vector3Curve? Position, Vector3Curve? Rotation, Vector3Curve? Scale);
