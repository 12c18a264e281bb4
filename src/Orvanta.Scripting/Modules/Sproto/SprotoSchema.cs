using System.Buffers.Binary;
using System.Text;

namespace Orvanta.Scripting.Modules.Sproto;

internal enum SprotoKind { Integer = 0, Boolean = 1, String = 2, Double = 3, Struct = 4 }

internal sealed class SprotoField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public int Tag { get; init; }
    public SprotoKind Kind { get; set; }
    public bool Array { get; init; }
    public bool Binary { get; init; }
    public long Decimal { get; init; } = 1; // integer(n) keeps values times 10^n
    public int TypeIndex { get; init; } = -1;
    public SprotoType? Struct { get; set; }
    public int KeyTag { get; init; } = -1; // an array of structs read as a table keyed by this field
    public bool Map { get; init; } // an array of two-field structs read as key -> value
}

internal sealed class SprotoType
{
    public required string Name { get; init; }
    public required SprotoField[] Fields { get; init; } // by tag

    public SprotoField? ByTag(int tag)
    {
        foreach (var f in Fields)
            if (f.Tag == tag)
                return f;
        return null;
    }
}

internal sealed class SprotoProtocol
{
    public required string Name { get; init; }
    public int Tag { get; init; }
    public SprotoType? Request { get; init; }
    public SprotoType? Response { get; init; }
    public bool Confirm { get; init; }
}

/// <summary>A schema, as the sproto parser's binary output describes it.</summary>
internal sealed class SprotoSchema
{
    public List<SprotoType> Types { get; } = [];
    public List<SprotoProtocol> Protocols { get; } = [];

    public SprotoType? Type(string name) => Types.Find(t => t.Name == name);

    /// <summary>Reads the schema: a group { type 0 : *type, protocol 1 : *protocol }, where
    /// type is { name 0 : string, fields 1 : *field }, field is { name 0, buildin 1, type 2,
    /// tag 3, array 4, key 5, map 6 } and protocol is { name 0, tag 1, request 2, response 3,
    /// confirm 4 }, all in the sproto wire format.</summary>
    public static SprotoSchema Read(ReadOnlySpan<byte> data)
    {
        var schema = new SprotoSchema();
        var types = new List<(string Name, List<Dictionary<int, object>> Fields)>();
        var protocols = new List<Dictionary<int, object>>();
        foreach (var (tag, value) in SprotoWire.Fields(data))
        {
            if (value is not byte[] bytes)
                continue;
            foreach (var element in SprotoWire.Elements(bytes))
            {
                if (tag == 0)
                {
                    var t = SprotoWire.Record(element);
                    var fields = new List<Dictionary<int, object>>();
                    if (t.TryGetValue(1, out var fs) && fs is byte[] fb)
                        foreach (var f in SprotoWire.Elements(fb))
                            fields.Add(SprotoWire.Record(f, 1, 2, 3, 5));
                    types.Add((Text(t, 0), fields));
                }
                else if (tag == 1)
                {
                    protocols.Add(SprotoWire.Record(element, 1, 2, 3));
                }
            }
        }
        foreach (var (name, fields) in types)
        {
            var list = new List<SprotoField>();
            foreach (var f in fields)
            {
                var fname = Text(f, 0);
                var buildin = f.TryGetValue(1, out var b) ? (long)b : -1;
                var extra = f.TryGetValue(2, out var e) ? (long)e : -1;
                var kind = buildin >= 0 ? (SprotoKind)buildin : SprotoKind.Struct;
                if (kind is < SprotoKind.Integer or > SprotoKind.Struct)
                    throw new SprotoException($"invalid type of field {fname}");
                var decimalScale = 1L;
                if (kind == SprotoKind.Integer && extra > 0)
                    for (var i = 0; i < extra; i++)
                        decimalScale *= 10;
                list.Add(new SprotoField
                {
                    Name = fname,
                    NameBytes = Encoding.UTF8.GetBytes(fname),
                    Tag = f.TryGetValue(3, out var tg) ? (int)(long)tg : 0,
                    Kind = kind,
                    Array = f.TryGetValue(4, out var a) && (long)a != 0,
                    Binary = kind == SprotoKind.String && extra == 1,
                    Decimal = decimalScale,
                    TypeIndex = buildin < 0 ? (int)extra : -1,
                    KeyTag = f.TryGetValue(5, out var k) ? (int)(long)k : -1,
                    Map = f.TryGetValue(6, out var m) && (long)m != 0,
                });
            }
            list.Sort((x, y) => x.Tag.CompareTo(y.Tag));
            for (var i = 1; i < list.Count; i++)
                if (list[i].Tag == list[i - 1].Tag)
                    throw new SprotoException($"redefined tag {list[i].Tag} in type {name}");
            schema.Types.Add(new SprotoType { Name = name, Fields = [.. list] });
        }
        foreach (var t in schema.Types)
            foreach (var f in t.Fields)
                if (f.Kind == SprotoKind.Struct)
                    f.Struct = f.TypeIndex >= 0 && f.TypeIndex < schema.Types.Count
                        ? schema.Types[f.TypeIndex]
                        : throw new SprotoException($"invalid type index {f.TypeIndex} of field {f.Name}");
        foreach (var p in protocols)
        {
            SprotoType? Of(int tag) => p.TryGetValue(tag, out var v) && (long)v >= 0 && (long)v < schema.Types.Count
                ? schema.Types[(int)(long)v] : null;
            schema.Protocols.Add(new SprotoProtocol
            {
                Name = Text(p, 0),
                Tag = p.TryGetValue(1, out var tg) ? (int)(long)tg : 0,
                Request = Of(2),
                Response = Of(3),
                Confirm = p.TryGetValue(4, out var c) && (long)c != 0,
            });
        }
        return schema;
    }

    private static string Text(Dictionary<int, object> r, int tag) =>
        r.TryGetValue(tag, out var v) && v is byte[] b ? Encoding.UTF8.GetString(b) : "";
}

internal sealed class SprotoException(string message) : Exception(message);

/// <summary>The sproto wire format: a 16-bit field count, one 16-bit word per field (0: the
/// value is in the data part; odd: skip tags; even: the small value v/2 - 1), then each data
/// value as a 32-bit length and its bytes.</summary>
internal static class SprotoWire
{
    /// <summary>Every field of a message: a long for a small value, the bytes for a data value.</summary>
    public static List<(int Tag, object Value)> Fields(ReadOnlySpan<byte> data)
    {
        var r = new List<(int, object)>();
        Walk(data, (tag, small, bytes) => r.Add((tag, small >= 0 ? small : bytes!)), out _);
        return r;
    }

    /// <summary>A record's fields by tag; the integer fields among them may be in the data part.</summary>
    public static Dictionary<int, object> Record(ReadOnlySpan<byte> data, params int[] integerTags)
    {
        var d = new Dictionary<int, object>();
        foreach (var (tag, value) in Fields(data))
            d[tag] = value is byte[] b && b.Length is 4 or 8 && Array.IndexOf(integerTags, tag) >= 0 ? Integer(b) : value;
        return d;
    }

    private static long Integer(byte[] b) => b.Length == 4
        ? BinaryPrimitives.ReadInt32LittleEndian(b)
        : BinaryPrimitives.ReadInt64LittleEndian(b);

    /// <summary>The elements of an array of strings or structs: each a 32-bit length and its bytes.</summary>
    public static List<byte[]> Elements(ReadOnlySpan<byte> data)
    {
        var r = new List<byte[]>();
        var p = 0;
        while (p < data.Length)
        {
            if (data.Length - p < 4)
                throw new SprotoException("invalid array element");
            var n = BinaryPrimitives.ReadUInt32LittleEndian(data[p..]);
            p += 4;
            if (n > (uint)(data.Length - p))
                throw new SprotoException("invalid array element");
            r.Add(data.Slice(p, (int)n).ToArray());
            p += (int)n;
        }
        return r;
    }

    public delegate void FieldVisitor(int tag, long small, byte[]? data);

    /// <summary>Visits the fields in order; returns the bytes the message takes.</summary>
    public static void Walk(ReadOnlySpan<byte> data, FieldVisitor visit, out int used)
    {
        var fields = new SprotoFields(data);
        while (fields.Next())
            visit(fields.Tag, fields.Small, fields.Small >= 0 ? null : fields.Data.ToArray());
        used = fields.Used;
    }
}
