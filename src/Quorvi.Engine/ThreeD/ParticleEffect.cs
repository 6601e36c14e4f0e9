using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.ThreeD;

/// <summary>
/// Emits, moves and draws short-lived textured quads: bursts and continuous emission, random
/// start values, gravity, drag, spin, colour and size over life. Particles are simulated in
/// <see cref="Space"/> and stay where they were emitted when the object moves. World particles
/// are camera-facing quads in the 3D pass. Screen particles inside a canvas live in the canvas's
/// units (y up) and are drawn by the canvas in hierarchy order; outside any canvas they live in
/// target pixels (y up from the bottom) and are drawn over everything. A fixed
/// <see cref="Seed"/> makes every run of the effect the same.
/// </summary>
public sealed class ParticleEffect : Component, IRenderContributor, ICanvasElement
{
    /// <summary>World particles come after meshes; screen particles outside a canvas over everything.</summary>
    public const int WorldRenderOrder = Camera.CameraRenderOrder + 200;
    public const int ScreenRenderOrder = 10_000;

    private Particle[] particles = [];
    private int count;
    private Random? random;
    private bool emitting;
    private float clock;
    private double emitCarry;
    private int playFrame = -1;
    private Sprite? sprite;

    // ---- Main ----
    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    /// <summary>Seconds of emission of one cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Starts a new cycle (its bursts again) when the duration is over.</summary>
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public int MaxParticles { get; set; } = 1000;
    /// <summary>When set, every <see cref="Play"/> draws the same random numbers; otherwise they follow <see cref="RandomNumbers"/>.</summary>
    public int? Seed { get; set; }

    // ---- Emission ----
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }
    public List<ParticleBurst> Bursts { get; } = [];

    // ---- Shape ----
    /// <summary>Particles start at a random point of a box of this size around the object (in its local space).</summary>
    public Vector3 EmitterSize { get; set; } = Vector3.Zero;
    /// <summary>Direction of travel in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle in degrees of the cone of start directions around <see cref="Direction"/> (180 = every direction).</summary>
    public float SpreadAngle { get; set; }

    // ---- Start values ----
    public FloatRange StartLifetime { get; set; } = 2f;
    public FloatRange StartSpeed { get; set; } = 5f;
    /// <summary>Width of a particle in the units of <see cref="Space"/>.</summary>
    public FloatRange StartSize { get; set; } = 1f;
    /// <summary>Height ÷ width (confetti strips are about 0.5).</summary>
    public float AspectRatio { get; set; } = 1f;
    /// <summary>Degrees, counter-clockwise as seen by the viewer.</summary>
    public FloatRange StartRotation { get; set; } = 0f;
    /// <summary>Spin in degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;
    /// <summary>Flutter in degrees per second: the width follows the cosine of a turning angle, as a tumbling piece of paper.</summary>
    public FloatRange TumbleSpeed { get; set; } = 0f;
    /// <summary>Each particle takes one of these at random; white when empty.</summary>
    public List<Color> StartColors { get; } = [];

    // ---- Over life ----
    /// <summary>Acceleration in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = Vector3.Zero;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Multiplies the start colour, by the fraction of life lived (0..1).</summary>
    public Gradient? ColorOverLife { get; set; }
    /// <summary>Multiplies the start size, by the fraction of life lived (0..1).</summary>
    public Curve? SizeOverLife { get; set; }

    // ---- Look ----
    public ITextureSource? Texture { get; set; }
    /// <summary>Source rectangle in the texture (0..1, v = 0 at the top).</summary>
    public RectF Uv { get; set; } = RectF.Unit;

    /// <summary>Sets <see cref="Texture"/> and <see cref="Uv"/> from a sprite; null draws plain quads.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            Texture = value?.Texture;
            Uv = value?.Uv ?? RectF.Unit;
        }
    }

    public bool IsEmitting => emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => emitting || count > 0;
    public int AliveCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Clock => clock;

    public int RenderOrder => Space == ParticleSpace.World ? WorldRenderOrder : ScreenRenderOrder;

    /// <summary>Copies of the live particles, oldest first, for inspection.</summary>
    public IReadOnlyList<ParticleState> Particles
    {
        get
        {
            var list = new ParticleState[count];
            for (int i = 0; i < count; i++)
            {
                ref var p = ref particles[i];
                list[i] = new ParticleState(p.Position, p.Velocity, p.Age, p.Lifetime, CurrentSize(ref p), CurrentColor(ref p), p.Rotation);
            }
            return list;
        }
    }

    /// <summary>Starts emission from the beginning of a cycle; bursts at time 0 come out at once. Living particles stay.</summary>
    public void Play()
    {
        if (Seed is { } seed) random = new Random(seed);
        emitting = true;
        clock = 0f;
        emitCarry = 0;
        playFrame = Quorvi.Engine.Time.FrameCount;
        EmitBursts(float.NegativeInfinity, 0f);
    }

    /// <summary>Ends emission; living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int amount)
    {
        if (amount <= 0) return;
        random ??= new Random(Seed ?? RandomNumbers.Range(int.MinValue, int.MaxValue));
        int room = Math.Max(0, MaxParticles) - count;
        amount = Math.Min(amount, room);
        if (amount <= 0) return;
        EnsureCapacity(count + amount);

        var (origin, rotation, scale) = EmitterFrame();
        var direction = Direction.LengthSquared() > 0f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int i = 0; i < amount; i++)
        {
            var offset = new Vector3(
                (float)(random.NextDouble() - 0.5) * EmitterSize.X,
                (float)(random.NextDouble() - 0.5) * EmitterSize.Y,
                (float)(random.NextDouble() - 0.5) * EmitterSize.Z);
            var localDir = Space == ParticleSpace.World ? SampleCone(direction, random) : SampleArc(direction, random);
            var worldDir = Vector3.Transform(localDir, rotation);
            ref var p = ref particles[count++];
            p.Position = origin + Vector3.Transform(offset * scale, rotation);
            p.Velocity = worldDir * StartSpeed.Sample(random);
            p.Age = 0f;
            p.Lifetime = Math.Max(StartLifetime.Sample(random), 1e-4f);
            p.Size = StartSize.Sample(random);
            p.Rotation = StartRotation.Sample(random);
            p.AngularVelocity = AngularVelocity.Sample(random);
            p.TumbleSpeed = TumbleSpeed.Sample(random);
            p.Tumble = TumbleSpeed is { Min: 0f, Max: 0f } ? 0f : (float)random.NextDouble() * 360f;
            p.Color = StartColors.Count == 0 ? Color.White : StartColors[random.Next(StartColors.Count)];
        }
    }

    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected override void Update()
    {
        // The frame that started playing shows the first burst where it was emitted.
        if (playFrame == Quorvi.Engine.Time.FrameCount) return;
        float dt = Quorvi.Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
        AdvanceEmitter(dt);
    }

    private void Simulate(float dt)
    {
        var gravity = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            ref var p = ref particles[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            p.Tumble += p.TumbleSpeed * dt;
            if (write != read) particles[write] = p;
            write++;
        }
        count = write;
    }

    private void AdvanceEmitter(float dt)
    {
        float remaining = dt;
        while (emitting)
        {
            float cycleEnd = Math.Max(Duration, 0f);
            float step = Math.Min(remaining, cycleEnd - clock);
            float from = clock;
            clock += step;
            remaining -= step;
            EmitBursts(from, clock);
            if (EmissionRate > 0f && step > 0f)
            {
                emitCarry += EmissionRate * (double)step;
                int whole = (int)Math.Floor(emitCarry + 1e-6);
                if (whole > 0)
                {
                    emitCarry -= whole;
                    Emit(whole);
                }
            }
            if (clock < cycleEnd) break;
            if (!Loop || cycleEnd <= 0f)
            {
                emitting = false;
                break;
            }
            clock = 0f;
            EmitBursts(float.NegativeInfinity, 0f);
            if (remaining <= 0f) break;
        }
    }

    /// <summary>Bursts whose time lies in (from, to].</summary>
    private void EmitBursts(float from, float to)
    {
        foreach (var burst in Bursts)
            if (burst.Time > from && burst.Time <= to) Emit(burst.Count);
    }

    private (Vector3 Origin, Quaternion Rotation, Vector3 Scale) EmitterFrame()
    {
        if (Space == ParticleSpace.World) return (Transform.Position, Transform.Rotation, Transform.LossyScale);
        return ScreenPlacement.EmitterFrame(this);
    }

    private Vector3 SampleCone(Vector3 axis, Random random)
    {
        float spread = Math.Clamp(SpreadAngle, 0f, 180f) * (MathF.PI / 180f);
        if (spread <= 0f) return axis;
        // Uniform over the spherical cap of the spread angle around the axis.
        float cosTheta = 1f - (float)random.NextDouble() * (1f - MathF.Cos(spread));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        float phi = (float)random.NextDouble() * 2f * MathF.PI;
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var side = Vector3.Normalize(Vector3.Cross(helper, axis));
        var up = Vector3.Cross(axis, side);
        return axis * cosTheta + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sinTheta;
    }

    private Vector3 SampleArc(Vector3 axis, Random random)
    {
        float spread = Math.Clamp(SpreadAngle, 0f, 180f) * (MathF.PI / 180f);
        var flat = new Vector2(axis.X, axis.Y);
        if (flat.LengthSquared() == 0f) flat = Vector2.UnitY;
        if (spread <= 0f) return new Vector3(Vector2.Normalize(flat), 0f);
        // Screen particles stay in the screen's plane: an angle within the spread on either side.
        float angle = MathF.Atan2(flat.Y, flat.X) + ((float)random.NextDouble() * 2f - 1f) * spread;
        return new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
    }

    private float CurrentSize(ref Particle p) =>
        p.Size * (SizeOverLife?.Evaluate(p.Age / p.Lifetime) ?? 1f);

    private Color CurrentColor(ref Particle p) =>
        ColorOverLife is null ? p.Color : p.Color * ColorOverLife.Evaluate(p.Age / p.Lifetime);

    private void EnsureCapacity(int needed)
    {
        if (particles.Length >= needed) return;
        Array.Resize(ref particles, Math.Max(needed, Math.Max(16, particles.Length * 2)));
    }

    public void Contribute(RenderFrame frame)
    {
        if (count == 0) return;
        if (Space == ParticleSpace.World) ContributeWorld(frame);
        else if (ScreenPlacement.CanvasOf(this) is null) AddQuads(frame.Overlay, ScreenPlacement.PixelsYUp(frame.TargetHeight), 1f);
    }

    void ICanvasElement.PopulateDraw(UIDrawContext context)
    {
        if (count == 0 || Space != ParticleSpace.Screen) return;
        var canvas = ScreenPlacement.CanvasOf(this);
        if (canvas is null) return;
        // The context maps this element's space to the target; particles live in the root canvas's space.
        if (!Matrix4x4.Invert(ScreenPlacement.ToRoot(Transform, canvas.Transform), out var rootToLocal)) return;
        AddQuads(context, rootToLocal * context.LocalToTarget, context.GroupAlpha);
    }

    private void ContributeWorld(RenderFrame frame)
    {
        if (frame.Camera is null) return;
        var camera = Camera.Main;
        var facing = camera is null ? Quaternion.Identity : camera.Transform.Rotation;
        var facingMatrix = Matrix4x4.CreateFromQuaternion(facing);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            float size = CurrentSize(ref p);
            float width = size * MathF.Cos(p.Tumble * (MathF.PI / 180f));
            var world = Matrix4x4.CreateScale(width, size * AspectRatio, 1f)
                * Matrix4x4.CreateRotationZ(p.Rotation * (MathF.PI / 180f))
                * facingMatrix
                * Matrix4x4.CreateTranslation(p.Position);
            frame.Meshes.Add(new MeshDraw(MeshKind.Quad, world, Texture, CurrentColor(ref p)));
        }
    }

    private void AddQuads(List<DrawOp2D> ops, in Matrix4x4 toTarget, float alpha)
    {
        foreach (var op in Quads(toTarget, alpha)) ops.Add(op);
    }

    private void AddQuads(UIDrawContext context, in Matrix4x4 toTarget, float alpha)
    {
        foreach (var op in Quads(toTarget, alpha)) context.Add(op);
    }

    /// <summary>One quad per particle; corners computed in the particles' y-up space, then mapped to target pixels.</summary>
    private IEnumerable<QuadOp> Quads(Matrix4x4 toTarget, float alpha)
    {
        var m = new Matrix3x2(toTarget.M11, toTarget.M12, toTarget.M21, toTarget.M22, toTarget.M41, toTarget.M42);
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            float size = CurrentSize(ref p);
            float halfW = 0.5f * size * MathF.Cos(p.Tumble * (MathF.PI / 180f));
            float halfH = 0.5f * size * AspectRatio;
            float angle = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            var centre = new Vector2(p.Position.X, p.Position.Y);
            var ax = new Vector2(cos, sin) * halfW;   // the particle's x axis, turned counter-clockwise
            var ay = new Vector2(-sin, cos) * halfH;  // its y axis (up)
            var tint = CurrentColor(ref p);
            if (alpha < 1f) tint = tint.WithAlpha(tint.A * alpha);
            yield return new QuadOp(Texture,
                Vector2.Transform(centre - ax + ay, m), Vector2.Transform(centre + ax + ay, m),
                Vector2.Transform(centre + ax - ay, m), Vector2.Transform(centre - ax - ay, m),
                Uv, tint);
        }
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float AngularVelocity;
        public float Tumble;
        public float TumbleSpeed;
        public Color Color;
    }
}

/// <summary>A snapshot of one particle; position in the effect's space, size and colour as drawn now.</summary>
public readonly record struct ParticleState(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color, float Rotation);
