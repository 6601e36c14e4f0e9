namespace Quorvi.Engine.ThreeD;

/// <summary>A colour as a function of 0..1, interpolated linearly between keys and held at the ends.</summary>
public sealed class Gradient
{
    private readonly List<(float Time, Color Color)> keys = [];

    public Gradient() { }

    public Gradient(params IEnumerable<(float Time, Color Color)> keys)
    {
        foreach (var (time, color) in keys) AddKey(time, color);
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => keys;

    public void AddKey(float time, Color color)
    {
        int index = keys.Count;
        while (index > 0 && keys[index - 1].Time > time) index--;
        keys.Insert(index, (time, color));
    }

    /// <summary>White without keys.</summary>
    public Color Evaluate(float t)
    {
        if (keys.Count == 0) return Color.White;
        if (t <= keys[0].Time || float.IsNaN(t)) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            var (time, color) = keys[i];
            if (t <= time)
            {
                var (prevTime, prevColor) = keys[i - 1];
                float span = time - prevTime;
                return span <= 0f ? color : Color.Lerp(prevColor, color, (t - prevTime) / span);
            }
        }
        return keys[^1].Color;
    }

    /// <summary>From one colour to another.</summary>
    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>The colour kept, fading out in the last part of the life.</summary>
    public static Gradient FadeOut(float fadeStart = 0.7f) =>
        new((0f, Color.White), (fadeStart, Color.White), (1f, Color.White.WithAlpha(0f)));
}
