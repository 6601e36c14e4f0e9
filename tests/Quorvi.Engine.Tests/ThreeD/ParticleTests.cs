/*
 * Checks how particles are emitted, move, age and are drawn, by stepping a headless host through
 * frames of chosen length. Effect builds a configured effect; a test then calls Play for emission
 * over time or Emit for a fixed number at once. After stepping, it reads the live particles or the
 * draw lists of LastFrame. Screen effects appear there as overlay quads, world effects as meshes
 * seen through a camera.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.ThreeD;

public sealed class ParticleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ParticleTests() => host.Step(); // the first frame tells the engine its target size

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The fixed seed makes random start values repeat from run to run. The configure callback runs
    /// last, so it can override the space and the seed.
    /// </summary>
    private static ParticleEffect Effect(Action<ParticleEffect> configure, ParticleSpace space = ParticleSpace.Screen)
    {
        var effect = new GameObject("effect").AddComponent<ParticleEffect>();
        effect.Space = space;
        effect.Seed = 7;
        configure(effect);
        return effect;
    }

    [Fact]
    public void Burst_comes_out_at_once_and_dies_at_its_lifetime()
    {
        var effect = Effect(e =>
        {
            e.Duration = 0.5f;
            e.Bursts.Add(new ParticleBurst(0, 40));
            e.Bursts.Add(new ParticleBurst(0.2f, 10));
            e.StartLifetime = 1f;
        });
        // A frame passes before Play. It must not use up the duration or the burst at time 0.
        host.Step(0.1f);

        effect.Play();
        // The burst at time 0 comes out within Play itself, without waiting for a frame.
        Assert.Equal(40, effect.AliveCount);
        Assert.True(effect.IsPlaying);

        host.StepFrames(2, 0.1f);
        Assert.Equal(50, effect.AliveCount);
        host.StepFrames(5, 0.1f); // 0.7 s: emission over, the first burst still alive
        Assert.False(effect.IsEmitting);
        Assert.Equal(50, effect.AliveCount);
        host.StepFrames(3, 0.1f); // 1.0 s: the first burst has lived its second
        Assert.Equal(10, effect.AliveCount);
        // At 1.2 s the second burst, born at 0.2 s, has lived its second. IsPlaying stays true
        // until the last particle is gone, whereas IsEmitting ends with the duration.
        host.StepFrames(2, 0.1f);
        Assert.Equal(0, effect.AliveCount);
        Assert.False(effect.IsPlaying);
    }

    /// <summary>
    /// The first case makes half a particle per frame, so the fraction has to carry over between
    /// frames. The last makes 25 × 0.5 = 12.5, of which only 12 are whole.
    /// </summary>
    [Theory]
    [InlineData(30f, 1 / 60f, 2f, 60)]
    [InlineData(10f, 0.1f, 1f, 10)]
    [InlineData(25f, 0.05f, 0.5f, 12)]
    public void Continuous_emission_follows_its_rate(float rate, float dt, float seconds, int expected)
    {
        var effect = Effect(e =>
        {
            e.EmissionRate = rate;
            e.Duration = 10f;
            // Nothing dies during the run, so the live count equals the number emitted.
            e.StartLifetime = 100f;
        });
        effect.Play();
        host.StepSeconds(seconds, dt);
        Assert.Equal(expected, effect.AliveCount);
    }

    [Fact]
    public void Steady_stream_holds_rate_times_lifetime_and_stops_on_request()
    {
        var effect = Effect(e =>
        {
            e.EmissionRate = 40f;
            // The run is three times the duration, so the stream lasts only because it loops.
            e.Loop = true;
            e.Duration = 1f;
            e.StartLifetime = 0.5f;
        });
        effect.Play();
        host.StepSeconds(3f, 1 / 60f);
        // 40 per second × 0.5 s = 20, with one either way for births and deaths falling on frame
        // boundaries.
        Assert.InRange(effect.AliveCount, 19, 21);

        effect.Stop();
        // A particle alive at the stop has at most 0.5 s left, so 0.6 s is enough to empty the
        // effect.
        host.StepSeconds(0.6f, 1 / 60f);
        Assert.Equal(0, effect.AliveCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Looping_effect_repeats_its_bursts_each_cycle_and_the_cap_holds()
    {
        var effect = Effect(e =>
        {
            e.Loop = true;
            e.Duration = 1f;
            e.Bursts.Add(new ParticleBurst(0, 30));
            e.StartLifetime = 10f;
            e.MaxParticles = 80;
        });
        effect.Play();
        host.StepSeconds(1.05f, 0.1f);
        // The bursts at 0 s and 1 s give 2 × 30, and the long lifetime keeps them all alive.
        Assert.Equal(60, effect.AliveCount);
        host.StepSeconds(1f, 0.1f);
        // A third full burst would make 90, so the cap lets only 20 of it through.
        Assert.Equal(80, effect.AliveCount);
    }

    [Fact]
    public void Motion_follows_speed_gravity_and_spin()
    {
        var effect = Effect(e =>
        {
            e.Direction = Vector3.UnitX;
            e.StartSpeed = 100f;
            e.Gravity = new Vector3(0, -50, 0);
            e.AngularVelocity = 90f;
            e.StartLifetime = 5f;
        });
        effect.Transform.Position = new Vector3(200, 300, 0);
        // Emit creates the particle directly, without Play or an emission rate.
        effect.Emit(1);
        host.StepFrames(10, 0.1f);

        var p = Assert.Single(effect.Particles);
        Assert.Equal(300f, p.Position.X, 2);                   // 100 px/s for 1 s
        // Velocity changes before position in each step, so the fall is 50 × 0.01 × 55 = 27.5, not
        // the 25 of continuous motion. Swapping the two updates would change this number.
        Assert.Equal(300f - 50f * 0.1f * 55 * 0.1f, p.Position.Y, 2); // Euler steps: Σ k × g × dt² for k = 1..10
        Assert.Equal(-50f, p.Velocity.Y, 3);
        Assert.Equal(90f, p.Rotation, 3);
    }

    [Fact]
    public void Spread_and_emitter_box_bound_the_start_values()
    {
        var effect = Effect(e =>
        {
            e.Direction = Vector3.UnitY;
            e.SpreadAngle = 30f;
            // The size is the full extent, centred on the emitter, so x stays within ±50.
            e.EmitterSize = new Vector3(100, 0, 0);
            e.StartSpeed = new FloatRange(10, 20);
            e.StartLifetime = 10f;
        }, ParticleSpace.World);
        // No frame runs after this, so the particles still have their start values.
        effect.Emit(300);
        foreach (var p in effect.Particles)
        {
            Assert.InRange(p.Position.X, -50f, 50f);
            float speed = p.Velocity.Length();
            Assert.InRange(speed, 10f - 1e-3f, 20f + 1e-3f);
            // Rounding can push the ratio just past 1, where Acos returns NaN; the clamp prevents
            // that.
            float angle = MathF.Acos(Math.Clamp(p.Velocity.Y / speed, -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, 30.01f);
        }
        // Directions really spread: some go left, some right, some out of the screen plane.
        Assert.Contains(effect.Particles, p => p.Velocity.X < -1);
        // The slowest particle at the full 30° moves 10 × sin 30° = 5 sideways, so a threshold of
        // 1 is well within reach.
        Assert.Contains(effect.Particles, p => p.Velocity.X > 1);
        Assert.Contains(effect.Particles, p => MathF.Abs(p.Velocity.Z) > 1);
    }

    [Fact]
    public void Colour_and_size_change_over_life()
    {
        var effect = Effect(e =>
        {
            e.StartColors.Add(new Color(1, 0, 0));
            // The gradient multiplies the start colour: at half life, white with alpha 0.5 leaves
            // red at half alpha.
            e.ColorOverLife = Gradient.Between(Color.White, Color.White.WithAlpha(0));
            e.StartSize = 10f;
            // The curve is a factor on StartSize: halfway it is 2, so 10 becomes 20.
            e.SizeOverLife = Curve.Linear(0, 1, 1, 3);
            e.StartLifetime = 2f;
            e.StartSpeed = 0f;
        });
        effect.Emit(1);
        // Four steps of 0.25 s add up to exactly 1 s of the 2 s life, with no rounding, so the
        // colour can be compared without a tolerance.
        host.StepFrames(4, 0.25f);
        var p = Assert.Single(effect.Particles);
        Assert.Equal(new Color(1, 0, 0, 0.5f), p.Color);
        Assert.Equal(20f, p.Size, 3);
    }

    [Fact]
    public void Screen_particles_draw_quads_in_target_pixels_with_y_down()
    {
        var effect = Effect(e =>
        {
            e.StartSize = 20f;
            // The ratio is height over width: 20 px wide gives 10 px high.
            e.AspectRatio = 0.5f;
            e.StartSpeed = 0f;
            e.StartLifetime = 5f;
        });
        effect.Transform.Position = new Vector3(100, 200, 0); // 200 px above the bottom edge
        effect.Emit(1);
        host.Step();

        var quad = Assert.IsType<QuadOp>(Assert.Single(host.LastFrame!.Overlay));
        var centre = (quad.TopLeft + quad.BottomRight) / 2;
        Assert.Equal(100f, centre.X, 3);
        Assert.Equal(host.Height - 200f, centre.Y, 3);
        Assert.Equal(20f, Vector2.Distance(quad.TopLeft, quad.TopRight), 3);
        Assert.Equal(10f, Vector2.Distance(quad.TopRight, quad.BottomRight), 3);
        Assert.True(quad.TopLeft.Y < quad.BottomLeft.Y, "top edge above the bottom edge");
    }

    [Fact]
    public void World_particles_face_the_camera()
    {
        var cameraObject = new GameObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        // The turn gives the test its force: a quad left facing along −z would give −cos 40° ≈
        // −0.77 instead of −1.
        cameraObject.Transform.LocalEulerAngles = new Vector3(0, 40, 0);
        cameraObject.AddComponent<Camera>();
        var effect = Effect(e => { e.StartSpeed = 0f; e.StartLifetime = 5f; }, ParticleSpace.World);
        effect.Emit(3);
        host.Step();

        // One mesh for each particle.
        Assert.Equal(3, host.LastFrame!.Meshes.Count);
        foreach (var mesh in host.LastFrame!.Meshes)
        {
            Assert.Equal(MeshKind.Quad, mesh.Kind);
            // The quad's −z face points back along the camera's view direction.
            var facing = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, mesh.World));
            var view = Vector3.Transform(Vector3.UnitZ, cameraObject.Transform.Rotation);
            Assert.Equal(-1f, Vector3.Dot(facing, view), 3);
        }
    }

    [Fact]
    public void Particles_in_a_screen_canvas_use_canvas_units_and_draw_in_hierarchy_order()
    {
        host.Width = 540; // half the reference size: one canvas unit is half a pixel
        host.Height = 960;
        var canvasObject = GameObject.CreateUI("canvas");
        canvasObject.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("panel", canvasObject.Transform);
        panel.AddComponent<Image>().Color = Color.Gray;
        var group = panel.AddComponent<CanvasGroup>();
        // The group's alpha has to reach the particles as well as the panel's own image.
        group.Alpha = 0.5f;
        var holder = GameObject.CreateUI("confetti", panel.Transform);
        ((RectTransform)holder.Transform).AnchoredPosition = new Vector2(100, 200);
        var effect = holder.AddComponent<ParticleEffect>();
        effect.Space = ParticleSpace.Screen;
        effect.StartSize = 20f;
        effect.StartSpeed = 0f;
        effect.StartLifetime = 5f;
        // Created after the panel, so it comes later among the canvas's children and must be drawn
        // over the particles.
        var cover = GameObject.CreateUI("cover", canvasObject.Transform);
        cover.AddComponent<Image>().Color = Color.Red;

        effect.Emit(1);
        // If the particle followed its holder, its centre would be at x = 470 instead of 320, as
        // 300 units are 150 px here.
        holder.Transform.LocalPosition += new Vector3(300, 0, 0); // emitted particles stay put
        host.Step();

        var ops = host.LastFrame!.Overlay.OfType<QuadOp>().ToList();
        Assert.Equal(3, ops.Count);
        Assert.Equal(Color.Gray.WithAlpha(0.5f), ops[0].Tint);
        // The cover is outside the group, so it keeps its full alpha.
        Assert.Equal(Color.Red, ops[2].Tint);
        var quad = ops[1];
        // Canvas (100, 200) from the centre, y up → target (270 + 50, 480 − 100).
        var centre = (quad.TopLeft + quad.BottomRight) / 2;
        Assert.Equal(320f, centre.X, 3);
        Assert.Equal(380f, centre.Y, 3);
        // 20 canvas units × 0.5 px per unit.
        Assert.Equal(10f, Vector2.Distance(quad.TopLeft, quad.TopRight), 3);
        Assert.Equal(0.5f, quad.Tint.A, 4);
    }
}
