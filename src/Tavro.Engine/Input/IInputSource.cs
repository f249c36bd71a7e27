namespace Tavro.Engine.Input;

/// <summary>A device that feeds the engine's input at the start of every frame (keyboard, VR simulator, a script).</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's key and control state into <paramref name="input"/>.</summary>
    void Poll(InputState input, double time);
}
