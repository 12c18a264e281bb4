using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>Screen-point conversions and edge placement for layout rectangles. Canvases drawn
/// straight onto the screen use pixels as world units (y up), so their camera is none.</summary>
public static class RectTransformUtility
{
    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        Vector3 origin;
        Vector3 direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, -1000f);
            direction = Vector3.UnitZ;
        }
        else
        {
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            direction = camera.Forward;
        }
        // the rectangle's plane is spanned by its world x and y axes: read from the cached world
        // matrix instead of multiplying the rotations of every parent on each hit test
        var world = rect.LocalToWorld;
        var normal = Vector3.Cross(new Vector3(world.M11, world.M12, world.M13), new Vector3(world.M21, world.M22, world.M23));
        var length = normal.Length();
        if (length < 1e-12f)
        {
            worldPoint = default;
            return false;
        }
        normal /= length;
        var planePoint = world.Translation;
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        var distance = Vector3.Dot(planePoint - origin, normal) / denominator;
        worldPoint = origin + direction * distance;
        return true;
    }

    /// <summary>A screen point in the rectangle's local space (origin at the pivot, y up).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point to a screen point: identity for screen canvases, the camera otherwise.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
            return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Anchors the rectangle to one parent edge, with an inset from it and a size along that axis.</summary>
    public static void SetInsetAndSizeFromParentEdge(this RectTransform rect, RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchorValue = end ? 1f : 0f;
        rect.AnchorMin = With(rect.AnchorMin, axis, anchorValue);
        rect.AnchorMax = With(rect.AnchorMax, axis, anchorValue);
        rect.SizeDelta = With(rect.SizeDelta, axis, size);
        var pivot = axis == 0 ? rect.Pivot.X : rect.Pivot.Y;
        var position = end ? -inset - size * (1f - pivot) : inset + size * pivot;
        rect.AnchoredPosition = With(rect.AnchoredPosition, axis, position);
    }

    internal static Vector2 With(Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
        return v;
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
