using System.Numerics;

namespace Quorvi.Engine.UI;

/// <summary>A rectangle in a UI element's local space: canvas units, y up, <see cref="XMin"/>/<see cref="YMin"/> the bottom-left corner.</summary>
public readonly record struct UIRect(float XMin, float YMin, float Width, float Height)
{
    public float XMax => XMin + Width;
    public float YMax => YMin + Height;
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(XMin + Width * 0.5f, YMin + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;
    /// <summary>The point at normalised coordinates (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(XMin + Width * normalized.X, YMin + Height * normalized.Y);
}
