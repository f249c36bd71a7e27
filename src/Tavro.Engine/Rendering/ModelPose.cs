namespace Tavro.Engine.Rendering;

/// <summary>Which skeletal clip of a model file to show, and how far into it (seconds); set by the renderer's animator.</summary>
public readonly record struct ModelPose(string Clip, float Time);
