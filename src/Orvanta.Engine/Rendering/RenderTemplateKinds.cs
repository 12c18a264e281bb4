using Orvanta.Engine.Templates;

namespace Orvanta.Engine;

/// <summary>The world-space components an object template may carry, with their settings:
/// "SpriteRenderer" {"sprite": {"$sprite": "foil"}, "color": "#rrggbbaa", "sortingOrder": 1},
/// "BoxCollider2D" {"size": [w, h], "offset": [x, y]} (local units; without a size it takes the
/// extent of the object's sprite, else one unit),
/// "ParticleSystem" {"emissionRate", "startLifetime", "startSpeed", "startSize", "startColor",
/// "maxParticles", "loop", "duration", "playOnAwake"} and "ParticleSystemRenderer"
/// {"texture": {"$texture": "coin"}, "shader": "Particles/Additive", "color", "sortingOrder"}.</summary>
[TemplateComponentSource]
public static class RenderTemplateKinds
{
    public static void Register()
    {
        TemplateComponents.Register(nameof(SpriteRenderer), static (go, s, context) =>
        {
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.Sprite = context.Sprite(s, "sprite");
            renderer.Color = TemplateJson.Color(s, "color", renderer.Color);
            renderer.SortingOrder = TemplateJson.Int(s, "sortingOrder", renderer.SortingOrder);
        });
        TemplateComponents.Register(nameof(ParticleSystem), static (go, s, _) =>
        {
            var system = go.AddComponent<ParticleSystem>();
            system.PlayOnAwake = TemplateJson.Bool(s, "playOnAwake", system.PlayOnAwake);
            // a system that is not to play on awake may have begun as it was added
            if (!system.PlayOnAwake)
                system.Stop(clear: true);
            system.EmissionRate = TemplateJson.Float(s, "emissionRate", system.EmissionRate);
            system.StartLifetime = TemplateJson.Float(s, "startLifetime", system.StartLifetime);
            system.StartSpeed = TemplateJson.Float(s, "startSpeed", system.StartSpeed);
            system.StartSize = TemplateJson.Float(s, "startSize", system.StartSize);
            system.StartColor = TemplateJson.Color(s, "startColor", system.StartColor);
            system.MaxParticles = TemplateJson.Int(s, "maxParticles", system.MaxParticles);
            system.Loop = TemplateJson.Bool(s, "loop", system.Loop);
            system.Duration = TemplateJson.Float(s, "duration", system.Duration);
        });
        TemplateComponents.Register(nameof(ParticleSystemRenderer), static (go, s, context) =>
        {
            var renderer = go.AddComponent<ParticleSystemRenderer>();
            var shader = Shader.Find(TemplateJson.String(s, "shader", "Particles/Alpha Blended")!) ?? Shader.Find("Particles/Alpha Blended")!;
            renderer.Material = new Material(shader)
            {
                MainTexture = context.Texture(s, "texture"),
                Color = TemplateJson.Color(s, "color", Color.White),
            };
            renderer.SortingOrder = TemplateJson.Int(s, "sortingOrder", renderer.SortingOrder);
        });
        TemplateComponents.Register(nameof(BoxCollider2D), static (go, s, _) =>
        {
            var box = go.AddComponent<BoxCollider2D>();
            var fitted = go.GetComponent<SpriteRenderer>()?.Sprite is { } sprite ? sprite.Bounds.Size : box.Size;
            box.Size = TemplateJson.Vector2(s, "size", fitted);
            box.Offset = TemplateJson.Vector2(s, "offset", box.Offset);
        });
    }
}
