using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta.Platform.Ads;

/// <summary>The stand-in's own canvas, drawn over everything the game draws and hit first,
/// made when the first ad goes on screen.</summary>
internal sealed class AdOverlay
{
    /// <summary>Above any canvas the game makes.</summary>
    public const int SortingOrder = 30000;

    /// <summary>Canvas units per density-independent point: a 720-point-high screen.</summary>
    public const float UnitsPerPoint = Canvas.DefaultReferenceHeight / 720f;

    private GameObject? _root;

    public RectTransform Root
    {
        get
        {
            if (_root is { IsAlive: true })
                return _root.RectTransform!;
            _root = new GameObject("AdOverlay", rect: true);
            GameObject.DontDestroyOnLoad(_root);
            var canvas = _root.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            return _root.RectTransform!;
        }
    }

    /// <summary>The canvas's width in canvas units.</summary>
    public float Width => Root.Rect.Width;

    public void Destroy()
    {
        if (_root is { IsAlive: true })
            EngineObject.Destroy(_root);
        _root = null;
    }
}
