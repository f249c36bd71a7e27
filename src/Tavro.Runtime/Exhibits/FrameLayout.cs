using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Exhibits;

/// <summary>
/// The layout every framed exhibit shares: passepartout, four frame bars, click canvas, title and click wiring.
/// The picture and the video exhibits differ only in where the quad's height comes from, so they hand
/// their own values in and keep their own references.
/// </summary>
public static class FrameLayout
{
    public const string PassepartoutPath = "Passepartout";
    public const string FramePath = "Frame";
    public const string FrameTopPath = "FrameTop";
    public const string FrameBottomPath = "FrameBottom";
    public const string FrameLeftPath = "FrameLeft";
    public const string FrameRightPath = "FrameRight";
    public const string ClickCanvasPath = "ClickCanvas/Canvas";
    public const string ButtonPath = "ClickCanvas/Canvas/Button";
    public const string TitleBackgroundPath = "ClickCanvas/Canvas/BackgroundFrameTextTitle";
    public const string TitleLabelPath = "ClickCanvas/Canvas/BackgroundFrameTextTitle/FrameTextTitle";

    /// <summary>How far behind the quad the passepartout sits, so that it shows only around the quad's edges.</summary>
    public const float PassepartoutBehind = 0.01f;

    /// <summary>Where the bars start behind the frame root's plane.</summary>
    public const float FrameBehind = 0.02f;

    /// <summary>Click canvases are measured at this many canvas units to the metre.</summary>
    public const float CanvasUnitsPerMetre = 100f;

    /// <summary>Shows or hides the passepartout and wraps it around the quad at the quad's offset.</summary>
    public static void LayOutPassepartout(Transform passepartout, MeshRenderer? renderer, Material? material, in FrameStyle style)
    {
        passepartout.SceneObject.SetActive(style.ShowPassepartout);
        if (!style.ShowPassepartout) return;
        float p = style.PassepartoutSize;
        passepartout.LocalScale = new Vector3(style.Width + 2f * p, style.Height + 2f * p, 1f);
        passepartout.LocalPosition = new Vector3(style.Offset.X, style.Offset.Y, style.Offset.Z + PassepartoutBehind);
        if (renderer is not null && material is not null)
        {
            renderer.SharedMaterial = material;
            renderer.SharedMaterial.Color = style.PassepartoutColor;
        }
    }

    /// <summary>Shows or hides the frame and sizes its bars around the opening, centred on the frame root.</summary>
    public static void LayOutFrame(Transform frameRoot, Transform top, Transform bottom, Transform left, Transform right, Material? material, in FrameStyle style)
    {
        frameRoot.SceneObject.SetActive(style.ShowFrame);
        if (!style.ShowFrame) return;
        var opening = style.Opening;
        float wi = opening.X, hi = opening.Y;
        float t = style.FrameThickness, d = style.FrameDepth;
        float z = d * 0.5f + FrameBehind;

        // The top and bottom bars span the full outer width and so cover the corners.
        top.LocalScale = new Vector3(wi + 2f * t, t, d);
        top.LocalPosition = new Vector3(0f, hi * 0.5f + t * 0.5f, z);
        bottom.LocalScale = new Vector3(wi + 2f * t, t, d);
        bottom.LocalPosition = new Vector3(0f, -hi * 0.5f - t * 0.5f, z);
        left.LocalScale = new Vector3(t, hi, d);
        left.LocalPosition = new Vector3(-wi * 0.5f - t * 0.5f, 0f, z);
        right.LocalScale = new Vector3(t, hi, d);
        right.LocalPosition = new Vector3(wi * 0.5f + t * 0.5f, 0f, z);

        SetFrameMaterial(top, material, style.FrameColor);
        SetFrameMaterial(bottom, material, style.FrameColor);
        SetFrameMaterial(left, material, style.FrameColor);
        SetFrameMaterial(right, material, style.FrameColor);
    }

    /// <summary>Gives one bar the frame material in the frame colour; a bar without a renderer keeps what it has.</summary>
    public static void SetFrameMaterial(Transform? bar, Material? material, Color color)
    {
        if (bar is null || material is null) return;
        var renderer = bar.SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        renderer.SharedMaterial = material;
        renderer.SharedMaterial.Color = color;
    }

    /// <summary>The frame's outer size in canvas units, whether or not the frame or the passepartout is shown.</summary>
    public static Vector2 ClickCanvasSize(in FrameStyle style)
    {
        float w = style.Width, h = style.Height, p = style.PassepartoutSize, t = style.FrameThickness;
        return new Vector2((2f * t + (2f * p + w)) * CanvasUnitsPerMetre, (h + 2f * p + 2f * t) * CanvasUnitsPerMetre);
    }

    /// <summary>Makes the click canvas cover the whole framed area, centred on the exhibit.</summary>
    public static void LayOutClickCanvas(RectLayout? clickCanvas, in FrameStyle style)
    {
        if (clickCanvas is null) return;
        clickCanvas.Size = ClickCanvasSize(style);
        clickCanvas.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Applies the title background's visibility (once it is known) and the title text.</summary>
    public static void ShowTitle(SceneObject? background, TextLabel? label, bool showBackground, string title)
    {
        background?.SetActive(showBackground);
        if (label is not null) label.Text = title;
    }

    /// <summary>Registers the exhibit's click exactly once however many builds run; scene-bound calls stay.</summary>
    public static void WireClick(Button? button, Action onClick)
    {
        if (button is null) return;
        button.OnClick.RemoveListener(onClick);
        button.OnClick.AddListener(onClick);
    }

    /// <summary>The child at <paramref name="path"/> below <paramref name="root"/>, or none.</summary>
    public static Transform? Child(Transform root, string path) => root.Find(path);

    /// <summary>
    /// One frame after a click, clears whatever the current event system has selected. It holds only the world,
    /// so each click's routine runs on its own and clears what is selected when it resumes.
    /// </summary>
    public static IEnumerator<Wait?> ClearSelection(World world)
    {
        yield return Wait.OneFrame;
        world.Ui.CurrentEventSystem?.SetSelected(null);
    }
}
