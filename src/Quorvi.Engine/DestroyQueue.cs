namespace Quorvi.Engine;

/// <summary>Destroys asked for during a frame, carried out in its last step.</summary>
internal sealed class DestroyQueue(ComponentRegistry registry)
{
    private readonly List<GameObject> objects = [];
    private readonly List<Component> components = [];

    public void Add(GameObject obj) => objects.Add(obj);

    public void Add(Component c) => components.Add(c);

    /// <summary>Single components first, then objects; destroy hooks that destroy more are picked up in the same pass.</summary>
    public void Run()
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed)
            {
                c.CallDestroy();
                c.GameObject.RemoveDestroyedComponent(c);
                registry.NoteDestroyed();
            }
        }
        components.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            objects[i].DestroyNow();
        }
        objects.Clear();
    }
}
