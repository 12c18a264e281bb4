namespace Orvanta.Scripting.Modules;

/// <summary>The native libraries scripts may require, opened at start-up in the host's order as
/// far as each exists here.</summary>
internal static class NativeModules
{
    /// <summary>Compiled C libraries with no port here: require names them clearly.</summary>
    public static readonly string[] Unavailable = ["protobuf.c"];

    public static void Open(LuaRuntime rt)
    {
        BitModule.Open(rt);
        Sockets.SocketCoreModule.Open(rt);
        Mime.MimeCoreModule.Open(rt);
        CJsonModule.Open(rt);
        LpegModule.Open(rt);
        Pb.PbModule.Open(rt);
        Sproto.SprotoModule.Open(rt);
    }
}

/// <summary>Per-state data of the native modules.</summary>
internal sealed class NativeModuleState
{
    public List<CJsonConfig> JsonConfigs { get; } = [];
    public CJsonEncoder JsonEncoder { get; } = new();
    public CJsonDecoder JsonDecoder { get; } = new();

    /// <summary>The scripts' sockets by the address of the userdata that stands for each.</summary>
    public Dictionary<IntPtr, Sockets.ScriptSocket> Sockets { get; } = [];

    public System.Buffers.ArrayBufferWriter<byte> SocketScratch { get; } = new(Orvanta.Scripting.Modules.Sockets.ScriptSocket.BufferSize);

    // a match-time capture may match again from inside a match: one matcher per depth
    public Stack<LpegMatcher> LpegMatchers { get; } = new();

    public Pb.PbState Pb { get; } = new();

    public Sproto.SprotoCodec Sproto { get; } = new();
    // a hook may encode or decode from inside an encode or decode: one codec per depth
    private readonly Stack<Pb.PbCodec> _pbCodecs = new();

    public Pb.PbCodec RentPbCodec() => _pbCodecs.Count > 0 ? _pbCodecs.Pop() : new Pb.PbCodec(Pb);

    public void ReturnPbCodec(Pb.PbCodec codec) => _pbCodecs.Push(codec);
}
