namespace Quorvi.Engine;

/// <summary>
/// The root objects in sibling order (transforms keep the children) and the depth-first
/// numbering that breaks draw-order ties.
/// </summary>
internal sealed class Hierarchy
{
    private bool dirty = true;

    public List<GameObject> Roots { get; } = [];

    public void AddRoot(GameObject obj)
    {
        Roots.Add(obj);
        dirty = true;
    }

    /// <summary>A parent, a sibling index or a root changed; numbers are redone before the next draw.</summary>
    public void MarkDirty() => dirty = true;

    public void RenumberIfDirty()
    {
        if (!dirty)
        {
            return;
        }
        int next = 0;
        for (int i = 0; i < Roots.Count; i++)
        {
            Number(Roots[i].Transform, ref next);
        }
        dirty = false;
    }

    private static void Number(Transform t, ref int next)
    {
        t.GameObject.HierarchyIndex = next++;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Number(t.GetChild(i), ref next);
        }
    }

    /// <summary>Destroys root objects at once, last first; persistent ones only when <paramref name="includePersistent"/>.</summary>
    public void DestroyRoots(bool includePersistent)
    {
        // A destroy hook may destroy other roots, so the index is checked again each time.
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (i < Roots.Count && (includePersistent || !Roots[i].Persistent))
            {
                Roots[i].DestroyNow();
            }
        }
    }
}
