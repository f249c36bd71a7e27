using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>Holds the VR rig's head and hands for scene-bound logic; it does nothing itself.</summary>
public sealed class TAVROVRPlayer : Behaviour
{
    public Transform? Head;
    public Transform? LeftHand;
    public Transform? RightHand;
}
