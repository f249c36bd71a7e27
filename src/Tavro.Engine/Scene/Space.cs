namespace Tavro.Engine.Scene;

/// <summary>Whether a rotation or offset is taken in the object's own axes or the world's.</summary>
public enum Space
{
    Self,
    World,
}
