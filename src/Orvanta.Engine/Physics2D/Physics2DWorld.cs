/*
 * Keeps colliders in the order they were enabled and answers point queries by walking that list
 * backwards. Colliders add and remove themselves in OnEnable and OnDisable, so enabling one again
 * moves it to the end, where it is found first.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>The enabled 2D colliders of one world.</summary>
public sealed class Physics2DWorld
{
    private readonly List<Collider2D> _colliders = new(16);

    internal void Add(Collider2D c)
    {
        // A second entry would outlive one Remove and show up twice in OverlapPointAll.
        if (!_colliders.Contains(c))
            _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>The most recently enabled collider on a layer of the mask that contains the point.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.AllLayers)
    {
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            // The cheap state and layer tests run before the shape test.
            if (c.IsActiveAndEnabled && (layerMask & (1 << c.GameObject.Layer)) != 0 && c.OverlapPoint(point))
                return c;
        }
        return null;
    }

    /// <summary>
    /// Replaces the contents of the caller's list, newest collider first, and returns the count.
    /// </summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = Physics2D.AllLayers)
    {
        results.Clear();
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.IsActiveAndEnabled && (layerMask & (1 << c.GameObject.Layer)) != 0 && c.OverlapPoint(point))
                results.Add(c);
        }
        return results.Count;
    }
}
