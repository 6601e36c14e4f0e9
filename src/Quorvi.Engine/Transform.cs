/*
 * Stores a position, rotation and scale relative to a parent, links objects into a tree, and
 * derives world-space matrices from it on demand. Setters write the local values and mark the
 * cached matrices stale down the subtree; a later read recomputes them, refreshing stale ancestors
 * on the way. A clean transform therefore has clean ancestors, and a stale one has only stale
 * descendants, which the early exits rely on. World-space setters convert through the parent and
 * end in the local ones. Changes of parent or sibling order also update the engine's root list
 * when needed and mark its hierarchy dirty.
 */
using System.Numerics;

namespace Quorvi.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. World space is
/// left-handed, y up, z forward. Matrices follow System.Numerics (row vectors: v * M), so
/// local-to-world = local * parent's local-to-world.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Kept in sibling order. It mirrors the parent field of the transforms it holds, so a link
    /// must be changed on both sides together, as SetParent and DetachOnDestroy do.
    /// </summary>
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localMatrix = Matrix4x4.Identity;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Matrix4x4 inverseWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read goes through ComputeLocalMatrix, which a derived
    /// transform may override, instead of returning the identity placeholder.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// Tracked apart from dirty, so the inverse is computed only when somebody asks for it, at most
    /// once per recomputed world matrix.
    /// </summary>
    private bool inverseDirty = true;

    /// <summary>
    /// False until Attach has finished. While it is false, the guarded code here leaves GameObject
    /// and the engine's root list and hierarchy alone.
    /// </summary>
    internal bool HasGameObject { get; private set; }

    /// <summary>Bumped whenever this transform's matrices become stale (own change or an ancestor's).</summary>
    public int MatrixVersion { get; private set; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    /// <summary>
    /// This is the live list, not a copy: moving a child elsewhere inside a foreach over it makes
    /// the enumeration throw. Iterate over a copy when reparenting.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex()
    {
        if (parent != null)
        {
            return parent.children.IndexOf(this);
        }
        // A parentless transform takes its place from the engine's root list; with no game object
        // yet it reports 0.
        return HasGameObject ? GameObject.Engine.Roots.IndexOf(GameObject) : 0;
    }

    /// <summary>
    /// The index counts places after this transform has been taken out. With siblings A, B, C,
    /// moving A to 1 gives B, A, C. Out-of-range values are clamped against the shortened list, so
    /// 5 becomes 2 there and A lands last; a negative index means first.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parent != null)
        {
            var list = parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (HasGameObject)
        {
            var roots = GameObject.Engine.Roots;
            roots.Remove(GameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), GameObject);
        }
        HierarchyChanged();
    }

    /// <summary>
    /// Relies on the clamp in SetSiblingIndex to turn the huge index into the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform itself, so a transform counts as its own child.
        // SetParent depends on that to reject self-parenting together with cycles.
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Looks at direct children only, in sibling order, and returns the first exact, case-sensitive
    /// match, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>Moves under <paramref name="newParent"/> (null: to the roots), appended as last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, so it does not move the transform to the
        // end of its siblings.
        if (newParent == parent)
        {
            return;
        }
        // A cycle would make the upward walks in Root, IsChildOf and the matrix refresh run
        // forever.
        if (newParent != null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot be parented to itself or one of its descendants.");
        }
        if (newParent != null && newParent.HasGameObject && newParent.GameObject.IsDestroyed)
        {
            throw new InvalidOperationException("The new parent is destroyed.");
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // The world pose has to be read before the links change, because these getters go through
        // the old parent.
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else if (HasGameObject)
        {
            GameObject.Engine.Roots.Remove(GameObject);
        }
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
        }
        else if (HasGameObject)
        {
            GameObject.Engine.Roots.Add(GameObject);
        }
        if (worldPositionStays)
        {
            // The fields are written directly, skipping the setters; the single InvalidateMatrices
            // below covers the three of them.
            if (newParent == null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                // LocalPositionOrigin is read after parent has been switched, so an override that
                // looks at Parent sees the new one.
                localPosition = Vector3.Transform(worldPos, newParent.WorldToLocalMatrix) - LocalPositionOrigin;
                localRotation = Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(newParent.Rotation)));
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        // Needed even when the local values are kept, since the world matrix now depends on
        // another parent. The hook and the game object are notified only after links, pose and
        // staleness are settled.
        InvalidateMatrices();
        HierarchyChanged();
        OnTransformParentChanged();
        if (HasGameObject)
        {
            // A root has no parent that could be inactive, so it is treated as having an active
            // one.
            GameObject.RefreshActive(newParent == null || newParent.GameObject.ActiveInHierarchy);
            GameObject.ParentChanged(newParent);
        }
    }

    /// <summary>
    /// Finds the local scale that gives the wanted world scale: world 6 under a parent scale of 2
    /// gives 3. A parent axis scaled to 0 cannot be undone, so the result is 0 instead of infinity
    /// or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnTransformParentChanged() { }

    private void HierarchyChanged()
    {
        if (HasGameObject)
        {
            GameObject.Engine.Hierarchy.MarkDirty();
        }
    }

    internal new void Attach(GameObject owner)
    {
        // HasGameObject is set only after AttachRunning returns, so code reached from that call
        // still sees it as false.
        AttachRunning(owner);
        HasGameObject = true;
    }

    /// <summary>
    /// Call only on an attached transform: the root case uses GameObject without checking
    /// HasGameObject.
    /// </summary>
    internal void DetachOnDestroy()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            GameObject.Engine.Roots.Remove(GameObject);
        }
        HierarchyChanged();
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            InvalidateMatrices();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            InvalidateMatrices();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            InvalidateMatrices();
        }
    }

    /// <summary>Degrees; applied z first, then x, then y; read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.FromQuaternion(localRotation);
        set => LocalRotation = EulerMath.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Converts the world point into the parent's space, then makes it relative to
        // LocalPositionOrigin. With an unrotated, unscaled parent at (10, 0, 0) and a zero origin,
        // setting (12, 0, 0) stores (2, 0, 0).
        set => LocalPosition = (parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix)) - LocalPositionOrigin;
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: local rotation, then the parent's. The
        // setter undoes the parent's part by appending its inverse. Normalizing stops rounding
        // errors from building up along the chain.
        get => parent == null ? localRotation : Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.Rotation));
        set => LocalRotation = parent == null
            ? value
            : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation)));
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // The current rotation is not an input, so any roll about the old forward axis is lost.
        set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalMatrix
    {
        get
        {
            Refresh();
            return localMatrix;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Must come before the inverse is computed, or it would be taken from an outdated
            // world matrix.
            Refresh();
            if (inverseDirty)
            {
                Matrix4x4.Invert(worldMatrix, out inverseWorld);
                inverseDirty = false;
            }
            return inverseWorld;
        }
    }

    /// <summary>
    /// The point of the parent's space that a local position of zero stands for; UI transforms
    /// count their position from their anchors. Setting a world position subtracts it.
    /// </summary>
    protected virtual Vector3 LocalPositionOrigin => Vector3.Zero;

    /// <summary>The local matrix (scale, then rotation, then translation). UI transforms place by anchors instead.</summary>
    protected virtual Matrix4x4 ComputeLocalMatrix() =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Marks this transform and its descendants stale; derived transforms call it when their own inputs change.</summary>
    protected void InvalidateMatrices()
    {
        if (dirty)
        {
            // Descendants of a stale transform are stale too.
            return;
        }
        dirty = true;
        inverseDirty = true;
        // Counts changes from clean to stale, not single edits: setting position, rotation and
        // scale with no matrix read between them adds at most 1. Code that compares versions must
        // read a matrix after noticing a change, or further edits will not move the number.
        MatrixVersion++;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].InvalidateMatrices();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        localMatrix = ComputeLocalMatrix();
        // Reading the parent's property refreshes it first, so stale ancestors are recomputed from
        // the top down before this product is formed.
        worldMatrix = parent == null ? localMatrix : localMatrix * parent.LocalToWorldMatrix;
        dirty = false;
        inverseDirty = true;
    }

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Applies rotation only, so length is kept and scale has no effect, unlike
    /// InverseTransformPoint, which uses the full matrix.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Rotates by Euler angles (degrees, z then x then y) about local or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) =>
        ApplyRotation(EulerMath.ToQuaternion(eulerDegrees), relativeTo);

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/> (local or world).</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) =>
        ApplyRotation(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EulerMath.Deg2Rad), relativeTo);

    private void ApplyRotation(Quaternion q, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            // Placing q before the existing rotation turns about the object's own axes; placing it
            // after, as in the other branch, turns about the world's.
            LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(q, localRotation));
        }
        else
        {
            Rotation = Quaternion.Normalize(Quaternion.Concatenate(Rotation, q));
        }
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            // The delta is rotated but not scaled, so its length is in world units: (0, 0, 3)
            // moves an object of scale 2 by 3 units along its forward axis.
            Position += TransformDirection(delta);
        }
        else
        {
            Position += delta;
        }
    }

    /// <summary>Turns so that Forward points at <paramref name="worldPosition"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var dir = worldPosition - Position;
        // Closer than about 0.000001 units there is no usable direction, so the rotation is left
        // as it was.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = EulerMath.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);
}
