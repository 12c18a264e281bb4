using Orvanta.Engine;
using Orvanta.Host.Services;

namespace Slots;

/// <summary>Where the view's cells come from and go back to: a pool of copies of one cell
/// template, registered on first use. A template copy of the view gets its own record.</summary>
public class LoopScrollPrefabSource : ITemplateCopyable
{
    /// <summary>The pool's name.</summary>
    public string prefabName = "";

    /// <summary>The cell's object template.</summary>
    public GameObject? prefab;

    public int poolSize = 5;

    private bool inited;

    public virtual GameObject? GetObject()
    {
        if (!inited)
        {
            ResourcesManager.Instance.InitPool(prefabName, prefab, poolSize, PoolInflationType.DOUBLE);
            inited = true;
        }
        return ResourcesManager.Instance.GetObjectFromPool(prefabName, true, 0);
    }

    public virtual void ReturnObject(Transform go)
    {
        go.GameObject.SendMessage("ScrollCellReturn", required: false);
        ResourcesManager.Instance.ReturnObjectToPool(go.GameObject);
    }

    public object CopyForTemplate(CopyContext context)
    {
        var copy = (LoopScrollPrefabSource)MemberwiseClone();
        copy.prefab = prefab is null ? null : context.Remap(prefab);
        copy.inited = false;
        return copy;
    }
}
