using System.Numerics;
using Quorvi.Engine;

namespace Quorvi.App.Effects;

/// <summary>
/// Lets an element drift in world space on two independent sine waves around the position it
/// had before its first frame, from random starting phases. Positions follow from the game clock.
/// </summary>
public sealed class UIFloatingEffect : Component
{
    private const float TWO_PI = 6.2831855f;

    // Movement Settings
    public bool enableHorizontal = true;
    public bool enableVertical = true;

    // Horizontal Settings
    /// <summary>Greatest horizontal distance from the start, in world units.</summary>
    public float horizontalAmplitude = 10f;
    /// <summary>Radians per second.</summary>
    public float horizontalSpeed = 1f;

    // Vertical Settings
    /// <summary>Greatest vertical distance from the start, in world units.</summary>
    public float verticalAmplitude = 10f;
    /// <summary>Radians per second.</summary>
    public float verticalSpeed = 1.5f;

    private Vector3 startPosition;
    private float horizontalOffset;
    private float verticalOffset;

    public Vector3 StartPosition => startPosition;

    private bool started;

    /// <summary>
    /// Runs <paramref name="move"/>, which moves or scales elements above these effects (a layout
    /// fitting the window), and takes each started effect's start along with its parent, so the
    /// drift goes on about the same point of the layout.
    /// </summary>
    internal static void FollowParents(GameObject root, Action move)
    {
        var effects = root.GetComponentsInChildren<UIFloatingEffect>(includeInactive: true);
        var kept = new Vector3[effects.Length];
        for (int i = 0; i < effects.Length; i++)
        {
            if (effects[i].Transform.Parent is { } parent) kept[i] = Vector3.Transform(effects[i].startPosition, parent.WorldToLocalMatrix);
        }

        move();
        for (int i = 0; i < effects.Length; i++)
        {
            if (effects[i].started && effects[i].Transform.Parent is { } parent) effects[i].startPosition = Vector3.Transform(kept[i], parent.LocalToWorldMatrix);
        }
    }

    /// <summary>Phases in radians drawn before the first frame.</summary>
    public float HorizontalOffset => horizontalOffset;

    public float VerticalOffset => verticalOffset;

    protected override void Start()
    {
        startPosition = Transform.Position;
        started = true;
        horizontalOffset = RandomNumbers.Range(0f, TWO_PI);
        verticalOffset = RandomNumbers.Range(0f, TWO_PI);
    }

    protected override void Update()
    {
        float clock = Time.TimeSinceStart;
        float x = startPosition.X;
        if (enableHorizontal)
        {
            x += horizontalAmplitude * MathF.Sin(clock * horizontalSpeed + horizontalOffset);
        }
        float y = startPosition.Y;
        if (enableVertical)
        {
            y += verticalAmplitude * MathF.Sin(clock * verticalSpeed + verticalOffset);
        }
        Transform.Position = new Vector3(x, y, startPosition.Z);
    }

    /// <summary>Inverts the horizontal motion; switching it off puts x back to the start at once.</summary>
    public void ToggleHorizontal()
    {
        bool wasOn = enableHorizontal;
        enableHorizontal = !enableHorizontal;
        if (wasOn)
        {
            Transform.Position = Transform.Position with { X = startPosition.X };
        }
    }

    /// <summary>Inverts the vertical motion; switching it off puts y back to the start at once.</summary>
    public void ToggleVertical()
    {
        bool wasOn = enableVertical;
        enableVertical = !enableVertical;
        if (wasOn)
        {
            Transform.Position = Transform.Position with { Y = startPosition.Y };
        }
    }
}
