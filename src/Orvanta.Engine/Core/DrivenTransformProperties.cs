/*
 * Gives each axis of a rectangle property its own bit, so one value passed to
 * DrivenRectTransformTracker.Add can name several.
 */
namespace Orvanta.Engine;

[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 2,
    AnchoredPositionY = 4,
    AnchorMinX = 16,
    AnchorMinY = 32,
    AnchorMaxX = 64,
    AnchorMaxY = 128,
    SizeDeltaX = 256,
    SizeDeltaY = 512,
    PivotX = 1024,
    PivotY = 2048,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    /// <summary>
    /// Covers all four anchor bits: 48 | 192 = 240.
    /// </summary>
    Anchors = AnchorMin | AnchorMax,
}
