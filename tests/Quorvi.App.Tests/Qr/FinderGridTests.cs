/*
 * Checks the geometry that places a code's module grid in a picture from its three finder
 * patterns. One part fits a homography to point pairs and must refuse points that do not determine
 * one. The other takes three finder centres in unknown roles and lists the role assignments to
 * try, best guess first.
 */
using Quorvi.App.Platform.Qr;

namespace Quorvi.App.Tests.Qr;

public class FinderGridTests
{
    public static TheoryData<double[]> Homographies => new()
    {
        new double[] { 12, 0, 100, 0, 12, 80, 0, 0, 1 },                // face on
        new double[] { 9, 3.5, 300, -2, 14, 120, 0.004, -0.003, 1 },    // turned and slanted
        new double[] { 20, -6, 640, 5, 8, 360, -0.012, 0.009, 1 },       // steep
    };

    [Theory]
    [MemberData(nameof(Homographies))]
    public void Fit_recovers_the_transform_from_finder_corners(double[] h)
    {
        // The 12 finder corners and 3 centres of a 21-module code, as the grid fit uses them.
        var from = new List<double>();
        // Finders are 7 modules wide and start at module 0 or 14, so the grid spans 0 to 21.
        // Coordinates are stored flat as u, v pairs, which is why the next loop steps by two.
        foreach (var (u, v) in new[] { (0.0, 0.0), (14.0, 0.0), (0.0, 14.0) })
            foreach (var (du, dv) in new[] { (0.0, 0.0), (7.0, 0.0), (7.0, 7.0), (0.0, 7.0), (3.5, 3.5) })
                from.AddRange([u + du, v + dv]);
        var to = new List<double>();
        for (int i = 0; i < from.Count; i += 2)
        {
            var (x, y) = FinderGrid.Apply(h, from[i], from[i + 1]);
            to.AddRange([x, y]);
        }
        var fitted = FinderGrid.FitHomography(from.ToArray(), to.ToArray());
        // Mapped points are compared instead of the nine coefficients, because a homography is the
        // same transform at any non-zero scale.
        Assert.NotNull(fitted);
        // The fourth corner, which no finder marks, lands where the true transform puts it.
        var (ex, ey) = FinderGrid.Apply(h, 21, 21);
        var (fx, fy) = FinderGrid.Apply(fitted, 21, 21);
        Assert.InRange(Math.Abs(ex - fx) + Math.Abs(ey - fy), 0, 1e-6);
    }

    [Fact]
    public void Points_on_one_line_give_no_transform()
    {
        // Mapping the points onto themselves fits the identity, but also infinitely many other
        // transforms: a unique one needs four points with no three on a line.
        double[] from = [0, 0, 1, 1, 2, 2, 3, 3, 4, 4];
        Assert.Null(FinderGrid.FitHomography(from, from));
    }

    [Fact]
    public void Each_finder_is_tried_as_the_top_left_and_the_code_stays_clockwise()
    {
        var topLeft = new ZXing.ResultPoint(100, 100);
        var topRight = new ZXing.ResultPoint(300, 120);
        var bottomLeft = new ZXing.ResultPoint(90, 260);
        // Passed in scrambled roles. The true top left faces the longest side, about 252 pixels
        // against 201 and 160.
        var orders = FinderScan.Orders(topRight, bottomLeft, topLeft).ToList();
        Assert.Equal((bottomLeft, topLeft, topRight), orders[0]);
        Assert.Equal(3, orders.Select(o => o.TopLeft).Distinct().Count());
        // Cross product of the two edges leaving the top left, here 200 * 160 - 20 * -10 = 32200.
        // Passing the roles round keeps its sign; swapping two of them would flip it and describe
        // a mirrored code.
        static float Turn((ZXing.ResultPoint BottomLeft, ZXing.ResultPoint TopLeft, ZXing.ResultPoint TopRight) o) =>
            (o.TopRight.X - o.TopLeft.X) * (o.BottomLeft.Y - o.TopLeft.Y) - (o.TopRight.Y - o.TopLeft.Y) * (o.BottomLeft.X - o.TopLeft.X);
        Assert.All(orders, o => Assert.Equal(Math.Sign(Turn(orders[0])), Math.Sign(Turn(o))));
    }
}
