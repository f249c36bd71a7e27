/*
 * Tells three kinds of light apart; a default value means Point, numbered zero.
 */
namespace Tavro.Engine.Rendering;

public enum LightKind
{
    Point,
    Directional,
    Spot,
}
