/*
 * Supplies the shared setup of the UI tests: a world run without a window, input fed by code, and
 * recorders for what comes out. Tests queue input on Pointer, call Frame to have it processed,
 * then read an EventRecorder or RecordingRenderer. The recorder has to sit on an object that
 * events reach, and the renderer has to be set on the world before the frame that is to be
 * captured.
 */
using System.Numerics;
using Orvanta.Engine.UI;

namespace Orvanta.Engine.Tests.UI;

/// <summary>A headless world with a 1280x720 screen, a root canvas and a simulated pointer.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Runner = new HeadlessRunner();
        World = Runner.World;
        World.Screen.SetSize(width, height);
        Pointer = SimulatedInput.AttachTo(Runner.World);
        CanvasObject = new GameObject("Canvas", rect: true);
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessRunner Runner { get; }
    public World World { get; }
    public SimulatedInput Pointer { get; }
    public GameObject CanvasObject { get; }
    /// <summary>
    /// Its ScaleFactor is pixels per canvas unit, a third at 720 pixels high. Screen thus maps the
    /// canvas point (100, 0) to about (673.3, 360).
    /// </summary>
    public Canvas Canvas { get; }

    public void Frame() => Runner.Frame();

    /// <summary>A rectangle placed by its centre (canvas units from the canvas centre) and size.</summary>
    public GameObject Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        // Without a parent the box goes directly under the canvas. With one, its centre is
        // relative to that parent.
        var go = new GameObject(name, rect: true, parent ?? CanvasObject.Transform);
        var rt = go.RectTransform!;
        rt.AnchoredPosition = center;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>Screen pixels (y up) of a canvas-unit point measured from the canvas centre.</summary>
    public Vector2 Screen(Vector2 canvasPoint)
        => new Vector2(World.Screen.Width, World.Screen.Height) * 0.5f + canvasPoint * Canvas.ScaleFactor;

    public void Dispose() => Runner.Dispose();
}

/// <summary>Writes down every pointer event it receives.</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NotCopied] public List<string> Events = [];
    [NotCopied] public List<PointerEventData> Data = [];

    /// <summary>
    /// Adds to both lists in step, so an index means the same event in each. Clearing only Events
    /// ends that, and Data can then be matched only from its end.
    /// </summary>
    private void Note(string what, PointerEventData d)
    {
        Events.Add(what);
        Data.Add(d);
    }

    public void OnPointerDown(PointerEventData d) => Note("down", d);
    public void OnPointerUp(PointerEventData d) => Note("up", d);
    public void OnPointerClick(PointerEventData d)
    {
        Note("click", d);
        // The names are taken at the click itself, first the object that handled the press, then
        // the one that was hit.
        ClickTargets.Add((d.PointerPress?.Name, d.RawPointerPress?.Name));
    }

    [NotCopied] public List<(string? Press, string? Raw)> ClickTargets = [];
    public void OnInitializePotentialDrag(PointerEventData d) => Note("init", d);
    /// <summary>
    /// Shows the whole way since the press, while OnDrag shows only the last step. For offsets (0,
    /// 12) and (5, 20) the drags read &lt;0, 12&gt; and &lt;5, 8&gt;.
    /// </summary>
    public void OnBeginDrag(PointerEventData d) => Note($"begin{d.Position - d.PressPosition}", d);
    public void OnDrag(PointerEventData d) => Note($"drag{d.Delta}", d);
    public void OnEndDrag(PointerEventData d) => Note("end", d);
    public void OnScroll(PointerEventData d) => Note($"scroll{d.ScrollDelta}", d);
}

/// <summary>Records the quads and texts it is asked to draw.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public readonly List<(Texture2D? Texture, Quad Quad, Color32 Tint)> Quads = [];
    public readonly List<(string Text, Vector2 TopLeft, float Size)> Texts = [];
    public int Frames;

    public IFontMetrics Metrics => ApproximateFontMetrics.Instance;

    public void BeginFrame(Color background)
    {
        // Emptying the lists here and not in EndFrame leaves the last frame's drawing readable
        // once it is over. Frames is not reset and keeps counting.
        Quads.Clear();
        Texts.Clear();
        Clips.Clear();
    }

    public void EndFrame() => Frames++;

    public void DrawQuad(Texture2D? texture, in Quad quad, Color32 tint, BlendMode blend) => Quads.Add((texture, quad, tint));

    public void DrawText(Font? font, ReadOnlySpan<int> codepoints, Vector2 topLeft, float pixelSize, Color32 tint)
    {
        // Text arrives as code points, and one above U+FFFF becomes two chars in the string.
        var s = new System.Text.StringBuilder();
        foreach (var cp in codepoints)
            s.Append(char.ConvertFromUtf32(cp));
        Texts.Add((s.ToString(), topLeft, pixelSize));
    }

    public readonly List<string> Clips = [];

    /// <summary>
    /// Pushes and pops share one list, so their order and nesting can be read from it.
    /// </summary>
    public void PushClip(Rect screenRect) => Clips.Add($"push {screenRect}");
    public void PopClip() => Clips.Add("pop");
}
