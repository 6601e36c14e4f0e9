using Quorvi.Engine.Hosting;

namespace Quorvi.Engine;

/// <summary>A component that adds to the frame in the draw step (canvases, cameras).</summary>
public interface IRenderContributor
{
    /// <summary>Lower first; ties go by hierarchy order.</summary>
    int RenderOrder { get; }

    void Contribute(RenderFrame frame);
}

/// <summary>
/// The draw step: fills one <see cref="RenderFrame"/> from the live render contributors and
/// hands it to the host. Two frames alternate so the host may still hold the previous one.
/// </summary>
internal sealed class RenderPass
{
    private readonly RenderFrame[] frames = [new RenderFrame(), new RenderFrame()];
    private readonly List<Component> drawList = [];
    private int frameIndex;

    public RenderFrame? LastFrame { get; private set; }

    public IRenderTarget? LastTarget { get; private set; }

    /// <summary>Contributors go by RenderOrder, then by the hierarchy numbers, which must be current.</summary>
    public void Draw(IReadOnlyList<Component> contributors, int width, int height, IRenderTarget target)
    {
        var frame = frames[frameIndex];
        frameIndex ^= 1;
        frame.Clear();
        frame.ClearColor = Color.Black;
        frame.TargetWidth = width;
        frame.TargetHeight = height;
        drawList.Clear();
        for (int i = 0; i < contributors.Count; i++)
        {
            var c = contributors[i];
            if (c.IsActiveAndEnabled && !c.IsDestroying)
            {
                InsertSorted(c);
            }
        }
        for (int i = 0; i < drawList.Count; i++)
        {
            var c = drawList[i];
            try
            {
                ((IRenderContributor)c).Contribute(frame);
            }
            catch (Exception e)
            {
                c.ReportHookError(nameof(IRenderContributor.Contribute), e);
            }
        }
        LastFrame = frame;
        LastTarget = target;
        target?.Render(frame);
    }

    // Few contributors per frame: a stable insertion keeps this allocation-free.
    private void InsertSorted(Component c)
    {
        int order = ((IRenderContributor)c).RenderOrder;
        int hierarchy = c.GameObject.HierarchyIndex;
        int i = drawList.Count;
        while (i > 0)
        {
            var prev = drawList[i - 1];
            int prevOrder = ((IRenderContributor)prev).RenderOrder;
            if (prevOrder < order || (prevOrder == order && prev.GameObject.HierarchyIndex <= hierarchy))
            {
                break;
            }
            i--;
        }
        drawList.Insert(i, c);
    }
}
