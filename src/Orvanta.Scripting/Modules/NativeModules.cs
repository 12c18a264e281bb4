namespace Orvanta.Scripting.Modules;

/// <summary>The native libraries scripts may require, opened at start-up in the host's order as
/// far as each exists here.</summary>
internal static class NativeModules
{
    /// <summary>Compiled C libraries with no port here: require names them clearly.</summary>
    public static readonly string[] Unavailable = ["pb", "sproto.core", "protobuf.c", "mime.core"];

    public static void Open(LuaRuntime rt)
    {
        BitModule.Open(rt);
        SocketCoreModule.Open(rt);
        CJsonModule.Open(rt);
        LpegModule.Open(rt);
    }
}

/// <summary>Per-state data of the native modules.</summary>
internal sealed class NativeModuleState
{
    public List<CJsonConfig> JsonConfigs { get; } = [];
    public CJsonEncoder JsonEncoder { get; } = new();
    public CJsonDecoder JsonDecoder { get; } = new();
    // a match-time capture may match again from inside a match: one matcher per depth
    public Stack<LpegMatcher> LpegMatchers { get; } = new();
}
