/*
 * Checks the confetti preset on a screen-space particle effect, once through the particle states
 * and once through the quads drawn. Both tests fix the seed and apply the preset before playing,
 * then step the host by set times. The host is created per test and is stepped once before any
 * effect exists.
 */
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Effects;

public sealed class ParticlePresetsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ParticlePresetsTests() => host.Step(); // the first frame tells the engine its target size

    public void Dispose() => host.Dispose();

    private static ParticleEffect Effect(Action<ParticleEffect> configure)
    {
        var effect = new GameObject("effect").AddComponent<ParticleEffect>();
        effect.Space = ParticleSpace.Screen;
        // The seed is in place before the preset is applied and before the caller starts playing.
        effect.Seed = 7;
        configure(effect);
        return effect;
    }

    [Fact]
    public void Same_seed_gives_the_same_effect()
    {
        // Builds a new effect for each call and plays it for 20 frames, a third of a second.
        IReadOnlyList<ParticleState> Run()
        {
            var effect = Effect(e => ParticlePresets.Confetti(e));
            effect.Play();
            host.StepFrames(20, 1 / 60f);
            return effect.Particles;
        }
        var first = Run();
        // This run starts 20 frames later on the same host, so equality also means that the engine
        // clock has no influence.
        var second = Run();
        // The count is checked first, since two empty lists would compare as equal.
        Assert.Equal(180, first.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Screen_canvas_gravity_pulls_confetti_down_the_screen()
    {
        var canvasObject = GameObject.CreateUI("canvas");
        canvasObject.AddComponent<Canvas>();
        var effect = GameObject.CreateUI("confetti", canvasObject.Transform).AddComponent<ParticleEffect>();
        effect.Space = ParticleSpace.Screen;
        effect.Seed = 3;
        ParticlePresets.Confetti(effect);
        effect.Play();
        host.StepSeconds(1.5f);

        // Overlay y grows downwards, so falling raises the average. Average throws on an empty
        // sequence, so a frame without quads fails here.
        var before = host.LastFrame!.Overlay.OfType<QuadOp>().Average(q => q.TopLeft.Y);
        host.StepSeconds(0.5f);
        var after = host.LastFrame!.Overlay.OfType<QuadOp>().Average(q => q.TopLeft.Y);
        // With all 180 particles still alive after 2 s, the averages are not shifted by particles
        // dying in between.
        Assert.Equal(180, effect.AliveCount);
        Assert.True(after > before + 100, $"confetti fell from {before} to {after}");
    }
}
