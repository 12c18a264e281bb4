using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>Something drawn on a canvas: a colour, a material, and whether pointer rays stop
/// on it. Geometry is worked out when drawn from the rectangle's world corners, which the
/// transform caches, so nothing is allocated per frame.</summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? s_defaultMaterial;

    private Color _color = Color.White;
    private Material? _material;
    private bool _raycastTarget = true;
    [NotCopied] private Color _tint = Color.White;
    [NotCopied] private readonly List<Shadow> _effects = new(1);

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The material set on this graphic; reading gives the default UI material when none is set.</summary>
    public Material Material
    {
        get => _material ?? DefaultGraphicMaterial;
        set => _material = value;
    }

    /// <summary>The material exactly as set, possibly none.</summary>
    public Material? MaterialOrNull => _material;

    public static Material DefaultGraphicMaterial => s_defaultMaterial ??= new Material(Shader.Find("UI/Default")!) { Name = "Default UI Material" };

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>A colour the owning control multiplies in (pressed, highlighted, disabled).</summary>
    public Color TintColor
    {
        get => _tint;
        set => _tint = value;
    }

    public Canvas? Canvas => Canvas.FindFor(Transform);

    /// <summary>The texture drawn, if any.</summary>
    public virtual Texture2D? MainTexture => _material?.MainTexture;

    internal virtual bool ShouldDraw => true;

    Transform ICanvasElement.Transform => Transform;

    public virtual void Rebuild(CanvasUpdate executing) { }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>The shape changed; drawn shapes are recomputed when drawn, texts re-laid out.</summary>
    public virtual void SetVerticesDirty() { }

    public virtual void SetMaterialDirty() { }

    public void SetLayoutDirty()
    {
        if (IsActive() && GameObject.RectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnable() => SetAllDirty();

    // no longer active itself, the graphic still tells the layout above it that it left
    protected internal override void OnDisable()
    {
        if (GameObject.RectTransform is { } rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        if (World.Current is { } w && !w.Canvases.IsRebuildingLayout)
            SetLayoutDirty();
    }

    /// <summary>Whether a screen point (pixels, y up) hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, null);

    internal void AddEffect(Shadow effect)
    {
        if (!_effects.Contains(effect))
            _effects.Add(effect);
    }

    internal void RemoveEffect(Shadow effect) => _effects.Remove(effect);

    /// <summary>The colour drawn: own colour times the control's tint.</summary>
    protected Color DrawColor => _color * _tint;

    internal void Draw(IRenderer renderer)
    {
        var color = DrawColor;
        for (var i = 0; i < _effects.Count; i++)
        {
            var effect = _effects[i];
            var effectColor = effect.EffectColor;
            if (effect.UseGraphicAlpha)
                effectColor = effectColor with { A = effectColor.A * color.A };
            var passes = effect.PassCount;
            for (var p = 0; p < passes; p++)
                DrawShape(renderer, effect.PassOffset(p), effectColor);
        }
        DrawShape(renderer, Vector2.Zero, color);
    }

    /// <summary>Draws the shape moved by an offset in local units, in a colour.</summary>
    protected abstract void DrawShape(IRenderer renderer, Vector2 localOffset, Color color);

    /// <summary>Draws a local rectangle as one textured quad with this graphic's material.</summary>
    protected void DrawRect(IRenderer renderer, Texture2D? texture, Rect r, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var quad = new Quad
        {
            BottomLeft = ToScreen(new Vector2(r.X, r.Y)),
            TopLeft = ToScreen(new Vector2(r.X, r.YMax)),
            TopRight = ToScreen(new Vector2(r.XMax, r.YMax)),
            BottomRight = ToScreen(new Vector2(r.XMax, r.Y)),
            UvMin = uvMin,
            UvMax = uvMax,
        };
        renderer.DrawQuad(texture, quad, color.ToColor32(), Material.Shader.Blend);
    }

    /// <summary>A local point to window pixels.</summary>
    protected Vector2 ToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), Transform.LocalToWorld);
        return new Vector2(w.X, w.Y);
    }
}
