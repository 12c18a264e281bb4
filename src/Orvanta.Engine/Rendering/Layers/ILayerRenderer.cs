namespace Orvanta.Engine;

/// <summary>A backend that can keep one picture the size of the window between frames (a
/// render texture): a frame is drawn there, mended where the next one differs, and shown with one
/// copy. Drawing calls between <see cref="BeginLayer"/> and <see cref="EndLayer"/> go into the
/// layer, clipped and blended exactly as on the window.</summary>
public interface ILayerRenderer : IRenderer
{
    /// <summary>Changes whenever the layer's pixels were lost or no longer fit (the window was
    /// resized, the layer made anew): a layer drawn under another stamp is stale.</summary>
    int LayerStamp { get; }

    /// <summary>Starts drawing into the layer, first cleared to <paramref name="clear"/> when
    /// asked (otherwise drawing goes over what it holds); false when no layer can be had, and
    /// then nothing is begun.</summary>
    bool BeginLayer(bool clearFirst, Color clear);

    /// <summary>From now until the layer or the frame ends, or the next call, only the pixels in
    /// <paramref name="region"/> change, in the layer or the window, whichever is drawn: it is filled
    /// with <paramref name="clear"/> first when asked, and every clip is cut to it as whole pixels, so
    /// a call drawn there gives the pixels it gives when drawn without the limit.</summary>
    void Limit(PixelBox region, bool clearFirst, Color clear);

    void EndLayer();

    /// <summary>The window pixels a clip rectangle lets through on this backend, when it always
    /// rounds clips the same way; null (the default) when that is not known, and the cache then
    /// takes a clip to let through as little, or reach as far, as any rounding would. Knowing it,
    /// the cache can tell that clipped opaque calls hide all of a region, to the edge pixels of a
    /// clip that falls between pixels.</summary>
    PixelBox? ClipPixels(Rect clip) => null;

    /// <summary>Begins a frame as <see cref="IRenderer.BeginFrame"/> does, for one whose every pixel
    /// the copy of the layer and the repairs drawn after it will write: the window need not be
    /// cleared first.</summary>
    void BeginFrameOverLayer(Color background);

    /// <summary>Copies these parts of the layer to the same place in the window, pixel for pixel,
    /// within a frame.</summary>
    void DrawLayer(ReadOnlySpan<PixelBox> parts);
}
