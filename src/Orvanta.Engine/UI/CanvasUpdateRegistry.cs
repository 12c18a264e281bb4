/*
 * Collects UI elements that need rebuilding and runs them in one pass, layout before graphics.
 * Registration fills a queue and a matching set for each kind. PerformUpdate fits the canvases and
 * checks the layout groups, then RunLayout and RunGraphics each move their queue into the shared
 * _running list and step through the phases. Layout requests made during the layout pass wait in
 * _deferredLayout and are queued again at the end.
 */
namespace Orvanta.Engine.UI;

/// <summary>Elements registered for the next canvas rebuild, run once per frame after the late
/// updates (or at once through <see cref="ForceUpdateCanvases"/>). Layout elements run parents
/// before children. Registering while a rebuild runs puts the element on the following one.</summary>
public sealed class CanvasUpdateRegistry : IWorldSystem
{
    private readonly World _world;
    private readonly List<ICanvasElement> _layoutQueue = new(32);
    /// <summary>
    /// Mirrors _layoutQueue for quick duplicate checks by reference, while the list keeps
    /// registration order; change both together.
    /// </summary>
    private readonly HashSet<ICanvasElement> _layoutSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<ICanvasElement> _graphicQueue = new(32);
    private readonly HashSet<ICanvasElement> _graphicSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<ICanvasElement> _deferredLayout = new(8);
    /// <summary>
    /// Shared by the layout and graphics passes, which is possible only because they run one after
    /// the other and _performing blocks nested updates.
    /// </summary>
    private readonly List<ICanvasElement> _running = new(32);
    private readonly List<int> _depths = new(32);
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<LayoutGroup> _layoutGroups = new(16);
    private bool _performing;

    internal CanvasUpdateRegistry(World world) => _world = world;

    public bool IsRebuildingLayout { get; private set; }
    public bool IsRebuildingGraphics { get; private set; }

    internal List<Canvas> CanvasList => _canvases;

    public static CanvasUpdateRegistry Current => World.CurrentOrThrow.Canvases;

    /// <summary>
    /// True means newly queued. False means either already queued or, during the layout pass, held
    /// back for a later update.
    /// </summary>
    public bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (IsRebuildingLayout)
        {
            if (!_deferredLayout.Contains(element))
                _deferredLayout.Add(element);
            return false;
        }
        if (!_layoutSet.Add(element))
            return false;
        _layoutQueue.Add(element);
        return true;
    }

    /// <summary>
    /// Unlike the plain call, this drops the request during the layout pass instead of deferring
    /// it.
    /// </summary>
    public bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
        => !IsRebuildingLayout && RegisterCanvasElementForLayoutRebuild(element);

    public bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (IsRebuildingGraphics || !_graphicSet.Add(element))
            return false;
        _graphicQueue.Add(element);
        return true;
    }

    /// <summary>
    /// Leaves _running alone, so an element taken out in the middle of a pass still gets its
    /// remaining phases unless it reports itself destroyed.
    /// </summary>
    public void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (_layoutSet.Remove(element))
            _layoutQueue.Remove(element);
        if (_graphicSet.Remove(element))
            _graphicQueue.Remove(element);
        _deferredLayout.Remove(element);
    }

    public bool IsQueuedForLayout(ICanvasElement element) => _layoutSet.Contains(element) || _deferredLayout.Contains(element);

    /// <summary>Runs every pending rebuild now.</summary>
    public void ForceUpdateCanvases() => PerformUpdate();

    void IWorldSystem.Run() => PerformUpdate();

    internal void PerformUpdate()
    {
        // a rebuild that forces another rebuild would loop; the outer one finishes the work
        if (_performing)
            return;
        _performing = true;
        try
        {
            // Canvases are fitted first so that layout works from the current screen size.
            for (var i = 0; i < _canvases.Count; i++)
                _canvases[i].FitToScreen(_world.Screen);
            for (var i = 0; i < _layoutGroups.Count; i++)
                _layoutGroups[i].CheckChildrenChanged();
            // Graphics registered while layout runs are picked up by RunGraphics in this same
            // update, so the order matters.
            RunLayout();
            RunGraphics();
        }
        finally
        {
            // Reset here as well as in the passes, since an exception that escapes a pass would
            // otherwise block later updates and registrations.
            _performing = false;
            IsRebuildingLayout = false;
            IsRebuildingGraphics = false;
        }
        if (_deferredLayout.Count > 0)
        {
            // IsRebuildingLayout is false by now, so these go into the real queue; if it were
            // still true, they would go back to the deferred list and be lost in the Clear below.
            for (var i = 0; i < _deferredLayout.Count; i++)
                RegisterCanvasElementForLayoutRebuild(_deferredLayout[i]);
            _deferredLayout.Clear();
        }
    }

    private void RunLayout()
    {
        if (_layoutQueue.Count == 0)
            return;
        IsRebuildingLayout = true;
        _running.Clear();
        // Emptying the queue and set before the callbacks lets an element register again later,
        // for example for layout during the graphics pass, which then waits for the next update.
        _running.AddRange(_layoutQueue);
        _layoutQueue.Clear();
        _layoutSet.Clear();
        SortByDepth(_running);
        // Each phase finishes for the whole list before the next begins, so Layout can rely on
        // every Prelayout call having been made.
        for (var phase = CanvasUpdate.Prelayout; phase <= CanvasUpdate.PostLayout; phase++)
        {
            for (var i = 0; i < _running.Count; i++)
                RebuildGuarded(_running[i], phase);
        }
        for (var i = 0; i < _running.Count; i++)
        {
            if (!_running[i].IsDestroyed())
                _running[i].LayoutComplete();
        }
        _running.Clear();
        IsRebuildingLayout = false;
    }

    private void RunGraphics()
    {
        if (_graphicQueue.Count == 0)
            return;
        IsRebuildingGraphics = true;
        _running.Clear();
        _running.AddRange(_graphicQueue);
        _graphicQueue.Clear();
        _graphicSet.Clear();
        for (var phase = CanvasUpdate.PreRender; phase <= CanvasUpdate.LatePreRender; phase++)
        {
            for (var i = 0; i < _running.Count; i++)
                RebuildGuarded(_running[i], phase);
        }
        for (var i = 0; i < _running.Count; i++)
        {
            if (!_running[i].IsDestroyed())
                _running[i].GraphicUpdateComplete();
        }
        _running.Clear();
        IsRebuildingGraphics = false;
    }

    /// <summary>
    /// An exception from one element is logged and the loop goes on, so the others still rebuild.
    /// </summary>
    private static void RebuildGuarded(ICanvasElement element, CanvasUpdate phase)
    {
        if (element.IsDestroyed())
            return;
        try
        {
            element.Rebuild(phase);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"canvas rebuild ({phase}) of {element.Transform.Name}");
        }
    }

    private void SortByDepth(List<ICanvasElement> elements)
    {
        // a stable insertion sort on the number of ancestors: parents before children, no allocation
        _depths.Clear();
        // Destroyed elements count as depth 0 so that their transform is not read.
        for (var i = 0; i < elements.Count; i++)
            _depths.Add(elements[i].IsDestroyed() ? 0 : Depth(elements[i].Transform));
        for (var i = 1; i < elements.Count; i++)
        {
            var e = elements[i];
            var d = _depths[i];
            var j = i - 1;
            // The strict comparison keeps equal depths in registration order. Depths 2, 0, 1
            // become 0, 2, 1 and then 0, 1, 2, with _depths shifted in step with the elements.
            while (j >= 0 && _depths[j] > d)
            {
                elements[j + 1] = elements[j];
                _depths[j + 1] = _depths[j];
                j--;
            }
            elements[j + 1] = e;
            _depths[j + 1] = d;
        }
    }

    /// <summary>
    /// Counts ancestors, so a root gives 0 and its grandchild 2.
    /// </summary>
    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }

    // kept on the rectangle itself: marking is asked for many times a frame, and the rebuilder
    // goes when its rectangle does
    internal static LayoutRebuilder RebuilderFor(RectTransform root) => root.LayoutRebuilder ??= new LayoutRebuilder(root);

    /// <summary>
    /// Holding a canvas once means a single RemoveCanvas is enough, and removing one that is absent
    /// does nothing.
    /// </summary>
    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddLayoutGroup(LayoutGroup group)
    {
        if (!_layoutGroups.Contains(group))
            _layoutGroups.Add(group);
    }

    internal void RemoveLayoutGroup(LayoutGroup group) => _layoutGroups.Remove(group);
}
