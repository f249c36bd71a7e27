using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using EngineCamera = Tavro.Engine.Rendering.Camera;
using RendererEntry = Tavro.Engine.Math.CellIndex<Tavro.Engine.Rendering.MeshRenderer>.Entry;
using RendererSpan = Tavro.Engine.Math.CellIndex<Tavro.Engine.Rendering.MeshRenderer>.Span;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The renderers a camera's frustum holds, from the cells it reaches, and the view's walls among them drawn into the
/// occlusion picture: cells nearest first, each asked against the walls drawn so far, so a cell already hidden gives
/// no walls and needs no further look, which in a long row of rooms is most of them.
/// </summary>
public sealed class ViewCull
{
    private readonly List<CellDistance> cellOrder = new();
    // Ties (cells around the eye) go by the cells' order, so the same view asks them in the same order every frame.
    private readonly Comparison<CellDistance> nearestCell = static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Span.CompareTo(b.Span);

    /// <summary>What the frustum holds, cell by cell (see <see cref="Cells"/>); kept so a frame allocates nothing for it.</summary>
    public List<RendererEntry> InView { get; } = new();

    /// <summary>Where each cell's renderers lie in <see cref="InView"/>; a cell the walls hid has no count left.</summary>
    public List<RendererSpan> Cells { get; } = new();

    public void Run(RendererCells cells, EngineCamera camera, ViewOcclusion occlusion)
    {
        occlusion.Begin(camera);
        InView.Clear();
        Cells.Clear();
        int firstMoving = cells.Query(camera.ViewFrustum(), InView, Cells);
        var eye = camera.Transform.Position;
        Walk(0, firstMoving, eye, occlusion);
        // What moved lately comes after the still walls, whose picture a view that stands still keeps.
        occlusion.BeginMoving(any: firstMoving < Cells.Count);
        Walk(firstMoving, Cells.Count, eye, occlusion);
        occlusion.End();
    }

    /// <summary>The cells from <paramref name="from"/> to <paramref name="to"/>, nearest first.</summary>
    private void Walk(int from, int to, Vector3 eye, ViewOcclusion occlusion)
    {
        cellOrder.Clear();
        for (int s = from; s < to; s++)
        {
            var box = Cells[s].Box;
            cellOrder.Add(new CellDistance(s, Vector3.DistanceSquared(eye, Vector3.Clamp(eye, box.Min, box.Max))));
        }
        cellOrder.Sort(nearestCell);
        foreach (var (s, _) in cellOrder)
        {
            var span = Cells[s];
            if (span.Box.IsFinite && occlusion.SkipsCell(span.Box, span.Count))
            {
                Cells[s] = span with { Count = 0 };
                continue;
            }
            for (int i = span.Start; i < span.Start + span.Count; i++) occlusion.Consider(InView[i].Item, InView[i].Bounds);
        }
        cellOrder.Clear();
    }

    /// <summary>Forgets the last view's renderers.</summary>
    public void Clear()
    {
        InView.Clear();
        Cells.Clear();
    }

    private readonly record struct CellDistance(int Span, float Distance);
}
