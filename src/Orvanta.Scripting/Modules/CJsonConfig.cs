namespace Orvanta.Scripting.Modules;

/// <summary>Settings of one cjson instance (the module, cjson.safe, or one made by cjson.new()).
/// It lives inside a Lua userdata held by that instance's functions, so an instance and its
/// settings go away together.</summary>
internal struct CJsonConfig
{
    public bool SparseConvert;
    public int SparseRatio;
    public int SparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int NumberPrecision;
    /// <summary>0 refuse, 1 write nan/inf, 2 write null.</summary>
    public int EncodeInvalidNumbers;
    public bool DecodeInvalidNumbers;
    public bool KeepBuffer;
    public bool EmptyTableAsObject;

    public static CJsonConfig Defaults => new()
    {
        SparseRatio = 2,
        SparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        NumberPrecision = 14,
        DecodeInvalidNumbers = true,
        KeepBuffer = true,
        EmptyTableAsObject = true,
    };
}
