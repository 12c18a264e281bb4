namespace Orvanta.Scripting;

/// <summary>Where scripts come from. The host's loader reads them from registered script
/// bundles; <c>require</c> and named scripts both go through it.</summary>
public interface IScriptLoader
{
    /// <summary>The bytes of the named script ("Main.lua", "Logic/Game"), or null when no
    /// registered source holds it.</summary>
    byte[]? ReadFile(string fileName);
}
