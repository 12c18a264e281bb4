using System.Text;

namespace Orvanta.Engine;

/// <summary>Raw bytes loaded as an asset (scripts, data files), readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public ReadOnlySpan<byte> Bytes => _bytes;

    public byte[] ToArray() => (byte[])_bytes.Clone();

    public string Text => Encoding.UTF8.GetString(_bytes);

    internal override void DestroyNow() => MarkDestroyed();
}
