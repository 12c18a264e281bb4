namespace Orvanta.Engine;

/// <summary>Which rectangle properties a component drives; kept for editing tools, it changes nothing.</summary>
public struct DrivenRectTransformTracker
{
    public readonly void Add(object driver, RectTransform rect, DrivenTransformProperties properties) { }
    public readonly void Clear() { }
}
