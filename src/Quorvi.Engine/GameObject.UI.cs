using Quorvi.Engine.UI;

namespace Quorvi.Engine;

public sealed partial class GameObject
{
    /// <summary>A new UI object (with a <see cref="RectTransform"/>) under <paramref name="parent"/>, keeping its local placement.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform());
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
