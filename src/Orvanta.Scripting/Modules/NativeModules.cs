namespace Orvanta.Scripting.Modules;

/// <summary>The native libraries scripts may require, opened at start-up.</summary>
internal static class NativeModules
{
    /// <summary>Compiled C libraries with no port here: require names them clearly.</summary>
    public static readonly string[] Unavailable = ["pb", "sproto.core", "protobuf.c", "lpeg", "mime.core"];

    public static void Open(LuaRuntime rt)
    {
    }
}
