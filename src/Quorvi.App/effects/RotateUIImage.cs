using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Effects;

/// <summary>Spins a UI element about its own z axis at a constant rate, adding up the frames' delta times.</summary>
public sealed class RotateUIImage : Component
{
    /// <summary>Degrees per second; positive turns the way the engine's positive z rotation turns.</summary>
    public float rotationSpeed = 90f;

    private RectTransform? rectTransform;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        if (rectTransform == null)
        {
            Log.Error($"RotateUIImage on '{Name}' needs a RectTransform; it will not rotate.");
        }
    }

    protected override void Update()
    {
        rectTransform?.Rotate(0f, 0f, rotationSpeed * Time.DeltaTime);
    }
}
