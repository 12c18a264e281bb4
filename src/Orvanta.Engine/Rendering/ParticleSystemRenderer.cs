/*
 * Turns each live particle into screen-space quads: an optional trail streak first, then the
 * particle's own quad over it. It only reads the particle system, so positions and ages are those
 * left by the latest update or burst.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>Draws a particle system's particles with its material, and a short streak behind
/// each moving particle with the trail material when there is one.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NotCopied] private ParticleSystem? _system;

    public Material? TrailMaterial { get; set; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _system = GetComponent<ParticleSystem>();
    }

    internal override void Draw(Camera camera, IRenderer renderer)
    {
        var system = _system ??= GetComponent<ParticleSystem>();
        if (system is null)
            return;
        var material = Material;
        var texture = material?.MainTexture;
        var blend = material?.Shader.Blend ?? BlendMode.Alpha;
        var half = system.StartSize * 0.5f;
        foreach (ref readonly var p in system.Particles)
        {
            // Falls evenly from 1 at birth towards 0: a particle aged 0.25 with a lifetime of 1
            // keeps 0.75 of its alpha.
            var fade = 1f - p.Age / p.Lifetime;
            var color = system.StartColor * (material?.Color ?? Color.White);
            var tint = (color with { A = color.A * fade }).ToColor32();
            // Without movement the streak has no direction, and normalising a zero vector would
            // give NaN corners.
            if (TrailMaterial is { } trail && p.Previous != p.Position)
            {
                var a = ToScreen(camera, p.Previous);
                var b = ToScreen(camera, p.Position);
                // The direction from a to b turned a quarter and scaled to 2, so the streak is 4
                // screen units wide. For a = (0, 0) and b = (10, 0), across is (0, 2).
                var across = Vector2.Normalize(new Vector2(-(b.Y - a.Y), b.X - a.X)) * 2f;
                var streak = new Quad
                {
                    BottomLeft = a - across, TopLeft = a + across, TopRight = b + across, BottomRight = b - across,
                    UvMin = Vector2.Zero, UvMax = Vector2.One,
                };
                var trailColor = trail.Color with { A = trail.Color.A * fade };
                renderer.DrawQuad(trail.MainTexture, streak, trailColor.ToColor32(), trail.Shader.Blend);
            }
            var min = ToScreen(camera, p.Position - new Vector3(half, half, 0));
            var max = ToScreen(camera, p.Position + new Vector3(half, half, 0));
            renderer.DrawQuad(texture, Quad.FromRect(Rect.FromMinMax(min, max), Vector2.Zero, Vector2.One), tint, blend);
        }
    }
}
