namespace Slots;

/// <summary>When a scroll bar of the view is shown.</summary>
public enum ScrollbarVisibility
{
    /// <summary>Always shown.</summary>
    Permanent = 0,

    /// <summary>Shown only when the content is larger than the view on that axis.</summary>
    AutoHide = 1,

    /// <summary>As <see cref="AutoHide"/>, and the viewing window grows into the space of the hidden bar.</summary>
    AutoHideAndExpandViewport = 2,
}
