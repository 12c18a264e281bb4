/*
 * Exercises the bridge between C# types and Lua scripts: which members a script can reach, how
 * arguments and results convert, and how errors cross in both directions. The constructor
 * registers a small set of types on a fresh runtime for each test; the tests then run script text
 * through Eval or DoString, or call a script function with host objects through CallFunction.
 * Globals set by one chunk stay for the next within a test, which many of the tests use. Expected
 * messages contain the chunk name and line, so the second argument of DoString is part of what is
 * checked.
 */
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public BindingTests()
    {
        // Only what is listed here is visible to scripts. Calc gets no constructor, Label is
        // read-only and Secret write-only, and SpecialCounter lists just Special, so the tests
        // that construct, write, read or call inherited members depend on these exact grants.
        _lua.Binder.Class(typeof(Calc), "Varnex", "Calc").Methods("Add", "Kind", "Echo", "Length", "Fail", "Join", "MakeSpecial");
        _lua.Binder.Global<Counter>("Counter")
            .Constructor()
            .Method("Bump").Method("Self").Method("RevealSecret")
            .Property("Value").Property("Label", LuaAccess.Read).Property("Secret", LuaAccess.Write)
            .Field("Field").Property("Created", LuaAccess.Read)
            .Constant("Max", 99);
        _lua.Binder.Global<SpecialCounter>("SpecialCounter").Method("Special");
        _lua.Binder.Enum<Suit>("Varnex", "Suit");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Wraps an expression in a return and gives back only its first result. Lua integers arrive as
    /// long and floats as double, hence the L suffixes in the expected values.
    /// </summary>
    private object? Eval(string expr) => _lua.DoString("return " + expr, "test")[0];

    /// <summary>
    /// Lua keeps integers and floats apart, so 3 and 2.5 pick different forms. MakeSpecial's object
    /// fits Counter as well, and the expected text shows that the more derived form wins.
    /// </summary>
    [Theory]
    [InlineData("Varnex.Calc.Kind(3)", "integer 3")]
    [InlineData("Varnex.Calc.Kind(2.5)", "float 2.5")]
    [InlineData("Varnex.Calc.Kind('x')", "string x")]
    [InlineData("Varnex.Calc.Kind(nil)", "nil")]
    [InlineData("Varnex.Calc.Kind(false)", "boolean false")]
    [InlineData("Varnex.Calc.Kind({1, 2, 3})", "list 6")]
    [InlineData("Varnex.Calc.Kind(Counter(7))", "counter 7")]
    [InlineData("Varnex.Calc.Kind(Varnex.Calc.MakeSpecial(8))", "special counter 8")]
    [InlineData("Varnex.Calc.Kind(function() return 'hi' end)", "function hi")]
    [InlineData("Varnex.Calc.Kind(1, 2)", "two 3")]
    // the first call of a form reaches the same form again before it returns
    [InlineData("Varnex.Calc.Kind(function() return Varnex.Calc.Kind(function() return 'in' end) end)", "function function in")]
    public void Overload_is_chosen_by_the_lua_types_of_the_arguments(string expr, string expected)
        => Assert.Equal(expected, Eval(expr));

    [Fact]
    public async Task Members_compiled_ahead_serve_the_first_calls_and_every_first_call_is_noted_in_order()
    {
        Assert.Equal("string x", Eval("Varnex.Calc.Echo('string x')"));
        Assert.Equal(5L, Eval("Counter(5).Value"));

        // An unknown name in the list must be passed over, not fail the call.
        await _lua.Binder.CompileAheadAsync(["Varnex.Calc.Kind", "No.Such.Member"], workers: 2, CancellationToken.None);
        // every form of an overloaded member, methods, properties, constructors: compiled, and right
        Assert.Equal("two 3", Eval("Varnex.Calc.Kind(1, 2)"));
        Assert.Equal("float 2.5", Eval("Varnex.Calc.Kind(2.5)"));
        Assert.Equal(3.5, Eval("Varnex.Calc.Add(1, 2.5)"));
        Assert.Equal(11L, Eval("(function() local c = Counter(); c:Bump(11); return c.Value end)()"));
        Assert.Equal(3.5, Eval("Varnex.Calc.Add(1, 2.5)"));
        // One entry for each form at its first use. Kind appears twice because (1, 2) and (2.5)
        // are different forms, and Counter.New twice because Counter(5) and Counter() are. The
        // second Add and the second read of Value add nothing, since those forms had already been
        // called.
        Assert.Equal(
            ["Varnex.Calc.Echo", "Counter.New", "Counter.Value", "Varnex.Calc.Kind", "Varnex.Calc.Kind", "Varnex.Calc.Add", "Counter.New", "Counter.Bump"],
            _lua.Binder.FirstCalls);
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("Varnex.Calc.Fail('still raised')", "ahead"));
        Assert.Contains("still raised", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Compiling_ahead_stops_when_cancelled_and_first_calls_still_compile()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // The token is cancelled beforehand, and the call must still end normally instead of
        // throwing. Echo, not compiled ahead, is then compiled at its first call.
        await _lua.Binder.CompileAheadAsync([], workers: 1, cancel.Token);
        Assert.Equal("string y", Eval("Varnex.Calc.Echo('string y')"));
        Assert.Equal(["Varnex.Calc.Echo"], _lua.Binder.FirstCalls);
    }

    [Fact]
    public void No_fitting_overload_names_the_member_and_the_script_line()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("\nVarnex.Calc.Kind({}, 'a')", "fit"));
        Assert.StartsWith("fit:2: no form of 'Varnex.Calc.Kind' takes (table, string)", e.LuaMessage);
    }

    [Fact]
    public void Properties_and_fields_are_reachable_exactly_as_granted()
    {
        _lua.DoString("c = Counter(); c.Value = 5; c.Field = 3; c.Secret = 42; c:Bump(); c:Bump(10)", "props");
        // 5 + 1 + 10: Bump without an argument adds one.
        Assert.Equal(16L, Eval("c.Value"));
        Assert.Equal(3L, Eval("c.Field"));
        Assert.Equal(42L, Eval("c:RevealSecret()"));
        Assert.Equal("counter", Eval("c.Label"));
        Assert.Equal(99L, Eval("Counter.Max"));

        var ro = Assert.Throws<LuaScriptException>(() => _lua.DoString("c.Label = 'x'", "ro"));
        Assert.Equal("ro:1: 'Label' of Counter is read-only", ro.LuaMessage);
        var wo = Assert.Throws<LuaScriptException>(() => _lua.DoString("local x = c.Secret", "wo"));
        Assert.Equal("wo:1: property 'Secret' of Counter is write-only", wo.LuaMessage);
        // The assigned value is reported as argument #1 of the property, in the form Lua uses for
        // a bad function argument.
        var bad = Assert.Throws<LuaScriptException>(() => _lua.DoString("c.Value = 'many'", "bad"));
        Assert.Contains("bad argument #1 to 'Counter.Value' (integer expected, got string)", bad.LuaMessage);
        var constant = Assert.Throws<LuaScriptException>(() => _lua.DoString("Counter.Max = 1", "k"));
        Assert.Equal("k:1: 'Max' of Counter is read-only", constant.LuaMessage);
    }

    [Fact]
    public void Same_object_is_the_same_userdata_and_derived_objects_answer_base_members()
    {
        var sc = new SpecialCounter { Value = 4 };
        // rawequal bypasses any equality metamethod, so it holds only if both arguments are the
        // very same userdata. Self then has to bring that object back equal as well.
        _lua.DoString("function check(a, b) return rawequal(a, b) and a:Self() == b end", "id");
        Assert.Equal(true, _lua.CallFunction("check", sc, sc)![0]);
        // Bump is registered on Counter only, so the lookup has to go on to the base class: 4 + 2
        // gives "special 6".
        _lua.DoString("function use(s) s:Bump(2) return s:Special() end", "inh");
        Assert.Equal("special 6", _lua.CallFunction("use", sc)![0]);
    }

    [Fact]
    public void Instance_methods_are_reachable_through_the_class_and_interfaces_bind_their_implementers()
    {
        // Greeter itself is not registered; its members come from the interface, which has to be
        // bound before the object is used.
        _lua.Binder.Global<IGreeter>("IGreeter").Method("Greet");
        _lua.DoString("function greet(g) return g:Greet('you') end function bump(c) Counter.Bump(c, 3) return c.Value end", "cls");
        Assert.Equal("hello you", _lua.CallFunction("greet", new Greeter())![0]);
        Assert.Equal(3L, _lua.CallFunction("bump", new Counter())![0]);
    }

    [Fact]
    public void Forbidden_constructor_is_a_script_error()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local x = Varnex.Calc()", "ctor"));
        Assert.Equal("ctor:1: Varnex.Calc cannot be constructed from scripts", e.LuaMessage);
        // Counter's constructor grant does not carry over to the derived class; each class needs
        // its own.
        var e2 = Assert.Throws<LuaScriptException>(() => _lua.DoString("local x = SpecialCounter.New()", "ctor"));
        Assert.Equal("ctor:1: SpecialCounter cannot be constructed from scripts", e2.LuaMessage);
        Assert.Equal(12L, Eval("Counter.New(12).Value"));
    }

    [Fact]
    public void Typeof_gives_the_host_type_of_a_class()
    {
        Assert.Same(typeof(Counter), Eval("typeof(Counter)"));
        Assert.Same(typeof(Calc), Eval("typeof(Varnex.Calc)"));
        Assert.Throws<LuaScriptException>(() => Eval("typeof({})"));
    }

    [Fact]
    public void Enumerations_and_optional_arguments()
    {
        // Enum members reach the script as plain integers, here 4.
        Assert.Equal(4L, Eval("Varnex.Suit.Spades"));
        Assert.Equal("a-b", Eval("Varnex.Calc.Join({'a', 'b'}, '-')"));
        Assert.Equal("a,b", Eval("Varnex.Calc.Join({'a', 'b'})"));
    }

    [Fact]
    public void Strings_cross_as_utf8_both_ways()
    {
        // The text mixes characters of one to four UTF-8 bytes: 25 bytes in Lua, but 17 UTF-16
        // units in C#. The two length checks below would agree only for plain ASCII.
        const string text = "héllo wörld 中文 🎰";
        Assert.Equal(text, Eval("Varnex.Calc.Echo('" + text + "')"));
        // Lua sees bytes: the host's UTF-16 text arrives as UTF-8
        _lua.DoString("function len(s) return #s end", "utf8");
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text), _lua.CallFunction("len", text)![0]);
        Assert.Equal((long)text.Length, Eval("Varnex.Calc.Length('" + text + "')"));
    }

    /// <summary>
    /// The check on os.time shows that the os table is trimmed, not emptied: harmless functions
    /// stay.
    /// </summary>
    [Fact]
    public void Scripts_cannot_start_processes_or_end_the_host()
        => Assert.Equal(true, Eval("os.execute == nil and io.popen == nil and os.exit == nil and os.time ~= nil"));

    [Fact]
    public void Print_goes_to_the_host()
    {
        var lines = new List<string>();
        _lua.Print = lines.Add;
        _lua.DoString("print('a', 1, nil, true, 2.5) print()");
        // Arguments are joined by tabs, nil included, and a print without arguments still delivers
        // an empty line.
        Assert.Equal(["a\t1\tnil\ttrue\t2.5", ""], lines);
    }

    [Fact]
    public void Host_exception_becomes_a_script_error_and_comes_back_as_inner()
    {
        // Fail stands on the second line of a named chunk, so the message must carry
        // "Logic/Host.lua:2" and not a position inside the host.
        _lua.DoString("function go()\n  Varnex.Calc.Fail('boom')\nend", "Logic/Host.lua");
        var e = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("go"));
        Assert.Equal("Logic/Host.lua:2: boom", e.LuaMessage);
        var inner = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("boom", inner.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);

        // caught inside the script: the next, unrelated error does not carry it
        _lua.DoString("pcall(Varnex.Calc.Fail, 'caught')", "t");
        var other = Assert.Throws<LuaScriptException>(() => _lua.DoString("error('plain')", "t"));
        Assert.Null(other.InnerException);
    }
}
