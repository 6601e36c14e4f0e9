using System.Numerics;

namespace Quorvi.Engine.Tests.ThreeD;

public sealed class EulerRotationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Turns its object about local x from one angle to another, keeping the y and z it had, as a page turns.</summary>
    private sealed class PageTurn : Component
    {
        public float StartX, EndX, Duration = 1f;
        private float elapsed, y, z;

        protected override void Start()
        {
            var rest = Transform.LocalEulerAngles;
            (y, z) = (rest.Y, rest.Z);
        }

        protected override void Update()
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / Duration, 0f, 1f);
            float s = t * t * (3 - 2 * t);
            Transform.LocalEulerAngles = new Vector3(StartX + (EndX - StartX) * s, y, z);
        }
    }

    [Fact]
    public void Turning_page_sweeps_over_its_hinge_in_the_book_frame()
    {
        // The book is turned 25° about y; the page hangs from a hinge along its local x axis.
        var book = new GameObject("book");
        book.Transform.LocalEulerAngles = new Vector3(0, 25, 0);
        var hinge = new GameObject("hinge");
        hinge.Transform.SetParent(book.Transform, false);
        hinge.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var edge = new GameObject("edge");
        edge.Transform.SetParent(hinge.Transform, false);
        edge.Transform.LocalPosition = new Vector3(0, 1, 0); // the free edge of the page
        var turn = hinge.AddComponent<PageTurn>();
        (turn.StartX, turn.EndX) = (90, 270);

        var bookRight = book.Transform.Forward; // the page lies along the book's forward at 90°
        var bookUp = book.Transform.Up;
        var seen = new List<(float Along, float Up)>();
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.1f);
            var p = edge.Transform.Position;
            seen.Add((Vector3.Dot(p, bookRight), Vector3.Dot(p, bookUp)));
        }

        // At 90° the edge lies along the book's forward; halfway (180°) it points along the book's
        // down; at 270° it lies on the opposite side, all within the book's turned frame.
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitY, Quaternion.Concatenate(EulerMath.ToQuaternion(90, 0, 0), book.Transform.Rotation)), bookRight), 3);
        Assert.Equal(0f, seen[4].Along, 3);
        Assert.Equal(-1f, seen[4].Up, 3);
        Assert.Equal(-1f, seen[^1].Along, 3);
        Assert.Equal(0f, seen[^1].Up, 3);
        Assert.Equal(0f, Vector3.Distance(Vector3.Transform(Vector3.UnitY, hinge.Transform.LocalRotation), new Vector3(0, 0, -1)), 3);
        // Smoothstep: a fifth of the way in time is 10.4 % of the 180° sweep.
        Assert.Equal(MathF.Cos(180 * 0.104f * MathF.PI / 180), seen[1].Along, 3);
    }
}
