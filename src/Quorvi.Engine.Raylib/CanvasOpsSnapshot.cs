using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// What a world canvas's render texture was last drawn from. The engine hands unchanged ops
/// back as the same records, so a canvas whose ops are the same references, in the same order,
/// at the same size and with the same texture versions looks exactly as last time and need
/// not be drawn again. Textures count separately because their pixels change in place.
/// </summary>
internal sealed class CanvasOpsSnapshot
{
    private DrawOp2D[] ops = [];
    private int[] versions = [];
    private int count;
    private int width;
    private int height;
    private bool valid;

    /// <summary>
    /// True when <paramref name="current"/> draws what the snapshot holds; otherwise the
    /// snapshot takes it over and false says the canvas must be drawn.
    /// </summary>
    public bool MatchesOrTake(IReadOnlyList<DrawOp2D> current, int pixelWidth, int pixelHeight)
    {
        if (valid && Matches(current, pixelWidth, pixelHeight)) return true;
        Take(current, pixelWidth, pixelHeight);
        return false;
    }

    /// <summary>Forgets the snapshot, so the next call draws (e.g. after the render texture was re-created).</summary>
    public void Invalidate() => valid = false;

    private bool Matches(IReadOnlyList<DrawOp2D> current, int pixelWidth, int pixelHeight)
    {
        if (pixelWidth != width || pixelHeight != height || current.Count != count) return false;
        for (var i = 0; i < count; i++)
        {
            var op = current[i];
            if (!ReferenceEquals(op, ops[i])) return false;
            if (op is QuadOp { Texture: { } texture } && texture.Version != versions[i]) return false;
        }
        return true;
    }

    private void Take(IReadOnlyList<DrawOp2D> current, int pixelWidth, int pixelHeight)
    {
        count = current.Count;
        if (ops.Length < count)
        {
            ops = new DrawOp2D[Math.Max(count, ops.Length * 2)];
            versions = new int[ops.Length];
        }
        for (var i = 0; i < count; i++)
        {
            var op = current[i];
            ops[i] = op;
            versions[i] = op is QuadOp { Texture: { } texture } ? texture.Version : 0;
        }
        // Drop references past the end so old ops (and their textures) can be collected.
        Array.Clear(ops, count, ops.Length - count);
        width = pixelWidth;
        height = pixelHeight;
        valid = true;
    }
}
