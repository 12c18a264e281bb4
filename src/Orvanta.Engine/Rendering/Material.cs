/*
 * Pairs a shader with a colour, an optional texture and a queue number. Both constructors and the
 * setter keep the shader non-null, so code that reads Shader need not check it.
 */
namespace Orvanta.Engine;

/// <summary>A shader with its settings: a colour and a main texture.</summary>
public sealed class Material : EngineObject
{
    private Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of another material's settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The shader reference is shared, not cloned; assigning a property on one material later
        // leaves the other as it was.
        _shader = source._shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueue = source.RenderQueue;
        Name = source.Name;
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    public int RenderQueue { get; set; } = 3000;

    internal override void DestroyNow() => MarkDestroyed();
}
