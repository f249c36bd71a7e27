/*
 * Chooses whether CanvasScaler.ScaleFor returns its fixed factor or scales from the reference
 * resolution.
 */
namespace Tavro.Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}
