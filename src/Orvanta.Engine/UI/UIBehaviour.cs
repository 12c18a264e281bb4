namespace Orvanta.Engine.UI;

/// <summary>Base of the UI components: knows its rectangle and hears when the rectangle's size
/// or parent changes. Subclasses that override <see cref="Awake"/> or <see cref="OnDestroy"/>
/// call the base, which (un)subscribes from the rectangle.</summary>
public abstract class UIBehaviour : Behaviour
{
    [NotCopied] private Action<RectTransform>? _dimensionsHandler;
    [NotCopied] private RectTransform? _subscribed;

    /// <summary>The object's layout rectangle (UI components live on objects that have one).</summary>
    public RectTransform RectTransform
        => GameObject.RectTransform ?? throw new InvalidOperationException($"'{Name}' has no layout rectangle");

    internal RectTransform? RectTransformOrNull => GameObject.RectTransform;

    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>Destroyed, or on its way out.</summary>
    public bool IsDestroyed() => !IsAlive || IsDestroying;

    protected internal override void Awake()
    {
        if (GameObject.RectTransform is { } rt)
        {
            _dimensionsHandler ??= _ => OnRectTransformDimensionsChange();
            rt.DimensionsChanged += _dimensionsHandler;
            _subscribed = rt;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_subscribed is not null && _dimensionsHandler is not null)
            _subscribed.DimensionsChanged -= _dimensionsHandler;
        _subscribed = null;
    }

    /// <summary>The rectangle's size may have changed, or it moved to another parent.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }
}
