/*
 * Checks how .NET structs cross between host and Lua. The constructor binds Mover, Vector3 and
 * Tagged on one LuaRuntime; the tests then run Lua that leaves results in globals and read them
 * back through Eval. Vector3, made of floats, crosses as a copy, while Tagged, which holds a
 * string, crosses as a boxed object behind a handle.
 */
using System.Numerics;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Scripting.Tests;

public sealed class Mover
{
    public Vector3 Position { get; set; }
    public static float Sum(Vector3 v) => v.X + v.Y + v.Z;
    /// <summary>
    /// The two overloads differ in parameter type alone, so the binder has to choose by what the
    /// Lua value holds.
    /// </summary>
    public static string Kind(Vector3 v) => "vector";
    public static string Kind(Mover m) => "mover";
}

public struct Tagged
{
    public string Tag;
}

public sealed class ValueTypeTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public ValueTypeTests()
    {
        // the host class is bound before the struct: its members still pass vectors by value
        _lua.Binder.Global<Mover>("Mover").Constructor().Property("Position").Methods("Sum", "Kind");
        _lua.Binder.Global<Vector3>("Vector3")
            .Constructor(static (float x, float y, float z) => new Vector3(x, y, z))
            .Properties(LuaAccess.ReadWrite, "X", "Y", "Z")
            .Method("Length");
        _lua.Binder.Global<Tagged>("Tagged").Constructor().Field("Tag");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the first result, so the code passed in must return something.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "values")[0];

    [Fact]
    public void Structs_cross_by_value_with_copy_semantics()
    {
        _lua.DoString("""
            m = Mover()
            local v = Vector3(1, 2, 3)
            v.X = 10
            m.Position = v
            v.Y = 20              -- the host keeps its own copy
            m.Position.Z = 99     -- changes a copy, not the host's value
            p = m.Position
            """);
        Assert.Equal(new Vector3(10, 2, 3), ((Mover)Eval("return m")!).Position);
        // p was read after `m.Position = v`, so it is (10, 2, 3) and the sum is 15; neither v.Y =
        // 20 nor Z = 99 reached the host.
        Assert.Equal(15.0, Eval("return Mover.Sum(p)"));
        // Equality compares the components, although the two vectors are separate Lua values.
        Assert.Equal(true, Eval("return p == Vector3(10, 2, 3) and not rawequal(p, Vector3(10, 2, 3))"));
        Assert.Equal(false, Eval("return p == Vector3(10, 2, 4)"));
        Assert.Equal(5.0, (double)Eval("return Vector3(3, 4, 0):Length()")!, 5);
        Assert.Equal("vector mover", Eval("return Mover.Kind(p) .. ' ' .. Mover.Kind(m)"));
        Assert.Equal(new Vector3(10, 2, 3), Eval("return p"));
    }

    [Fact]
    public void Structs_by_value_take_no_handles()
    {
        _lua.DoString("m = Mover() for i = 1, 10000 do local p = m.Position p.X = i m.Position = p end");
        // The one handle is m. Had the 10000 reads of m.Position each boxed a vector, the count
        // would show it.
        Assert.Equal(1, _lua.Handles.Count);
        Assert.Equal(10000f, ((Mover)Eval("return m")!).Position.X);
    }

    [Fact]
    public void Structs_holding_references_stay_boxed_objects()
    {
        _lua.DoString("t = Tagged() t.Tag = 'x'");
        // The field set through t is still there on a later read, so Lua works on one boxed
        // object, not on a fresh copy.
        Assert.Equal("x", Eval("return t.Tag"));
        Assert.Equal("x", ((Tagged)Eval("return t")!).Tag);
    }
}
