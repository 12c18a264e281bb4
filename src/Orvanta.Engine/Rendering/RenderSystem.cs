using Orvanta.Engine.UI;

namespace Orvanta.Engine;

/// <summary>Draws one world's frame through its renderer: cameras (by depth) with their sprite
/// and particle renderers, then the root canvases (by sorting order) on top.</summary>
public sealed class RenderSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Camera> _cameras = new(2);
    private readonly List<Renderer> _renderers = new(32);
    private bool _renderersUnsorted;
    private bool _camerasUnsorted;
    private ILayerRenderer? _layersBackend;

    internal RenderSystem(World world) => _world = world;

    /// <summary>The backend drawing this world; none draws nothing (headless).</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Whether a backend that can keep a layer gets frames through a <see cref="LayerCache"/>,
    /// which draws again only what changed (on by default; off draws every call every frame).</summary>
    public bool KeepsLayers { get; set; } = true;

    /// <summary>The cache between the frame and a layer-keeping backend, once one was used.</summary>
    public LayerCache? Layers { get; private set; }

    /// <summary>The colour behind everything when no camera clears the window.</summary>
    public Color Background { get; set; } = new(0.08f, 0.06f, 0.12f);

    public IFontMetrics Metrics => Renderer?.Metrics ?? ApproximateFontMetrics.Instance;

    public int FramesDrawn { get; private set; }

    internal Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c.Name == "Main Camera")
                    return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void AddCamera(Camera camera)
    {
        if (!_cameras.Contains(camera))
            _cameras.Add(camera);
        _camerasUnsorted = true;
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    internal void AddRenderer(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
            _renderers.Add(renderer);
        _renderersUnsorted = true;
    }

    internal void RemoveRenderer(Renderer renderer) => _renderers.Remove(renderer);

    internal void MarkRenderersUnsorted() => _renderersUnsorted = true;

    void IWorldSystem.Run() => DrawFrame();

    internal void DrawFrame()
    {
        var renderer = Renderer;
        if (renderer is null)
            return;
        if (KeepsLayers && renderer is ILayerRenderer layered)
        {
            if (!ReferenceEquals(_layersBackend, layered))
            {
                Layers = new LayerCache(layered);
                _layersBackend = layered;
            }
            Layers!.SetScreenSize(_world.Screen.Width, _world.Screen.Height);
            renderer = Layers;
        }
        SortIfNeeded();
        var background = Background;
        for (var i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].IsActiveAndEnabled && _cameras[i].ClearsBackground)
            {
                background = _cameras[i].BackgroundColor;
                break;
            }
        }
        renderer.BeginFrame(background);
        var canvases = _world.Events.CanvasesInDrawOrder();
        var main = MainCamera;
        for (var i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].IsActiveAndEnabled)
                _cameras[i].Render(renderer, _renderers, canvases, ReferenceEquals(_cameras[i], main));
        }
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // camera canvases without a camera to draw them fall back to drawing like overlays
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas && (!canvas.DrawnByCamera || main is null && canvas.WorldCamera is null))
                canvas.Draw(renderer);
        }
        renderer.EndFrame();
        FramesDrawn++;
    }

    private void SortIfNeeded()
    {
        // stable insertion sorts: no allocation, and equal keys keep their registration order
        if (_renderersUnsorted)
        {
            _renderersUnsorted = false;
            for (var i = 1; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                var j = i - 1;
                while (j >= 0 && _renderers[j].SortingOrder > r.SortingOrder)
                {
                    _renderers[j + 1] = _renderers[j];
                    j--;
                }
                _renderers[j + 1] = r;
            }
        }
        if (_camerasUnsorted)
        {
            _camerasUnsorted = false;
            for (var i = 1; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                var j = i - 1;
                while (j >= 0 && _cameras[j].Depth > c.Depth)
                {
                    _cameras[j + 1] = _cameras[j];
                    j--;
                }
                _cameras[j + 1] = c;
            }
        }
    }
}
