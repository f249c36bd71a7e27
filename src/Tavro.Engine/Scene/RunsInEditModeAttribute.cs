namespace Tavro.Engine.Scene;

/// <summary>The behaviour also gets its moments in edit mode, when the app is not playing.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsInEditModeAttribute : Attribute;
