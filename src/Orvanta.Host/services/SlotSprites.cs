using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>Sprites for the slot screens, filled in on the scene object and read by scripts.</summary>
public sealed class SlotSprites : Behaviour
{
    public List<Sprite> mSprite = [];
}
