using System.Numerics;

namespace Quorvi.Engine.ThreeD;

/// <summary>Transform channels a clip can drive. Rotation channels are local Euler angles in degrees.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
}

public enum AnimationWrapMode
{
    /// <summary>Plays to the end, holds the last pose and raises the end event.</summary>
    Once,
    /// <summary>Starts over at the end; never ends by itself.</summary>
    Loop,
}

/// <summary>
/// Curves over time bound to properties of objects under the animated root: local position,
/// local rotation (Euler angles, applied z, then x, then y) and local scale of a transform found by
/// a path of child names, or any float through a setter.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformBinding> transformBindings = [];
    private readonly List<FloatBinding> floatBindings = [];
    private readonly Dictionary<Transform, Vector3> rotationScratch = [];
    private readonly List<(float Time, Action Callback)> events = [];
    private float? length;

    public AnimationClip(string name) => Name = name;

    public string Name { get; }

    public AnimationWrapMode WrapMode { get; set; } = AnimationWrapMode.Once;

    /// <summary>Seconds; unless set, the time of the latest key of any curve.</summary>
    public float Length
    {
        get
        {
            if (length is { } set) return set;
            float end = 0f;
            foreach (var binding in transformBindings) end = Math.Max(end, binding.Curve.EndTime);
            foreach (var binding in floatBindings) end = Math.Max(end, binding.Curve.EndTime);
            return end;
        }
        set => length = Math.Max(0f, value);
    }

    /// <summary>
    /// Drives a transform channel of the object at <paramref name="relativePath"/> below the root
    /// ("" is the root itself; "Cover/Hinge" goes through child names).
    /// </summary>
    public AnimationClip SetCurve(string relativePath, AnimatedProperty property, Curve curve)
    {
        transformBindings.RemoveAll(b => b.Path == relativePath && b.Property == property);
        transformBindings.Add(new TransformBinding(relativePath, property, curve));
        return this;
    }

    /// <summary>Drives anything through a setter that receives the object at the path and the value (an image's alpha, a light...).</summary>
    public AnimationClip SetCurve(string relativePath, Curve curve, Action<GameObject, float> setter)
    {
        floatBindings.Add(new FloatBinding(relativePath, curve, setter, null));
        return this;
    }

    /// <summary>Drives a value through a setter bound to its target already.</summary>
    public AnimationClip SetCurve(Curve curve, Action<float> setter)
    {
        floatBindings.Add(new FloatBinding("", curve, null, setter));
        return this;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> when the playing clip's time reaches <paramref name="time"/>
    /// (an event at 0 when the clip starts; in a loop, once per cycle).
    /// </summary>
    public AnimationClip AddEvent(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        events.Add((Math.Max(0f, time), callback));
        return this;
    }

    /// <summary>Raises the events whose time lies in (from, to]; with <paramref name="includeStart"/> also those at exactly <paramref name="from"/>.</summary>
    internal void RaiseEvents(float from, float to, bool includeStart)
    {
        if (events.Count == 0) return;
        foreach (var (time, callback) in events.ToArray())
            if ((time > from || (includeStart && time == from)) && time <= to) callback();
    }

    /// <summary>Applies the clip's pose at <paramref name="time"/> seconds to the objects under <paramref name="root"/>.</summary>
    public void Evaluate(GameObject root, float time) => Evaluate(root, time, baseEuler: null);

    internal void Evaluate(GameObject root, float time, Dictionary<Transform, Vector3>? baseEuler)
    {
        var rotations = rotationScratch;
        rotations.Clear();
        foreach (var binding in transformBindings)
        {
            var target = Find(root.Transform, binding.Path);
            if (target is null) continue;
            float value = binding.Curve.Evaluate(time);
            switch (binding.Property)
            {
                case AnimatedProperty.PositionX: target.LocalPosition = target.LocalPosition with { X = value }; break;
                case AnimatedProperty.PositionY: target.LocalPosition = target.LocalPosition with { Y = value }; break;
                case AnimatedProperty.PositionZ: target.LocalPosition = target.LocalPosition with { Z = value }; break;
                case AnimatedProperty.ScaleX: target.LocalScale = target.LocalScale with { X = value }; break;
                case AnimatedProperty.ScaleY: target.LocalScale = target.LocalScale with { Y = value }; break;
                case AnimatedProperty.ScaleZ: target.LocalScale = target.LocalScale with { Z = value }; break;
                default:
                    // Euler angles read back from a quaternion may come out as an equivalent
                    // triple (x 100 reads as x 80, y 180, z 180); the channels not animated keep the
                    // angles the target had when the clip started, so they never jump.
                    if (!rotations.TryGetValue(target, out var euler))
                        euler = baseEuler is not null && baseEuler.TryGetValue(target, out var start) ? start : target.LocalEulerAngles;
                    euler = binding.Property switch
                    {
                        AnimatedProperty.RotationX => euler with { X = value },
                        AnimatedProperty.RotationY => euler with { Y = value },
                        _ => euler with { Z = value },
                    };
                    rotations[target] = euler;
                    break;
            }
        }
        foreach (var (target, euler) in rotations) target.LocalRotation = EulerMath.ToQuaternion(euler);
        rotations.Clear();

        foreach (var binding in floatBindings)
        {
            float value = binding.Curve.Evaluate(time);
            if (binding.BoundSetter is { } bound) { bound(value); continue; }
            var target = Find(root.Transform, binding.Path);
            if (target is not null) binding.Setter!(target.GameObject, value);
        }
    }

    /// <summary>The Euler angles at the start of playing, for every transform with a rotation channel.</summary>
    internal Dictionary<Transform, Vector3> CaptureRotations(GameObject root)
    {
        var result = new Dictionary<Transform, Vector3>();
        foreach (var binding in transformBindings)
        {
            if (binding.Property is not (AnimatedProperty.RotationX or AnimatedProperty.RotationY or AnimatedProperty.RotationZ)) continue;
            var target = Find(root.Transform, binding.Path);
            if (target is not null) result.TryAdd(target, target.LocalEulerAngles);
        }
        return result;
    }

    private static Transform? Find(Transform root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var current = root;
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (child.GameObject.Name == name) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private sealed record TransformBinding(string Path, AnimatedProperty Property, Curve Curve);

    private sealed record FloatBinding(string Path, Curve Curve, Action<GameObject, float>? Setter, Action<float>? BoundSetter);
}
