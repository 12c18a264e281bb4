using System.Numerics;

namespace Orvanta.Engine.UI;

/// <summary>What a ray cast found: the graphic's object, its canvas order and where it was hit.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject is not null;
}
