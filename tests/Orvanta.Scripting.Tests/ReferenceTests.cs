/*
 * Checks how long objects live when they cross between host and Lua. Holder gives scripts
 * properties that store functions, plain or as delegates, and methods that return new host
 * objects. The tests call those functions, drop references on either side, force collections, and
 * count what remains in the handle table or the Lua registry. CloseTests covers the end of the
 * runtime itself, including an attempt to close it from a running script.
 */
using Orvanta.Scripting;

namespace Orvanta.Scripting.Tests;

/// <summary>
/// A delegate type of the host's own, to show that conversion is not limited to Action.
/// </summary>
public delegate void OnShareFailed(bool isCancel, string errorInfo);

public sealed class Holder
{
    public ScriptFunction? Stored { get; set; }
    public Action<object[]>? Loaded { get; set; }
    public OnShareFailed? Failed { get; set; }
    public static Holder Make() => new();
    public static Holder[] Many(int n) => [.. Enumerable.Range(0, n).Select(_ => new Holder())];
}

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public ReferenceTests()
    {
        _lua.Binder.Class<Holder>("Varnex", "Holder").Method("Make").Method("Many")
            .Property("Stored").Property("Loaded").Property("Failed");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Function_reference_is_called_with_arguments_and_released()
    {
        var h = new Holder();
        _lua.DoString("function keep(h) h.Stored = function(a, b) total = (total or 0) + a * b return 'r', total end end");
        _lua.CallFunction("keep", h);
        var fn = h.Stored!;
        // 2 * 3 gives the integer 6; the next call adds 1.5 * 2.0, which turns total into the
        // float 9.0.
        Assert.Equal(["r", 6L], fn.Call(2, 3));
        fn.Invoke(1.5, 2.0);
        Assert.Equal(9.0, _lua.DoString("return total")[0]);
        fn.Release();
        Assert.True(fn.IsReleased);
        Assert.Throws<ObjectDisposedException>(() => fn.Invoke());
    }

    [Fact]
    public void Host_callbacks_are_built_from_script_functions()
    {
        var h = new Holder();
        _lua.DoString("""
            function wire(h)
              h.Loaded = function(assets) got = #assets .. ':' .. assets[1] end
              h.Failed = function(cancel, info) failed = tostring(cancel) .. ' ' .. info end
            end
            """);
        _lua.CallFunction("wire", h);
        // The host array is indexed from 1 in Lua and # gives its length, hence '2:a'.
        h.Loaded!(["a", "b"]);
        h.Failed!(true, "user closed");
        Assert.Equal("2:a", _lua.DoString("return got")[0]);
        Assert.Equal("true user closed", _lua.DoString("return failed")[0]);

        _lua.DoString("function wire2(h) h.Failed = function() error('in callback') end end");
        _lua.CallFunction("wire2", h);
        // An error in the script function passes through the delegate to the host code that called
        // it.
        var e = Assert.Throws<LuaScriptException>(() => h.Failed!(false, ""));
        Assert.Contains("in callback", e.LuaMessage);
    }

    [Fact]
    public void Handles_are_released_after_a_full_collection()
    {
        // A million holders pass through Lua, and reading batch[j] is what brings each one across.
        // Only the one in the global keep is still reachable at the end, so one handle remains.
        _lua.DoString("""
            local H = Varnex.Holder
            for i = 1, 1000 do
              local batch = H.Many(1000)
              for j = 1, #batch do local x = batch[j] end
            end
            keep = H.Make()
            """);
        _lua.FullGC();
        Assert.Equal(1, _lua.Handles.Count);
        _lua.DoString("keep = nil");
        _lua.FullGC();
        Assert.Equal(0, _lua.Handles.Count);
        Assert.True(_lua.MemoryBytes > 0);
    }

    [Fact]
    public void Unreleased_reference_is_freed_after_the_host_collects_it()
    {
        _lua.DoString("function make() return function() end end");
        var before = RefCount();
        // The references are made in a function of their own, so that no local of the test keeps
        // the last one alive during the collection.
        CreateAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.FullGC();
        Assert.Equal(before, RefCount());

        void CreateAndDrop()
        {
            for (var i = 0; i < 100; i++)
                _ = _lua.CallFunction("make");
        }
    }

    /// <summary>
    /// Counts the functions held in the registry, after a collection so that garbage is left out.
    /// The runtime may hold some of its own, so callers compare two counts and do not expect zero.
    /// </summary>
    private long RefCount()
    {
        _lua.FullGC();
        return (long)_lua.WithRegistry().DoString("local n = 0 for k, v in pairs(registry) do if type(v) == 'function' then n = n + 1 end end return n")[0]!;
    }
}

/// <summary>
/// Lets a script dispose the runtime it is running in; the test must set Current first.
/// </summary>
public static class Closer
{
    public static LuaRuntime? Current { get; set; }
    public static void CloseNow() => Current!.Dispose();
}

public sealed class CloseTests
{
    [Fact]
    public void Closing_the_state_from_inside_a_script_is_refused_and_closing_afterwards_works()
    {
        using var lua = new LuaRuntime();
        Closer.Current = lua;
        lua.Binder.Class(typeof(Closer), "Varnex", "Closer").Method("CloseNow");
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("Varnex.Closer.CloseNow()", "close"));
        Assert.Contains("cannot be closed from inside a script call", e.LuaMessage);
        // The refusal starts as a host exception inside the bound method and reaches the caller
        // wrapped, with the first one kept as the inner exception.
        Assert.IsType<InvalidOperationException>(e.InnerException);
        // The failed call must have unwound the in-call state, or the Dispose below would be
        // refused as well.
        Assert.False(lua.IsInScriptCall);
        // The using statement disposes again at the end of the test, so a second Dispose must do
        // no harm.
        lua.Dispose();
        Assert.True(lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }
}
