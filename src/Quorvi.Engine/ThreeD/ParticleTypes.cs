namespace Quorvi.Engine.ThreeD;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> (both included).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value, value);

    public float Sample(Random random) => Min == Max ? Min : Min + (Max - Min) * (float)random.NextDouble();
}

/// <summary><see cref="Count"/> particles emitted when the effect's clock passes <see cref="Time"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSpace
{
    /// <summary>World units, drawn as camera-facing quads in the 3D pass.</summary>
    World,
    /// <summary>Screen units (canvas units under a screen canvas, else target pixels with y up), drawn over the 3D pass.</summary>
    Screen,
}
