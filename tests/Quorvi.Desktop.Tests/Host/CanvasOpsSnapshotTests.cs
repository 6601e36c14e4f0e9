/*
 * Pins down when CanvasOpsSnapshot says a canvas must be drawn again. MatchesOrTake returns false
 * when the ops or size differ from what it holds and takes the new state in the same call. The
 * checks therefore come in pairs on one snapshot: false for the change, then true for the repeat.
 */
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop.Tests.Host;

public sealed class CanvasOpsSnapshotTests
{
    private static readonly TestTexture Picture = new(1, 1, (_, _) => Color.White);
    private static readonly QuadOp Quad = new(Picture, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, RectF.Unit, Color.White);
    private static readonly TextOp Text = new("Sayfa 1", Vector2.Zero, 20, Color.Black);
    private static readonly ClipOp Clip = new(new RectF(0, 0, 10, 10));

    /// <summary>
    /// Each row is compared with [Quad, Text] at 100 × 100. The first row holds an equal copy of
    /// Text in a new object, so record equality is not enough for a match.
    /// </summary>
    public static TheoryData<string, DrawOp2D[], int> Changes => new()
    {
        { "an op replaced by an equal record", [Quad, Text with { }], 100 },
        { "an op added", [Quad, Text, Clip], 100 },
        { "an op removed", [Quad], 100 },
        { "the order changed", [Text, Quad], 100 },
        { "the size changed", [Quad, Text], 101 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_asks_for_a_redraw_once(string change, DrawOp2D[] next, int width)
    {
        var snapshot = new CanvasOpsSnapshot();
        Assert.False(snapshot.MatchesOrTake([Quad, Text], 100, 100));
        Assert.True(snapshot.MatchesOrTake(new List<DrawOp2D> { Quad, Text }, 100, 100));

        Assert.False(snapshot.MatchesOrTake(next, width, 100), change);
        Assert.True(snapshot.MatchesOrTake(next, width, 100), change);
    }

    [Fact]
    public void New_pixels_in_a_texture_or_a_lost_render_texture_ask_for_a_redraw()
    {
        var texture = new TestTexture(1, 1, (_, _) => Color.Red);
        DrawOp2D[] ops = [Quad with { Texture = texture }];
        var snapshot = new CanvasOpsSnapshot();
        snapshot.MatchesOrTake(ops, 10, 10);

        // Fill keeps the op and texture objects and changes only the bytes and Version, so
        // comparing op references alone would miss it.
        texture.Fill((_, _) => Color.Green);
        Assert.False(snapshot.MatchesOrTake(ops, 10, 10));
        Assert.True(snapshot.MatchesOrTake(ops, 10, 10));

        snapshot.Invalidate();
        Assert.False(snapshot.MatchesOrTake(ops, 10, 10));
    }
}
