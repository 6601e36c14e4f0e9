/*
 * Times one frame of a steady confetti shower, once through the engine's particle effect in a
 * headless host and once through a plain list of objects. Setup brings both to a full population
 * before anything is measured: the engine by stepping simulated time, the list by giving its
 * pieces random ages. Each benchmark call then advances its own side by 1/60 s and returns the
 * number of draw operations. State carries over from call to call, so new pieces must keep
 * replacing the expired ones.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;

namespace Quorvi.Benchmarks.ThreeD;

/// <summary>
/// One frame of a screen full of confetti (simulate and draw), by the engine's effect in a
/// headless frame, against a straightforward list-of-objects version doing the same work.
/// </summary>
[MemoryDiagnoser]
public class ConfettiBenchmarks : IDisposable
{
    [Params(300, 1000)]
    public int Pieces { get; set; }

    private HeadlessHost host = null!;
    private NaiveConfetti naive = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var effect = new GameObject("confetti").AddComponent<ParticleEffect>();
        effect.Space = ParticleSpace.Screen;
        effect.Transform.Position = new Vector3(540, 1700, 0);
        // The preset comes first, since the lines after it clear or override settings for an
        // endless run.
        ParticlePresets.Confetti(effect, Pieces);
        effect.Seed = 1;
        // Endless: pieces live 3 s and are replaced at the rate that keeps about Pieces alive.
        effect.Bursts.Clear();
        effect.StartLifetime = 3f;
        effect.Loop = true;
        effect.Duration = 1f;
        effect.EmissionRate = Pieces / 3f;
        effect.MaxParticles = Pieces;
        effect.Play();
        // Four seconds exceed the 3 s lifetime, so the first pieces have already expired and
        // emission and expiry balance when measuring starts.
        host.StepSeconds(4f);
        naive = new NaiveConfetti(Pieces);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public int NaiveFrame() => naive.Frame(1f / 60f);

    /// <summary>A whole headless frame: the engine's own work is included in the effect's time.</summary>
    [Benchmark]
    public int EngineFrame()
    {
        host.Step(1f / 60f);
        return host.LastFrame!.Overlay.Count;
    }

    private sealed class NaiveConfetti
    {
        private sealed class Piece
        {
            public Vector3 Position, Velocity;
            /// <summary>
            /// Seconds for Age and Lifetime, degrees for Rotation and degrees per second for Spin;
            /// Frame converts to radians when it draws.
            /// </summary>
            public float Age, Lifetime = 3f, Rotation, Spin;
            public Color Color;
        }

        private readonly List<Piece> pieces = [];
        private readonly List<DrawOp2D> ops = [];
        private readonly Random random = new(1);
        private readonly int count;
        /// <summary>
        /// The fraction of a piece still owed from earlier frames.
        /// </summary>
        private double carry;

        public NaiveConfetti(int count)
        {
            this.count = count;
            // Ages spread over 0 to 3 s keep the pieces from all expiring in the same frame.
            for (int i = 0; i < count; i++) pieces.Add(NewPiece(random.NextSingle() * 3f));
        }

        private Piece NewPiece(float age) => new()
        {
            Age = age,
            Position = new Vector3(540 + random.Next(-300, 300), 1700, 0),
            Velocity = new Vector3(random.Next(-500, 500), random.Next(900, 1700), 0),
            Spin = random.Next(-360, 360),
            Color = ParticlePresets.Palette[random.Next(ParticlePresets.Palette.Length)],
        };

        public int Frame(float dt)
        {
            foreach (var p in pieces)
            {
                p.Age += dt;
                // Gravity is added first, then drag scales the result: at 1/60 s the factor is 1 -
                // 0.015 = 0.985. The position below uses this new velocity.
                p.Velocity = (p.Velocity + new Vector3(0, -1800, 0) * dt) * (1 - 0.9f * dt);
                p.Position += p.Velocity * dt;
                p.Rotation += p.Spin * dt;
            }
            // Expired pieces go before new ones are added, so their places can be filled in the
            // same frame.
            pieces.RemoveAll(p => p.Age >= p.Lifetime);
            // For 1000 pieces a frame of 1/60 s owes about 5.56: the first adds 5 and keeps 0.56,
            // the next reaches 6.11 and adds 6. If the list is full, the rest stays owed.
            carry += count / 3.0 * dt;
            for (; carry >= 1 && pieces.Count < count; carry--) pieces.Add(NewPiece(0));
            ops.Clear();
            foreach (var p in pieces.OrderBy(p => p.Age))
            {
                // Scale, then rotate, then move, so that each piece turns about its own centre. Y
                // is flipped from upward to downward: a start height of 1700 is drawn at 220.
                var m = Matrix3x2.CreateScale(30, 15) * Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180) * Matrix3x2.CreateTranslation(p.Position.X, 1920 - p.Position.Y);
                ops.Add(new QuadOp(null, Vector2.Transform(new(-0.5f, -0.5f), m), Vector2.Transform(new(0.5f, -0.5f), m),
                    Vector2.Transform(new(0.5f, 0.5f), m), Vector2.Transform(new(-0.5f, 0.5f), m), RectF.Unit, p.Color));
            }
            return ops.Count;
        }
    }
}
