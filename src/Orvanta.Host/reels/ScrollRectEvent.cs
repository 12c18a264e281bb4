using System.Numerics;
using Orvanta.Engine.UI;

namespace Slots;

/// <summary>Raised with the view's normalized position whenever the content or the boxes moved.</summary>
public sealed class ScrollRectEvent : UIEvent<Vector2>;
