using Orvanta.Engine;

namespace Orvanta.Host.Services;

public sealed partial class Util
{
    /// <summary>The descendant at the "/"-separated path, or null.</summary>
    public static GameObject? Child(GameObject go, string subnode) => Child(go.Transform, subnode);

    public static GameObject? Child(Transform go, string subnode) => go.Find(subnode)?.GameObject;

    /// <summary>The node at the path below this node's parent, or null; a root has no peers.</summary>
    public static GameObject? Peer(GameObject go, string subnode) => Peer(go.Transform, subnode);

    public static GameObject? Peer(Transform go, string subnode)
    {
        var parent = go.Parent ?? throw new InvalidOperationException("Peer: '" + go.Name + "' has no parent");
        return parent.Find(subnode)?.GameObject;
    }

    /// <summary>Destroys every child, last first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null)
            return;
        for (var i = go.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).GameObject);
    }
}
