using System.Buffers.Binary;

namespace Orvanta.Scripting.Modules.Sproto;

/// <summary>Reads a message's header and data part field by field: the one walk of the wire
/// format, for decoding messages and for reading a schema (itself a message).</summary>
internal ref struct SprotoFields
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _count;
    private int _index;
    private int _tag;

    public SprotoFields(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2)
            throw new SprotoException("invalid message header");
        _data = data;
        _count = BinaryPrimitives.ReadUInt16LittleEndian(data);
        Used = 2 + _count * 2;
        if (data.Length < Used)
            throw new SprotoException("invalid message header");
        _tag = -1;
    }

    /// <summary>The bytes read so far: the whole message once <see cref="Next"/> is false.</summary>
    public int Used { get; private set; }

    public int Tag { get; private set; }

    /// <summary>A value held in the header itself; -1 when the field's value is <see cref="Data"/>.</summary>
    public long Small { get; private set; }

    public ReadOnlySpan<byte> Data { get; private set; }

    /// <summary>Moves to the next field that is present; false after the last.</summary>
    public bool Next()
    {
        while (_index < _count)
        {
            int v = BinaryPrimitives.ReadUInt16LittleEndian(_data[(2 + _index++ * 2)..]);
            _tag++;
            if ((v & 1) != 0)
            {
                // an odd value skips that many tags
                _tag += v / 2;
                continue;
            }
            Tag = _tag;
            if (v != 0)
            {
                Small = v / 2 - 1;
                Data = default;
                return true;
            }
            if (_data.Length - Used < 4)
                throw new SprotoException("invalid data part");
            var n = BinaryPrimitives.ReadUInt32LittleEndian(_data[Used..]);
            Used += 4;
            if (n > (uint)(_data.Length - Used))
                throw new SprotoException("invalid data part");
            Small = -1;
            Data = _data.Slice(Used, (int)n);
            Used += (int)n;
            return true;
        }
        return false;
    }
}
