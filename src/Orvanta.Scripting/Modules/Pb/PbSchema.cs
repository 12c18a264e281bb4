using System.Text;

namespace Orvanta.Scripting.Modules.Pb;

/// <summary>Field types as descriptor.proto numbers them.</summary>
internal enum PbKind
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public required int Number { get; init; }
    public PbKind Kind { get; set; }
    public int Label { get; init; } // 1 optional, 2 required, 3 repeated
    public string? TypeName { get; init; }
    public string? Default { get; init; }
    public bool Packed { get; set; }
    public string? Oneof { get; set; }
    public int OneofIndex { get; init; } = -1;
    // proto3 scalars without presence are left out when they hold their zero value
    public bool Implicit { get; set; }

    /// <summary>The message or enum type, found on first use: types may arrive in later loads.</summary>
    public PbType? Type { get; set; }

    public bool Repeated => Label == 3;

    /// <summary>Position in the type's fields, in number order.</summary>
    public int Index { get; set; }

    public static string KindName(PbKind k) => k switch
    {
        PbKind.Double => "double", PbKind.Float => "float", PbKind.Int64 => "int64", PbKind.UInt64 => "uint64",
        PbKind.Int32 => "int32", PbKind.Fixed64 => "fixed64", PbKind.Fixed32 => "fixed32", PbKind.Bool => "bool",
        PbKind.String => "string", PbKind.Group => "group", PbKind.Message => "message", PbKind.Bytes => "bytes",
        PbKind.UInt32 => "uint32", PbKind.Enum => "enum", PbKind.SFixed32 => "sfixed32", PbKind.SFixed64 => "sfixed64",
        PbKind.SInt32 => "sint32", _ => "sint64",
    };

    /// <summary>The wire type a single value of this kind travels as.</summary>
    public int WireType => Kind switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => 1,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => 5,
        PbKind.String or PbKind.Bytes or PbKind.Message => 2,
        PbKind.Group => 3,
        _ => 0,
    };

    public bool Packable => WireType is 0 or 1 or 5;
}

internal sealed class PbType
{
    public required string Name { get; init; } // ".pkg.Outer.Inner"
    public required string BaseName { get; init; }
    public bool IsEnum { get; init; }
    public bool IsMap { get; set; }
    public bool Proto3 { get; init; }
    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
    public List<string> Oneofs { get; } = [];
    // enums
    public List<(string Name, int Number)> Values { get; } = [];
    public Dictionary<string, int> ValueByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> NameByValue { get; } = [];
    public Dictionary<int, byte[]> NameBytesByValue { get; } = [];

    /// <summary>Registry reference of a Lua table of the field names by field index, so that
    /// decoding pushes names without hashing them again; 0 until made.</summary>
    public int NamesRef { get; set; }

    /// <summary>Fields by number, for the numbers below 256 (most of them).</summary>
    public PbField?[] Dense { get; private set; } = [];

    public PbField? Field(int number)
    {
        if ((uint)number < (uint)Dense.Length)
            return Dense[number];
        return ByNumber.GetValueOrDefault(number);
    }

    public void Seal()
    {
        Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (var i = 0; i < Fields.Count; i++)
            Fields[i].Index = i;
        foreach (var f in Fields)
        {
            ByNumber[f.Number] = f;
            ByName[f.Name] = f;
        }
        var top = Fields.Count == 0 ? 0 : Math.Min(Fields[^1].Number + 1, 256);
        Dense = new PbField?[top];
        foreach (var f in Fields)
            if (f.Number < top)
                Dense[f.Number] = f;
    }
}

/// <summary>Reads a serialized FileDescriptorSet (what protoc --descriptor_set_out writes) into
/// types. Only the parts of descriptor.proto that encoding and decoding need are read.</summary>
internal sealed class PbSchemaReader(Dictionary<string, PbType> types)
{
    private sealed class Truncated() : Exception("truncated descriptor");

    /// <summary>Loads every file; returns the offset reached and whether the data was whole.</summary>
    public (bool Ok, int Pos) Load(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        try
        {
            var pending = new List<PbType>();
            while (!r.End)
            {
                var (field, wire) = r.Tag();
                if (field == 1 && wire == 2)
                    ReadFile(r.Bytes(), pending);
                else
                    r.Skip(wire);
            }
            foreach (var t in pending)
                types[t.Name] = t;
            return (true, r.Pos);
        }
        catch (Exception e) when (e is Truncated or PbDecodeException)
        {
            return (false, r.Pos);
        }
    }

    private static string Text(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    private static void ReadFile(ReadOnlySpan<byte> data, List<PbType> into)
    {
        var pkg = "";
        var proto3 = false;
        // the package and syntax may follow the messages: read them first
        var r = new PbReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 2 && wire == 2)
                pkg = Text(r.Bytes());
            else if (field == 12 && wire == 2)
                proto3 = Text(r.Bytes()) == "proto3";
            else
                r.Skip(wire);
        }
        var prefix = pkg.Length > 0 ? "." + pkg : "";
        r = new PbReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 4 && wire == 2)
                ReadMessage(r.Bytes(), prefix, proto3, into);
            else if (field == 5 && wire == 2)
                ReadEnum(r.Bytes(), prefix, into);
            else
                r.Skip(wire);
        }
    }

    private static void ReadMessage(ReadOnlySpan<byte> data, string scope, bool proto3, List<PbType> into)
    {
        var name = "";
        var r = new PbReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 1 && wire == 2)
                name = Text(r.Bytes());
            else
                r.Skip(wire);
        }
        var full = scope + "." + name;
        var type = new PbType { Name = full, BaseName = name, Proto3 = proto3 };
        r = new PbReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 2 && wire == 2)
                type.Fields.Add(ReadField(r.Bytes(), proto3));
            else if (field == 3 && wire == 2)
                ReadMessage(r.Bytes(), full, proto3, into);
            else if (field == 4 && wire == 2)
                ReadEnum(r.Bytes(), full, into);
            else if (field == 7 && wire == 2)
                type.IsMap = ReadMapEntryOption(r.Bytes());
            else if (field == 8 && wire == 2)
                type.Oneofs.Add(ReadName(r.Bytes()));
            else
                r.Skip(wire);
        }
        foreach (var f in type.Fields)
        {
            if (f.OneofIndex >= 0 && f.OneofIndex < type.Oneofs.Count)
                f.Oneof = type.Oneofs[f.OneofIndex];
            f.Implicit = proto3 && !f.Repeated && f.Oneof is null && f.Kind != PbKind.Message;
        }
        type.Seal();
        into.Add(type);
    }

    private static string ReadName(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        var name = "";
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 1 && wire == 2)
                name = Text(r.Bytes());
            else
                r.Skip(wire);
        }
        return name;
    }

    private static bool ReadMapEntryOption(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        var map = false;
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 7 && wire == 0)
                map = r.Varint() != 0;
            else
                r.Skip(wire);
        }
        return map;
    }

    private static PbField ReadField(ReadOnlySpan<byte> data, bool proto3)
    {
        string name = "", typeName = "";
        string? def = null;
        int number = 0, label = 1, kind = 0, oneof = -1;
        bool? packed = null;
        var r = new PbReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            switch (field, wire)
            {
                case (1, 2): name = Text(r.Bytes()); break;
                case (3, 0): number = (int)r.Varint(); break;
                case (4, 0): label = (int)r.Varint(); break;
                case (5, 0): kind = (int)r.Varint(); break;
                case (6, 2): typeName = Text(r.Bytes()); break;
                case (7, 2): def = Text(r.Bytes()); break;
                case (9, 0): oneof = (int)r.Varint(); break;
                case (8, 2):
                {
                    var o = new PbReader(r.Bytes());
                    while (!o.End)
                    {
                        var (of, ow) = o.Tag();
                        if (of == 2 && ow == 0)
                            packed = o.Varint() != 0;
                        else
                            o.Skip(ow);
                    }
                    break;
                }
                default: r.Skip(wire); break;
            }
        }
        var f = new PbField
        {
            Name = name,
            NameBytes = Encoding.UTF8.GetBytes(name),
            Number = number,
            Kind = (PbKind)kind,
            Label = label,
            TypeName = typeName.Length > 0 ? typeName : null,
            Default = def,
            // a proto3 optional field sits in a synthetic oneof of its own, which gives it presence
            OneofIndex = oneof,
        };
        f.Packed = f.Repeated && f.Packable && (packed ?? proto3);
        return f;
    }

    private static void ReadEnum(ReadOnlySpan<byte> data, string scope, List<PbType> into)
    {
        var name = "";
        var values = new List<(string, int)>();
        var r = new PbReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Tag();
            if (field == 1 && wire == 2)
            {
                name = Text(r.Bytes());
            }
            else if (field == 2 && wire == 2)
            {
                var v = new PbReader(r.Bytes());
                var vname = "";
                var vnum = 0;
                while (!v.End)
                {
                    var (vf, vw) = v.Tag();
                    if (vf == 1 && vw == 2)
                        vname = Text(v.Bytes());
                    else if (vf == 2 && vw == 0)
                        vnum = (int)v.Varint();
                    else
                        v.Skip(vw);
                }
                values.Add((vname, vnum));
            }
            else
            {
                r.Skip(wire);
            }
        }
        var type = new PbType { Name = scope + "." + name, BaseName = name, IsEnum = true };
        foreach (var (n, v) in values)
        {
            type.Values.Add((n, v));
            type.ValueByName[n] = v;
            if (!type.NameByValue.ContainsKey(v))
            {
                type.NameByValue[v] = n;
                type.NameBytesByValue[v] = Encoding.UTF8.GetBytes(n);
            }
        }
        into.Add(type);
    }
}

/// <summary>A failure while reading protobuf data.</summary>
internal sealed class PbDecodeException(string message) : Exception(message);

/// <summary>Reads the wire format; every read is bounds-checked.</summary>
internal ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    public int Pos;

    public readonly bool End => Pos >= _data.Length;

    public ulong Varint()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (Pos >= _data.Length)
                throw new PbDecodeException($"invalid varint value at offset {Pos + 1}");
            var b = _data[Pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if (b < 0x80)
                return v;
        }
        throw new PbDecodeException($"invalid varint value at offset {Pos}");
    }

    public (int Field, int Wire) Tag()
    {
        var at = Pos;
        var t = Varint();
        var field = t >> 3;
        if (field == 0 || field > 0x1fffffff)
            throw new PbDecodeException($"invalid field number {field} at offset {at + 1}");
        return ((int)field, (int)(t & 7));
    }

    public uint Fixed32()
    {
        if (_data.Length - Pos < 4)
            throw new PbDecodeException($"invalid fixed32 value at offset {Pos + 1}");
        var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_data[Pos..]);
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (_data.Length - Pos < 8)
            throw new PbDecodeException($"invalid fixed64 value at offset {Pos + 1}");
        var v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(_data[Pos..]);
        Pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> Bytes()
    {
        var at = Pos;
        var n = Varint();
        if (n > (ulong)(_data.Length - Pos))
            throw new PbDecodeException($"invalid bytes length: {n} (at offset {at + 1})");
        var s = _data.Slice(Pos, (int)n);
        Pos += (int)n;
        return s;
    }

    public void Skip(int wire)
    {
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: Bytes(); break;
            case 5: Fixed32(); break;
            case 3:
            {
                // a group, with any groups inside it, up to its end tag; counted, not recursed
                var depth = 1;
                while (depth > 0)
                {
                    var (_, w) = Tag();
                    if (w == 3)
                        depth++;
                    else if (w == 4)
                        depth--;
                    else
                        Skip(w);
                }
                break;
            }
            default:
                throw new PbDecodeException($"invalid wire type {wire} at offset {Pos}");
        }
    }
}
