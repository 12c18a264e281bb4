using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>Turns the mouse into pointer events for the UI, once per frame in the input phase:
/// it goes through the frame's button presses and releases in order, ray-casts the canvases
/// from the top-most graphic down at each, and sends press, release, click,
/// potential-drag, begin-drag (once the pointer moved past the drag threshold), drag, end-drag,
/// drop, scroll and enter/exit events to the handlers found, and keeps the selected object.</summary>
public sealed class EventSystem : IWorldSystem
{
    private const int Buttons = 3;

    private readonly World _world;
    private readonly PointerEventData[] _pointers = new PointerEventData[Buttons];
    private readonly BaseEventData _baseData;
    private readonly List<Canvas> _sortedCanvases = new(4);
    private readonly bool[] _held = new bool[Buttons];
    private bool _hasPosition;
    private bool _castThisFrame;
    private RaycastResult _hit;
    private GameObject? _over;
    private GameObject? _selected;
    private bool _selecting;

    internal EventSystem(World world)
    {
        _world = world;
        for (var i = 0; i < Buttons; i++)
            _pointers[i] = new PointerEventData(this) { Button = (PointerEventData.InputButton)i, PointerId = -1 - i };
        _baseData = new BaseEventData(this);
    }

    /// <summary>The event system of the current world, if there is a world.</summary>
    public static EventSystem? Current => World.Current?.Events;

    /// <summary>How far (pixels) the pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public bool SendPointerEvents { get; set; } = true;

    public GameObject? CurrentSelectedGameObject => _selected is { IsAlive: true } ? _selected : null;

    public bool AlreadySelecting => _selecting;

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (_selecting)
            return;
        if (ReferenceEquals(selected, _selected))
            return;
        data ??= _baseData;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>The top-most raycast target under a screen point (pixels, y up).</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        var result = default(RaycastResult);
        for (var i = _sortedCanvases.Count - 1; i >= 0; i--)
        {
            var canvas = _sortedCanvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
                continue;
            var depth = 0;
            if (canvas.RaycastTop(screenPoint, ref result, ref depth))
                return result;
        }
        return default;
    }

    /// <summary>Whether the pointer is over any UI raycast target.</summary>
    public bool IsPointerOverGameObject() => _pointers[0].PointerEnter is not null;

    private void SortCanvases()
    {
        // draw order: camera canvases, then overlays; lower sorting order first; equal orders keep
        // the order they were enabled in
        _sortedCanvases.Clear();
        var canvases = _world.Canvases.CanvasList;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = _sortedCanvases.Count;
            _sortedCanvases.Add(c);
            while (j > 0 && _sortedCanvases[j - 1].DrawKey > c.DrawKey)
            {
                _sortedCanvases[j] = _sortedCanvases[j - 1];
                j--;
            }
            _sortedCanvases[j] = c;
        }
    }

    internal IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        SortCanvases();
        return _sortedCanvases;
    }

    void IWorldSystem.Run() => Process();

    internal void Process()
    {
        if (_selected is not null && !_selected.IsAlive)
            _selected = null;
        if (_selected is not null)
        {
            _baseData.Reset();
            ExecuteEvents.Execute(_selected, _baseData, ExecuteEvents.UpdateSelected);
        }
        if (!SendPointerEvents)
        {
            for (var b = 0; b < Buttons; b++)
                _held[b] = _world.Input.GetMouseButton(b);
            return;
        }

        var input = _world.Input;
        if (NothingToSend(input))
        {
            // no canvas to hit and no pointer holding anything: only the pointers' positions move
            var position = input.MousePosition;
            var delta = _hasPosition ? position - _pointers[0].Position : Vector2.Zero;
            _hasPosition = true;
            for (var b = 0; b < Buttons; b++)
            {
                var data = _pointers[b];
                data.Reset();
                data.Position = position;
                data.Delta = delta;
                data.ScrollDelta = Vector2.Zero;
                data.PointerCurrentRaycast = default;
            }
            return;
        }
        for (var b = 0; b < Buttons; b++)
        {
            _pointers[b].Reset();
            _pointers[b].ScrollDelta = b == 0 ? input.MouseScrollDelta : Vector2.Zero;
        }
        _castThisFrame = false;

        // each press and release where it happened, so a press and release inside one frame are
        // still down, up and click, and a drag that ended inside the frame still ends
        var events = input.MouseButtonEvents;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            MoveTo(e.Position);
            var data = _pointers[e.Button];
            _held[e.Button] = e.Pressed;
            if (e.Pressed)
                Press(data, _over, _hit);
            else
                Release(data, _over);
        }
        _castThisFrame = false;
        MoveTo(input.MousePosition);

        var left = _pointers[0];
        if (left.ScrollDelta != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(_over, left, ExecuteEvents.Scroll);
    }

    /// <summary>Brings the pointers to a position: what is under it, enter and exit, and drags of
    /// held buttons. One ray cast per position per frame.</summary>
    private void MoveTo(Vector2 position)
    {
        if (_castThisFrame && position == _pointers[0].Position)
            return;
        var delta = _hasPosition ? position - _pointers[0].Position : Vector2.Zero;
        _hasPosition = true;
        _castThisFrame = true;
        _hit = Raycast(position);
        _over = _hit.GameObject;
        for (var b = 0; b < Buttons; b++)
        {
            var data = _pointers[b];
            data.Position = position;
            data.Delta = delta;
            data.PointerCurrentRaycast = _hit;
            if (b == 0)
                UpdateEnterExit(data, _over);
            if (_held[b] || data.Dragging)
                ProcessDrag(data);
        }
    }

    private bool NothingToSend(InputState input)
    {
        if (_world.Canvases.CanvasList.Count > 0 || input.MouseScrollDelta != Vector2.Zero || input.MouseButtonEvents.Length > 0)
            return false;
        for (var b = 0; b < Buttons; b++)
        {
            var data = _pointers[b];
            if (input.GetMouseButton(b) || input.GetMouseButtonUp(b) || data.Dragging
                || data.PointerEnter is not null || data.PointerPress is not null || data.PointerDrag is not null)
                return false;
        }
        return true;
    }

    private void Press(PointerEventData data, GameObject? over, RaycastResult hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PressEventCamera = EventCameraOf(over);

        // pressing elsewhere than the selected object clears the selection
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, _selected))
            SetSelectedGameObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = (float)(_world.Time.UnscaledTime);
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < 0.3f)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    /// <summary>The camera that draws the root canvas above an object; none for canvases drawn
    /// straight onto the screen, whose world units are pixels.</summary>
    private static Camera? EventCameraOf(GameObject? go)
    {
        Canvas? root = null;
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
                root = canvas;
        }
        return root is { DrawnByCamera: true } ? root.WorldCamera : null;
    }

    private static void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.EligibleForClick = false;
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving())
            return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
            // once dragged, the press is no longer a click, even on an object that takes both
            data.EligibleForClick = false;
        }
        if (!data.Dragging)
            return;
        // a drag takes over from the press: the pressed object gets no click
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private bool ShouldStartDrag(PointerEventData data)
        => !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    private static void UpdateEnterExit(PointerEventData data, GameObject? over)
    {
        var previous = data.PointerEnter;
        if (ReferenceEquals(previous, over))
            return;
        var common = CommonRoot(previous, over);
        for (var t = previous?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExit);
        data.PointerEnter = over;
        for (var t = over?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnter);
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !a.IsAlive || !b.IsAlive)
            return null;
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                    return ta;
            }
        }
        return null;
    }
}
