/*
 * Checks shader lookup by name and the drawing of a particle system, on the world and frame loop
 * of a UiFixture. The particle test swaps the world's renderer for a RecordingRenderer, steps
 * frames, then compares the recorded quads with the live particle count, telling dots from streaks
 * by their texture.
 */
using System.Numerics;

using Orvanta.Engine.Tests.UI;

namespace Orvanta.Engine.Tests.Rendering;

public sealed class ParticleAndShaderTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ShadersAreFoundByNameAndStandInsFromBundlesCanBeReBound()
    {
        var additive = Shader.Find("Particles/Additive");
        Assert.NotNull(additive);
        Assert.Equal(BlendMode.Additive, additive.Blend);
        Assert.Null(Shader.Find("Custom/Nowhere"));

        var standIn = Shader.CreateStandIn("Particles/Additive");
        var material = new Material(standIn);
        Assert.NotSame(additive, material.Shader);
        material.Shader = Shader.Find(material.Shader.Name)!;
        Assert.Same(additive, material.Shader);
    }

    [Fact]
    public void AParticleSystemEmitsAtItsRateAndIsDrawnWithItsMaterialAndTrail()
    {
        new GameObject("Main Camera").AddComponent<Camera>();
        var go = new GameObject("sparks");
        var system = go.AddComponent<ParticleSystem>();
        system.EmissionRate = 30;
        system.StartLifetime = 10;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        var dot = new Texture2D(2, 2, "dot");
        renderer.Material = new Material(Shader.Find("Particles/Additive")!) { MainTexture = dot };
        var streak = new Texture2D(2, 2, "streak");
        renderer.TrailMaterial = new Material(Shader.Find("Particles/Alpha Blended")!) { MainTexture = streak };
        var recorder = new RecordingRenderer();
        _ui.World.Render.Renderer = recorder;

        _ui.Runner.Frames(30, 1f / 60f);
        // 30 frames of 1/60 s make 0.5 s, so 30 per second gives 15; rounding in the summed frame
        // times can hold the last one back. The 10 s lifetime keeps any from expiring meanwhile.
        Assert.InRange(system.ParticleCount, 14, 15);
        // every particle that has moved gets a streak first, then its dot
        Assert.Equal(system.ParticleCount, recorder.Quads.Count(q => q.Texture == dot));
        // The newest particle may not have moved yet and so may lack a streak.
        Assert.InRange(recorder.Quads.Count(q => q.Texture == streak), system.ParticleCount - 1, system.ParticleCount);

        system.Stop(clear: true);
        _ui.Frame();
        Assert.Empty(recorder.Quads);
    }
}
