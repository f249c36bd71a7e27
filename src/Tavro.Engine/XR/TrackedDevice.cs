namespace Tavro.Engine.XR;

/// <summary>Which tracked device a pose belongs to.</summary>
public enum TrackedDevice
{
    Head,
    LeftController,
    RightController,
}
