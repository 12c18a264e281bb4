namespace Orvanta.Engine;

/// <summary>A component the world's animation step advances each frame while it is enabled.</summary>
internal interface IAnimated
{
    void Animate(float deltaTime);
}
