using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;

namespace Quorvi.App.Effects;

/// <summary>The app's particle looks (confetti on a new character, sparkles on a prize); adjust any field afterwards.</summary>
public static class ParticlePresets
{
    /// <summary>Bright paper colours.</summary>
    public static readonly Color[] Palette =
    [
        new(0.98f, 0.27f, 0.36f), new(1f, 0.78f, 0.16f), new(0.22f, 0.78f, 0.45f),
        new(0.20f, 0.56f, 0.98f), new(0.72f, 0.36f, 0.95f), new(1f, 0.55f, 0.18f),
    ];

    /// <summary>
    /// Paper strips thrown up from the object and tumbling down. <paramref name="unit"/> is the
    /// size of one screen unit relative to a 1080 × 1920 screen (1 for canvas units; 0.01 for
    /// a world where the screen is about 10 units high).
    /// </summary>
    public static ParticleEffect Confetti(ParticleEffect effect, int pieces = 180, float unit = 1f)
    {
        effect.Duration = 0.1f;
        effect.Loop = false;
        effect.EmissionRate = 0f;
        effect.Bursts.Clear();
        effect.Bursts.Add(new ParticleBurst(0f, pieces));
        effect.MaxParticles = Math.Max(effect.MaxParticles, pieces);
        effect.EmitterSize = new Vector3(600f, 40f, 0f) * unit;
        effect.Direction = Vector3.UnitY;
        effect.SpreadAngle = 35f;
        effect.StartSpeed = new FloatRange(900f * unit, 1700f * unit);
        effect.StartLifetime = new FloatRange(2.4f, 3.4f);
        effect.StartSize = new FloatRange(22f * unit, 38f * unit);
        effect.AspectRatio = 0.5f;
        effect.StartRotation = new FloatRange(0f, 360f);
        effect.AngularVelocity = new FloatRange(-360f, 360f);
        effect.TumbleSpeed = new FloatRange(180f, 720f);
        effect.Gravity = new Vector3(0f, -1800f * unit, 0f);
        effect.Drag = 0.9f;
        effect.StartColors.Clear();
        effect.StartColors.AddRange(Palette);
        effect.ColorOverLife = Gradient.FadeOut(0.75f);
        effect.SizeOverLife = null;
        return effect;
    }

    /// <summary>
    /// Large paper pieces raining down from the emitter (placed above the top edge) for
    /// <paramref name="seconds"/>: a first handful at once, then a steady fall.
    /// </summary>
    public static ParticleEffect ConfettiRain(ParticleEffect effect, float seconds = 2f, float width = 1200f, float unit = 1f)
    {
        effect.Duration = seconds;
        effect.Loop = false;
        effect.Bursts.Clear();
        effect.Bursts.Add(new ParticleBurst(0f, 50));
        effect.EmissionRate = 70f;
        effect.MaxParticles = Math.Max(effect.MaxParticles, 400);
        effect.EmitterSize = new Vector3(width, 60f, 0f) * unit;
        effect.Direction = -Vector3.UnitY;
        effect.SpreadAngle = 25f;
        effect.StartSpeed = new FloatRange(250f * unit, 650f * unit);
        effect.StartLifetime = new FloatRange(2.6f, 3.4f);
        effect.StartSize = new FloatRange(44f * unit, 76f * unit);
        effect.AspectRatio = 0.55f;
        effect.StartRotation = new FloatRange(0f, 360f);
        effect.AngularVelocity = new FloatRange(-240f, 240f);
        effect.TumbleSpeed = new FloatRange(120f, 480f);
        effect.Gravity = new Vector3(0f, -420f * unit, 0f);
        effect.Drag = 0.35f;
        effect.StartColors.Clear();
        effect.StartColors.AddRange(Palette);
        effect.ColorOverLife = Gradient.FadeOut(0.85f);
        effect.SizeOverLife = null;
        return effect;
    }

    /// <summary>A ring of sparkles bursting out, then a shower of them for a couple of seconds.</summary>
    public static ParticleEffect Celebration(ParticleEffect effect, float unit = 1f)
    {
        effect.Duration = 2f;
        effect.Loop = false;
        effect.Bursts.Clear();
        effect.Bursts.Add(new ParticleBurst(0f, 120));
        effect.EmissionRate = 60f;
        effect.MaxParticles = Math.Max(effect.MaxParticles, 400);
        effect.EmitterSize = new Vector3(40f, 40f, 0f) * unit;
        effect.Direction = Vector3.UnitY;
        effect.SpreadAngle = 180f;
        effect.StartSpeed = new FloatRange(400f * unit, 1100f * unit);
        effect.StartLifetime = new FloatRange(1.2f, 2.2f);
        effect.StartSize = new FloatRange(16f * unit, 34f * unit);
        effect.AspectRatio = 1f;
        effect.StartRotation = new FloatRange(0f, 360f);
        effect.AngularVelocity = new FloatRange(-180f, 180f);
        effect.TumbleSpeed = 0f;
        effect.Gravity = new Vector3(0f, -600f * unit, 0f);
        effect.Drag = 1.2f;
        effect.StartColors.Clear();
        effect.StartColors.AddRange(Palette);
        effect.ColorOverLife = Gradient.FadeOut(0.6f);
        effect.SizeOverLife = Curve.EaseInOut(0f, 1f, 1f, 0.4f);
        return effect;
    }
}
