using System.Collections.Concurrent;

namespace Orvanta.Engine;

/// <summary>A named way of drawing. The running application keeps a library of shaders by name;
/// materials loaded from bundles carry stand-ins with the same names, which scripts re-bind to
/// the application's own through <see cref="Find"/>.</summary>
public sealed class Shader : EngineObject
{
    private static readonly ConcurrentDictionary<string, Shader> s_library = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var name in new[] { "UI/Default", "Sprites/Default", "Unlit/Transparent", "Unlit/Texture", "Particles/Alpha Blended",
                     "Legacy Shaders/Particles/Alpha Blended", "Mobile/Particles/Alpha Blended", "Particles/Standard Unlit" })
            Register(new Shader(name, BlendMode.Alpha, builtIn: true));
        foreach (var name in new[] { "Particles/Additive", "Legacy Shaders/Particles/Additive", "Mobile/Particles/Additive", "UI/Additive" })
            Register(new Shader(name, BlendMode.Additive, builtIn: true));
        foreach (var name in new[] { "Particles/Multiply", "Legacy Shaders/Particles/Multiply" })
            Register(new Shader(name, BlendMode.Multiply, builtIn: true));
    }

    private Shader(string name, BlendMode blend, bool builtIn)
    {
        Name = name;
        Blend = blend;
        IsBuiltIn = builtIn;
    }

    /// <summary>A shader that is not (yet) in the library, such as one read from a bundle.</summary>
    public static Shader CreateStandIn(string name, BlendMode blend = BlendMode.Alpha) => new(name, blend, builtIn: false);

    public BlendMode Blend { get; }

    /// <summary>Part of the running application's library (not a stand-in).</summary>
    public bool IsBuiltIn { get; }

    /// <summary>Whether this machine can draw it; stand-ins from bundles cannot until re-bound.</summary>
    public bool IsSupported => IsBuiltIn || s_library.ContainsKey(Name);

    /// <summary>The application's shader of that name, or none.</summary>
    public static Shader? Find(string name) => s_library.TryGetValue(name, out var s) ? s : null;

    public static void Register(Shader shader) => s_library[shader.Name] = shader;

    internal override void DestroyNow() => MarkDestroyed();
}
