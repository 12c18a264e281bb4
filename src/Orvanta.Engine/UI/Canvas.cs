using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvanta.Engine.UI;

/// <summary>The root of a UI tree. A root canvas covers the window: it scales its reference
/// height (2160 units) to the window height, its width following the window's aspect ratio,
/// and uses window pixels as world units (y up), so canvas graphics need no camera. Graphics
/// are drawn each frame in child order, parents before children.</summary>
public sealed class Canvas : UIBehaviour
{
    public const float DefaultReferenceHeight = 2160f;

    private float _referenceHeight = DefaultReferenceHeight;
    [NotCopied] private int _fittedScreenVersion = -1;
    [NotCopied] private float _fittedReferenceHeight;
    [NotCopied] private int _fittedWidth;
    [NotCopied] private int _fittedHeight;
    [NotCopied] private World? _world;

    /// <summary>Overlay canvases draw over everything. A camera canvas covers the screen the same
    /// way but is drawn by its camera, between that camera's renderers by sorting order, so world
    /// sprites (a scratch card) can sit in front of a UI background.</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera that draws a camera canvas; none means the main camera.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortingOrder { get; set; }

    internal bool DrawnByCamera => RenderMode != RenderMode.ScreenSpaceOverlay;

    /// <summary>Overlay canvases sort above every camera canvas.</summary>
    internal long DrawKey => ((DrawnByCamera ? 0L : 1L) << 32) + SortingOrder;

    public float ReferenceHeight
    {
        get => _referenceHeight;
        set => _referenceHeight = value > 0 ? value : DefaultReferenceHeight;
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>A canvas with no canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                    return false;
            }
            return true;
        }
    }

    /// <summary>The canvas above a node, nearest first.</summary>
    public static Canvas? FindFor(Transform node)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c)
                return c;
        }
        return null;
    }

    protected internal override void Awake()
    {
        base.Awake();
        _world = World.For(GameObject);
        if (_world is not null)
            FitToScreen(_world.Screen);
    }

    protected internal override void OnEnable()
    {
        _world?.Canvases.AddCanvas(this);
        _fittedScreenVersion = -1;
        if (_world is not null)
            FitToScreen(_world.Screen);
    }

    protected internal override void OnDisable() => _world?.Canvases.RemoveCanvas(this);

    protected internal override void OnDestroy()
    {
        _world?.Canvases.RemoveCanvas(this);
        base.OnDestroy();
    }

    /// <summary>Places and scales a root canvas over the whole window.</summary>
    internal void FitToScreen(ScreenState screen)
    {
        if (_fittedScreenVersion == screen.Version && _fittedReferenceHeight == _referenceHeight
            && _fittedWidth == screen.Width && _fittedHeight == screen.Height)
            return;
        if (!IsRootCanvas || GameObject.RectTransform is not { } rt)
            return;
        _fittedScreenVersion = screen.Version;
        _fittedReferenceHeight = _referenceHeight;
        _fittedWidth = screen.Width;
        _fittedHeight = screen.Height;
        var scale = screen.Height / _referenceHeight;
        ScaleFactor = scale;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screen.Width / scale, _referenceHeight);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(scale, scale, 1f);
        rt.LocalPosition = Transform.Parent is null
            ? new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f)
            : rt.LocalPosition;
    }

    /// <summary>Draws this canvas's tree: each node's graphics, then its children, clipped by masks.</summary>
    internal void Draw(IRenderer renderer) => DrawNode(Transform, renderer);

    private static void DrawNode(Transform node, IRenderer renderer)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var kinds = go.Kinds;
        var clipped = false;
        if (kinds != ComponentKinds.None)
        {
            var components = go.Components;
            var hideGraphics = false;
            if ((kinds & ComponentKinds.Mask) != 0)
            {
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Mask { IsActiveAndEnabled: true, ShowMaskGraphic: false })
                        hideGraphics = true;
                }
            }
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c.Kinds & ComponentKinds.Graphic) != 0)
                {
                    var graphic = Unsafe.As<Graphic>(c);
                    if (!hideGraphics && graphic.IsActiveAndEnabled && graphic.ShouldDraw)
                        graphic.Draw(renderer);
                }
                else if ((c.Kinds & ComponentKinds.Clipper) != 0 && !clipped && Unsafe.As<IClipper>(c) is { IsClipping: true } clipper)
                {
                    renderer.PushClip(clipper.ScreenClipRect);
                    clipped = true;
                }
            }
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i], renderer);
        if (clipped)
            renderer.PopClip();
    }

    /// <summary>The top-most raycast target under a screen point, walking in reverse draw order.</summary>
    internal bool RaycastTop(Vector2 screen, ref RaycastResult result, ref int depth)
        => RaycastNode(Transform, screen, ref result, ref depth);

    private bool RaycastNode(Transform node, Vector2 screen, ref RaycastResult result, ref int depth)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy)
            return false;
        var kinds = go.Kinds;
        var components = go.Components;
        if ((kinds & ComponentKinds.Clipper) != 0)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if ((components[i].Kinds & ComponentKinds.Clipper) != 0 && Unsafe.As<IClipper>(components[i]) is { IsClipping: true } clipper
                    && !clipper.ScreenClipRect.Contains(screen))
                    return false;
            }
        }
        var children = node.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (RaycastNode(children[i], screen, ref result, ref depth))
                return true;
        }
        if ((kinds & ComponentKinds.Graphic) != 0)
        {
            for (var i = components.Count - 1; i >= 0; i--)
            {
                if ((components[i].Kinds & ComponentKinds.Graphic) != 0
                    && Unsafe.As<Graphic>(components[i]) is { IsActiveAndEnabled: true, RaycastTarget: true } g && g.Raycast(screen))
                {
                    result.GameObject = go;
                    result.Graphic = g;
                    result.Depth = depth;
                    result.SortingOrder = SortingOrder;
                    result.ScreenPosition = screen;
                    return true;
                }
            }
        }
        depth++;
        return false;
    }

    /// <summary>Runs every pending canvas rebuild now.</summary>
    public static void ForceUpdateCanvases() => World.CurrentOrThrow.Canvases.ForceUpdateCanvases();
}
