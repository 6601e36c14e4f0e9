namespace Quorvi.App.Platform.Qr;

/// <summary>What an attempt that read no code saw of one, so the collector can be told what to change.</summary>
public enum QrNearMiss
{
    /// <summary>No code-like marks, or a code seen well that still did not read.</summary>
    None,

    /// <summary>Three finder patterns, but too few pixels a module to read the code: it is small or far.</summary>
    TooFar,

    /// <summary>Three finder patterns whose shape says the code is seen from a steep angle.</summary>
    Slanted,
}

/// <summary>The text one attempt read (null: none) and, when it read none, what it saw of a code.</summary>
public readonly record struct QrReading(string? Text, QrNearMiss NearMiss)
{
    /// <summary>
    /// What three finder centres (in pixels) and their module size say about a code that did not
    /// read: a code under <see cref="FarModule"/> pixels a module (or whose finders lie closer than
    /// <see cref="FarSpan"/> pixels) is too far; one whose corner at the top left is far from square,
    /// or whose two sides differ much in length, is held at a slant.
    /// </summary>
    public static QrNearMiss Classify(float topLeftX, float topLeftY, float topRightX, float topRightY,
        float bottomLeftX, float bottomLeftY, float moduleSize)
    {
        double ax = topRightX - topLeftX, ay = topRightY - topLeftY;
        double bx = bottomLeftX - topLeftX, by = bottomLeftY - topLeftY;
        double a = Math.Sqrt(ax * ax + ay * ay), b = Math.Sqrt(bx * bx + by * by);
        if (a < 1 || b < 1) return QrNearMiss.None;
        if (moduleSize > 0 && moduleSize < FarModule || Math.Max(a, b) < FarSpan) return QrNearMiss.TooFar;
        double cosine = Math.Abs(ax * bx + ay * by) / (a * b);
        double ratio = Math.Max(a, b) / Math.Min(a, b);
        return cosine > SlantCosine || ratio > SlantRatio ? QrNearMiss.Slanted : QrNearMiss.None;
    }

    /// <summary>Pixels a module below which a code is too small to read reliably.</summary>
    public const float FarModule = 3f;

    /// <summary>Pixels between finder centres below which a code is too small (a doll's code has 14 modules there).</summary>
    public const float FarSpan = 45f;

    // About 20° off a right angle, or one side a third longer than the other.
    private const double SlantCosine = 0.34, SlantRatio = 1.33;
}
