namespace Orvanta.Scripting.Modules;

/// <summary>Settings of one cjson instance (the module, or one made by cjson.new()).</summary>
internal sealed class CJsonConfig
{
    public bool SparseConvert { get; set; }
    public int SparseRatio { get; set; } = 2;
    public int SparseSafe { get; set; } = 10;
    public int EncodeMaxDepth { get; set; } = 1000;
    public int DecodeMaxDepth { get; set; } = 1000;
    public int NumberPrecision { get; set; } = 14;
    /// <summary>0 refuse, 1 write nan/inf, 2 write null.</summary>
    public int EncodeInvalidNumbers { get; set; }
    public bool DecodeInvalidNumbers { get; set; } = true;
    public bool EmptyTableAsObject { get; set; } = true;
}

/// <summary>A cjson error: raised by cjson, returned as nil and the message by cjson.safe.</summary>
internal sealed class CJsonException : Exception
{
    public CJsonException(string message) : base(message) { }
    public CJsonException() { }
    public CJsonException(string message, Exception inner) : base(message, inner) { }
}
