using System.Globalization;
using System.Numerics;
using Quorvi.Engine;

namespace Quorvi.App.Effects;

/// <summary>
/// Moves a UI element up and down between two heights in its parent's space, either on a sine
/// wave or at constant speed. The height follows from the game clock each frame, so a paused
/// clock freezes it and it resumes without a jump.
/// </summary>
public sealed class ImagePingPongMovement : Component
{
    // Movement Settings
    /// <summary>Lower height; an offset from the start until creation unless <see cref="useAbsolutePositions"/>.</summary>
    public float minYPosition = -40f;
    /// <summary>Upper height; an offset from the start until creation unless <see cref="useAbsolutePositions"/>.</summary>
    public float maxYPosition = 120f;
    public bool useAbsolutePositions;
    /// <summary>Smooth mode: radians per second; linear mode: units per second.</summary>
    public float speed = 1f;
    public bool useSmoothMovement = true;

    // Control Settings
    public bool isMovementEnabled = true;

    private Vector3 initialPosition;
    private float timeOffset;

    /// <summary>The phase drawn on creation, in seconds added to the game clock.</summary>
    public float TimeOffset => timeOffset;

    protected override void Awake()
    {
        initialPosition = Transform.LocalPosition;
        if (!useAbsolutePositions)
        {
            minYPosition += initialPosition.Y;
            maxYPosition += initialPosition.Y;
        }
        timeOffset = RandomNumbers.Range(0f, 10f);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Image will move between Y positions: {minYPosition} and {maxYPosition}"));
    }

    protected override void Update()
    {
        if (!isMovementEnabled)
        {
            return;
        }
        float tau = (Time.TimeSinceStart + timeOffset) * speed;
        float y = useSmoothMovement ? SmoothHeight(tau) : LinearHeight(tau);
        Transform.LocalPosition = new Vector3(initialPosition.X, y, initialPosition.Z);
    }

    /// <summary>Switches the motion; switching it off puts the element back to its start at once.</summary>
    public void SetMovementEnabled(bool enabled)
    {
        isMovementEnabled = enabled;
        if (!enabled)
        {
            Transform.LocalPosition = initialPosition;
        }
    }

    public void SetSpeed(float newSpeed) => speed = newSpeed;

    /// <summary>Sets both heights as heights in the parent's space, whatever <see cref="useAbsolutePositions"/> says.</summary>
    public void SetYPositionRange(float min, float max)
    {
        minYPosition = min;
        maxYPosition = max;
    }

    private float SmoothHeight(float tau) =>
        minYPosition + (maxYPosition - minYPosition) * EffectMath.Clamp01((MathF.Sin(tau) + 1f) / 2f);

    // A triangle wave from the lower height to the upper and back at `speed` units per second.
    // Equal heights would divide by zero: the element then rests at that height. Heights given
    // the wrong way round are taken as the same range.
    private float LinearHeight(float tau)
    {
        float low = MathF.Min(minYPosition, maxYPosition);
        float d = MathF.Abs(maxYPosition - minYPosition);
        if (!(d > 0f))
        {
            return minYPosition;
        }
        float period = 2f * d;
        float r = EffectMath.Clamp(tau - period * MathF.Floor(tau / period), 0f, period);
        return low + d - MathF.Abs(r - d);
    }
}
