/*
 * Supplies small host types, and a way to reach the Lua registry, for tests of how scripts and
 * host code meet. Results are mostly texts or counters that show which overload, constructor or
 * property ran.
 */
using Orvanta.Scripting;

namespace Orvanta.Scripting.Tests;

public static class RegistryAccess
{
    /// <summary>Sets the global "registry" to the state's registry, which scripts cannot reach.</summary>
    public static LuaRuntime WithRegistry(this LuaRuntime rt)
    {
        // The push adds one value to the Lua stack and SetGlobal pops it, so the stack is left as
        // it was.
        rt.State.PushCopy((int)KeraLua.LuaRegistry.Index);
        rt.State.SetGlobal("registry");
        return rt;
    }
}

public static class Calc
{
    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Each overload names its parameter type in the result, so the text tells which one was
    /// chosen: 1 as an int gives "integer 1", as a double "float 1".
    /// </summary>
    public static string Kind(int x) => "integer " + x;
    public static string Kind(double x) => "float " + x.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Kind(string? s) => s is null ? "nil" : "string " + s;
    public static string Kind(bool b) => "boolean " + (b ? "true" : "false");
    public static string Kind(int[] xs) => "list " + xs.Sum();
    public static string Kind(Counter c) => "counter " + c.Value;
    public static string Kind(SpecialCounter c) => "special counter " + c.Value;
    public static SpecialCounter MakeSpecial(int value) => new() { Value = value };
    /// <summary>
    /// Calls back into the script without arguments; the function must return at least one value,
    /// as the first is read unchecked.
    /// </summary>
    public static string Kind(ScriptFunction f) => "function " + f.Call()[0];
    public static string Kind(int a, int b) => "two " + (a + b);

    public static string Echo(string s) => s;
    public static int Length(string s) => s.Length;
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static string Join(List<string> parts, string sep = ",") => string.Join(sep, parts);
}

public class Counter
{
    private int _secret;

    public int Value { get; set; }
    public string Label { get; } = "counter";
    public int Secret { set => _secret = value; }
    public int Field;
    /// <summary>
    /// Static, so it counts for the whole process; compare it before and after rather than with a
    /// fixed number.
    /// </summary>
    public static int Created { get; set; }

    public Counter() => Created++;
    /// <summary>
    /// Chaining to the plain constructor counts the object once.
    /// </summary>
    public Counter(int start) : this() => Value = start;

    public int RevealSecret() => _secret;
    public void Bump(int by = 1) => Value += by;
    public Counter Self() => this;
}

public class SpecialCounter : Counter
{
    public string Special() => "special " + Value;
}

/// <summary>
/// No member has the value 0, and the numbers are not consecutive, so a name can't be mistaken for
/// its position.
/// </summary>
public enum Suit { Hearts = 1, Spades = 4 }

public interface IGreeter
{
    string Greet(string who);
}

internal sealed class Greeter : IGreeter
{
    public string Greet(string who) => "hello " + who;
}
