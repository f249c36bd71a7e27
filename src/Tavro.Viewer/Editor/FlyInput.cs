using System.Numerics;

namespace Tavro.Viewer.Editor;

/// <summary>One frame of the editor camera's controls: looking (right button held), mouse motion, WASD/QE as a move in the camera's axes, wheel turns.</summary>
public readonly record struct FlyInput(bool Looking, Vector2 MouseDelta, Vector3 Move, float Wheel, bool Fast);
