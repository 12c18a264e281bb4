using System.Numerics;

namespace Orvanta.Engine;

/// <summary>An orthographic camera looking along +z: it draws the sprite and particle
/// renderers on the layers of its culling mask, and converts between screen pixels (y up,
/// origin bottom left) and world points.</summary>
public sealed class Camera : Behaviour
{
    [NotCopied] private World? _world;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public bool Orthographic { get; set; } = true;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool ClearsBackground { get; set; } = true;

    /// <summary>The view area as fractions of the window.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>World units are window pixels, as under a root canvas: sprites placed among UI
    /// nodes show where those nodes are. The camera's place, turn and size are then not used.</summary>
    public bool WindowPixels { get; set; }

    private ScreenState Screen => (_world ?? World.CurrentOrThrow).Screen;

    public int PixelWidth => (int)(Screen.Width * ViewportRect.Width);
    public int PixelHeight => (int)(Screen.Height * ViewportRect.Height);
    public float Aspect => PixelHeight == 0 ? 1f : PixelWidth / (float)PixelHeight;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    /// <summary>The first enabled camera named "Main Camera", else the first enabled camera.</summary>
    public static Camera? Main => World.Current?.Render.MainCamera;

    protected internal override void Awake()
        => _world = World.For(GameObject);

    protected internal override void OnEnable() => _world?.Render.AddCamera(this);
    protected internal override void OnDisable() => _world?.Render.RemoveCamera(this);

    /// <summary>A screen point (z = distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        if (WindowPixels)
            return new Vector3(screen.X, screen.Y, Transform.Position.Z + screen.Z);
        var vx = (screen.X - ViewportRect.X * Screen.Width) / Math.Max(1, PixelWidth);
        var vy = (screen.Y - ViewportRect.Y * Screen.Height) / Math.Max(1, PixelHeight);
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var local = new Vector3((vx * 2 - 1) * halfWidth, (vy * 2 - 1) * halfHeight, screen.Z);
        var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(local, m);
    }

    /// <summary>A world point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        if (WindowPixels)
            return new Vector3(world.X, world.Y, world.Z - Transform.Position.Z);
        var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(m, out var inverse);
        var local = Vector3.Transform(world, inverse);
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var vx = (local.X / halfWidth + 1) * 0.5f;
        var vy = (local.Y / halfHeight + 1) * 0.5f;
        return new Vector3(ViewportRect.X * Screen.Width + vx * PixelWidth, ViewportRect.Y * Screen.Height + vy * PixelHeight, local.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), screen.Z);

    /// <summary>Draws the renderers (sorted by order) and this camera's canvases between them:
    /// a canvas goes before the renderers of a higher order.</summary>
    internal void Render(IRenderer renderer, List<Renderer> renderers, IReadOnlyList<UI.Canvas> canvases, bool isMain)
    {
        var c = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || (CullingMask & (1 << r.GameObject.Layer)) == 0)
                continue;
            c = DrawCanvasesBelow(renderer, canvases, c, r.SortingOrder, isMain);
            r.Draw(this, renderer);
        }
        DrawCanvasesBelow(renderer, canvases, c, int.MaxValue, isMain);
    }

    private int DrawCanvasesBelow(IRenderer renderer, IReadOnlyList<UI.Canvas> canvases, int from, int order, bool isMain)
    {
        var i = from;
        for (; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.DrawnByCamera)
                break;
            if (canvas.SortingOrder >= order && order != int.MaxValue)
                break;
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas && (ReferenceEquals(canvas.WorldCamera, this) || (canvas.WorldCamera is null && isMain)))
                canvas.Draw(renderer);
        }
        return i;
    }
}
