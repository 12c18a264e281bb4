/*
 * Times JSON decoding and encoding from a Lua script against System.Text.Json on the same
 * generated document. Each class builds its runtime once in the global setup, keeps the script's
 * input inside Lua and defines a function without arguments, so a measured call carries no
 * document across from the host. The encode class also decodes the document beforehand on both
 * sides, into a Lua table and a tree of .NET values, which leaves parsing out of its timings.
 */
using System.Buffers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Orvanta.Scripting;

namespace Orvanta.Benchmarks.Scripting;

// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*CJson*' --job short

/// <summary>cjson.decode of a 1 MB document from a script, against System.Text.Json's
/// JsonDocument.Parse of the same bytes.</summary>
[MemoryDiagnoser]
public class CJsonDecode
{
    private LuaRuntime _rt = null!;
    private byte[] _doc = null!;

    [GlobalSetup]
    public void Setup()
    {
        _doc = CJsonDocument.Make();
        _rt = new LuaRuntime();
        // The function looks up doc only when it is called, so it can be defined before that
        // global is set below.
        _rt.DoString("cjson = require 'cjson' function decodeDoc() local t = cjson.decode(doc) end");
        _rt.State.PushBuffer(_doc);
        _rt.State.SetGlobal("doc");
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(Baseline = true)]
    public void JsonDocumentParse()
    {
        // Disposing hands the document's pooled buffers back, so the next invocation can rent them
        // again.
        using var d = JsonDocument.Parse(_doc);
    }

    [Benchmark]
    public void CJsonDecodeFromLua() => _rt.Call("decodeDoc");
}

/// <summary>cjson.encode of the decoded table from a script, against Utf8JsonWriter writing the
/// same document from its decoded values (numbers formatted, strings escaped, as cjson does);
/// the writer copying a parsed document's own text is shown beside them.</summary>
[MemoryDiagnoser]
public class CJsonEncode
{
    private LuaRuntime _rt = null!;
    private JsonDocument _parsed = null!;
    private object? _values;
    /// <summary>
    /// Starts at 2 MiB, twice the document's 1 MiB target, so growing the buffer stays out of the
    /// measurement.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _out = new(1 << 21);
    private Utf8JsonWriter _writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var doc = CJsonDocument.Make();
        _parsed = JsonDocument.Parse(doc);
        _values = ToValues(_parsed.RootElement);
        _writer = new Utf8JsonWriter(_out);
        _rt = new LuaRuntime();
        _rt.State.PushBuffer(doc);
        _rt.State.SetGlobal("doc");
        // This chunk decodes at once, so doc must already be set. The table lives on as an upvalue
        // of encodeDoc, while clearing doc lets Lua free the source text.
        _rt.DoString("cjson = require 'cjson' local t = cjson.decode(doc) doc = nil function encodeDoc() local s = cjson.encode(t) end");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        _parsed.Dispose();
        _writer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Utf8JsonWriterFromValues()
    {
        _out.ResetWrittenCount();
        // The writer has already completed one root value and would reject a second without this
        // reset.
        _writer.Reset();
        Write(_values);
        // Bytes still pending in the writer reach the buffer only here.
        _writer.Flush();
    }

    [Benchmark]
    public void Utf8JsonWriterCopyingParsedText()
    {
        _out.ResetWrittenCount();
        _writer.Reset();
        _parsed.WriteTo(_writer);
        _writer.Flush();
    }

    [Benchmark]
    public void CJsonEncodeFromLua() => _rt.Call("encodeDoc");

    private void Write(object? v)
    {
        // Each shape ToValues builds needs a case here, because an unmatched value writes nothing.
        switch (v)
        {
            case null: _writer.WriteNullValue(); break;
            case bool b: _writer.WriteBooleanValue(b); break;
            case long l: _writer.WriteNumberValue(l); break;
            case double d: _writer.WriteNumberValue(d); break;
            case string s: _writer.WriteStringValue(s); break;
            case List<object?> list:
                _writer.WriteStartArray();
                foreach (var item in list)
                    Write(item);
                _writer.WriteEndArray();
                break;
            case List<KeyValuePair<string, object?>> obj:
                _writer.WriteStartObject();
                foreach ((var key, var item) in obj)
                {
                    _writer.WritePropertyName(key);
                    Write(item);
                }
                _writer.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// ToList runs the conversion immediately, so no lazy query is left to execute inside the
    /// benchmark. Objects become lists of pairs, which keep member order.
    /// </summary>
    private static object? ToValues(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Select(p => new KeyValuePair<string, object?>(p.Name, ToValues(p.Value))).ToList(),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValues).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
