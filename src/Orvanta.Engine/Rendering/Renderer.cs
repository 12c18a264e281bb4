using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Something a camera draws in world space, with a material and a sorting order.</summary>
public abstract class Renderer : Behaviour
{
    [NotCopied] private World? _world;
    private int _sortingOrder;

    public Material? Material { get; set; }

    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>Renderers with a higher order are drawn later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            _world?.Render.MarkRenderersUnsorted();
        }
    }

    protected internal override void Awake()
        => _world = World.For(GameObject);

    protected internal override void OnEnable() => _world?.Render.AddRenderer(this);
    protected internal override void OnDisable() => _world?.Render.RemoveRenderer(this);

    internal abstract void Draw(Camera camera, IRenderer renderer);

    protected static Vector2 ToScreen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
