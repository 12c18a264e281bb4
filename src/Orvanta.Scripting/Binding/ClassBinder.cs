/*
 * Turns the public methods, properties, fields and constructors of one C# class, along with
 * delegates and fixed values, into entries that Lua scripts can reach. A grant describes the
 * member as an expression-building lambda, has MemberCompiler.Build turn it into an overload, adds
 * that to a BoundCall and stores the pushed function in one of the Lua tables that ClassInfo
 * refers to. Methods and constructors look up their BoundCall in the ClassInfo dictionaries first,
 * so grants under one name gather as overloads, while getters and setters get a new call each
 * time. The granting methods return the binder so that they can be chained.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Orvanta.Scripting.Binding;

/// <summary>Grants one registered class's members to scripts. Each grant compiles its member
/// once; several grants under one name form overloads chosen by the Lua argument types.</summary>
public sealed class ClassBinder
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private readonly LuaBinder _binder;
    private readonly ClassInfo _info;

    internal ClassBinder(LuaBinder binder, ClassInfo info)
    {
        _binder = binder;
        _info = info;
    }

    public Type Type => _info.Type;

    /// <summary>Every public method of that name, static ones on the class table, instance ones
    /// on the objects.</summary>
    public ClassBinder Method(string name)
    {
        // Generic definitions have no closed signature to compile. Special names are property
        // accessors, operators and the like, so asking for "get_Name" finds nothing and throws;
        // accessors are granted through Property instead.
        MethodInfo[] found = [.. Type.GetMethods(Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName)];
        if (found.Length == 0)
            throw new ArgumentException($"{Type.Name} has no public method '{name}'", nameof(name));
        foreach (var m in found)
        {
            // A name may have both static and instance methods; each kind goes to its own call and
            // its own Lua table, so they never compete as overloads. The loop variable is new in
            // each pass, so each lambda keeps its own method.
            if (m.IsStatic)
                AddMethod(name, isStatic: true, null, MemberCompiler.ParamsOf(m.GetParameters()), m.ReturnType,
                    (_, a) => Expression.Call(m, a));
            else
                AddMethod(name, isStatic: false, Type, MemberCompiler.ParamsOf(m.GetParameters()), m.ReturnType,
                    (s, a) => Expression.Call(s!, m, a));
        }
        return this;
    }

    public ClassBinder Methods(params string[] names)
    {
        foreach (var n in names)
            Method(n);
        return this;
    }

    /// <summary>A static member implemented by a delegate.</summary>
    public ClassBinder Static(string name, Delegate implementation)
    {
        // The signature is taken from the delegate type's Invoke, not from the method behind the
        // delegate, whose parameter list can differ, for example when its first argument is
        // already bound.
        var invoke = implementation.GetType().GetMethod("Invoke")!;
        AddMethod(name, isStatic: true, null, MemberCompiler.ParamsOf(invoke.GetParameters()), invoke.ReturnType,
            (_, a) => Expression.Invoke(Expression.Constant(implementation), a));
        return this;
    }

    /// <summary>An instance member implemented by a delegate whose first parameter is the object.</summary>
    public ClassBinder Method(string name, Delegate implementation)
    {
        var invoke = implementation.GetType().GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        // The first parameter may be the class itself, a base class or an interface it implements;
        // a parameter of type object accepts any class.
        if (ps.Length == 0 || !ps[0].ParameterType.IsAssignableFrom(Type))
            throw new ArgumentException($"'{name}': the first parameter must take a {Type.Name}", nameof(implementation));
        var selfType = ps[0].ParameterType;
        // Self is cut from the parameter list because the compiled call reads it separately and
        // passes it as the first argument. For a delegate (Foo f, int n), scripts write
        // foo:Name(5) and n is argument #1.
        AddMethod(name, isStatic: false, Type, MemberCompiler.ParamsOf(ps[1..]), invoke.ReturnType,
            (s, a) => Expression.Invoke(Expression.Constant(implementation), [Convert(s!, selfType), .. a]));
        return this;
    }

    /// <summary>A property or field, static or instance, with exactly the access granted.</summary>
    public ClassBinder Property(string name, LuaAccess access = LuaAccess.ReadWrite)
    {
        var p = Type.GetProperty(name, Public);
        // An indexer needs arguments that a plain read or write cannot supply, so it is passed
        // over and the name goes on to the field lookup.
        if (p is not null && p.GetIndexParameters().Length == 0)
        {
            // These lookups give public accessors only. The property was found through public
            // binding, so at least one of the two is not null, which the next line relies on.
            MethodInfo? getter = p.GetGetMethod(), setter = p.GetSetMethod();
            var isStatic = (getter ?? setter)!.IsStatic;
            if (access.HasFlag(LuaAccess.Read))
            {
                if (getter is null)
                    throw new ArgumentException($"{Type.Name}.{name} has no public getter", nameof(access));
                AddGetter(name, isStatic, p.PropertyType, s => Expression.Property(s, p));
            }
            // The default access asks for writing too, so a property without a public setter has
            // to be granted with LuaAccess.Read or it throws here.
            if (access.HasFlag(LuaAccess.Write))
            {
                if (setter is null)
                    throw new ArgumentException($"{Type.Name}.{name} has no public setter", nameof(access));
                AddSetter(name, isStatic, p.PropertyType, (s, v) => Expression.Assign(Expression.Property(s, p), v));
            }
            return this;
        }
        var f = Type.GetField(name, Public)
            ?? throw new ArgumentException($"{Type.Name} has no public property or field '{name}'", nameof(name));
        if (access.HasFlag(LuaAccess.Read))
        {
            // A const is built into the compiled getter as a value and published as a static
            // member, so no object is needed to read it.
            if (f.IsLiteral)
                AddGetter(name, true, f.FieldType, _ => Expression.Constant(f.GetRawConstantValue(), f.FieldType));
            else
                AddGetter(name, f.IsStatic, f.FieldType, s => Expression.Field(s, f));
        }
        if (access.HasFlag(LuaAccess.Write))
        {
            // Neither const nor readonly fields can be assigned after initialisation, so the grant
            // itself refuses them and names the member.
            if (f.IsLiteral || f.IsInitOnly)
                throw new ArgumentException($"{Type.Name}.{name} is read-only", nameof(access));
            AddSetter(name, f.IsStatic, f.FieldType, (s, v) => Expression.Assign(Expression.Field(s, f), v));
        }
        return this;
    }

    /// <summary>
    /// Goes through the same lookup as Property, which tries a property before a field, so either
    /// method accepts either kind.
    /// </summary>
    public ClassBinder Field(string name, LuaAccess access = LuaAccess.ReadWrite) => Property(name, access);

    public ClassBinder Properties(LuaAccess access, params string[] names)
    {
        foreach (var n in names)
            Property(n, access);
        return this;
    }

    /// <summary>A fixed value registered with the class (read-only to scripts).</summary>
    public ClassBinder Constant(string name, object? value)
    {
        // The value takes its Lua form once, at the grant, and must be on the stack before
        // RawSetInto stores it under the name.
        LuaValues.Push(_binder.Runtime, _binder.Runtime.L, value);
        _binder.RawSetInto(_info.ConstantsRef, name);
        _info.Granted.Add(new ScriptMember(_info.Name, _info.Type, name, ScriptMemberKind.Constant, true));
        return this;
    }

    /// <summary>Lets scripts construct the class with any of its public constructors, through
    /// <c>Class(...)</c> or <c>Class.New(...)</c>.</summary>
    public ClassBinder Constructor()
    {
        var ctors = Type.GetConstructors();
        // Reflection does not list the implicit parameterless constructor of a struct, so an empty
        // list is an error for classes only.
        if (ctors.Length == 0 && !Type.IsValueType)
            throw new ArgumentException($"{Type.Name} has no public constructor");
        var call = ConstructorCall();
        foreach (var c in ctors)
            call.Add(MemberCompiler.Build(call, _binder, null, MemberCompiler.ParamsOf(c.GetParameters()), Type,
                (_, a) => Expression.New(c, a)));
        // A struct that declares no public constructor gets one form without arguments, which
        // yields its default value. One that declares some gets just those forms.
        if (ctors.Length == 0)
            call.Add(MemberCompiler.Build(call, _binder, null, [], Type, (_, _) => Expression.New(Type)));
        PublishConstructor(call);
        return this;
    }

    /// <summary>Lets scripts construct the class through a factory delegate.</summary>
    public ClassBinder Constructor(Delegate factory)
    {
        var invoke = factory.GetType().GetMethod("Invoke")!;
        var call = ConstructorCall();
        call.Add(MemberCompiler.Build(call, _binder, null, MemberCompiler.ParamsOf(invoke.GetParameters()), invoke.ReturnType,
            (_, a) => Expression.Invoke(Expression.Constant(factory), a)));
        PublishConstructor(call);
        return this;
    }

    /// <summary>
    /// Returns the one constructor call of the class, made on first use, so Constructor() and
    /// factory grants add up as overloads. The key ".ctor" cannot clash with the name of a C#
    /// method in StaticCalls.
    /// </summary>
    private BoundCall ConstructorCall()
    {
        if (!_info.StaticCalls.TryGetValue(".ctor", out var call))
        {
            _info.StaticCalls[".ctor"] = call = _binder.NewCall(_info.Name + ".New", isStatic: true);
            _info.Granted.Add(new ScriptMember(_info.Name, _info.Type, "New", ScriptMemberKind.Constructor, true));
        }
        return call;
    }

    private void PublishConstructor(BoundCall call)
    {
        var lua = _binder.Runtime.State;
        _binder.PushRaw(call);
        _binder.Runtime.PushRef(_info.ConstructorRef);
        // The stack holds the function below the constructor table here. Rotating swaps them,
        // since the raw set takes the value from the top and the table from below it; the set
        // removes the function and the pop removes the table, leaving the stack as it was.
        lua.Rotate(-2, 1);
        lua.RawSetInteger(-2, 1);
        lua.Pop(1);
        // The arity -1 asks for a wrapper with no fixed argument count, because later grants may
        // add constructors of other lengths.
        _binder.PushWrapped(call, -1);
        _binder.RawSetInto(_info.ClassTableRef, "New");
    }

    private static Expression Convert(Expression e, Type t) => e.Type == t ? e : Expression.Convert(e, t);

    /// <summary>
    /// Shared end of the method grants. A null selfType marks a static form; makeCall receives the
    /// self expression and the converted arguments and returns the call to compile.
    /// </summary>
    private void AddMethod(string name, bool isStatic, Type? selfType, MemberCompiler.Param[] ps, Type returnType,
        Func<Expression?, Expression[], Expression> makeCall)
    {
        var calls = isStatic ? _info.StaticCalls : _info.InstanceCalls;
        if (!calls.TryGetValue(name, out var call))
        {
            calls[name] = call = _binder.NewCall(_info.Name + "." + name, isStatic);
            _info.Granted.Add(new ScriptMember(_info.Name, _info.Type, name, ScriptMemberKind.Method, isStatic));
        }
        call.Add(MemberCompiler.Build(call, _binder, selfType, ps, returnType, makeCall));
        // one form with no optional arguments gets a fixed-arity wrapper, the cheapest to call
        var arity = call.OverloadCount == 1 && call.MinArity == call.MaxArity
            ? call.MaxArity + (isStatic ? 0 : 1)
            : -1;
        // A single instance form with two required parameters gives 2 + 1 = 3, counting self; a
        // static one gives 2. An optional parameter or a second overload gives -1. The wrapper is
        // published again after every added form, because a fixed-arity one made for the first
        // form would not suit the next.
        _binder.PushWrapped(call, arity);
        _binder.RawSetInto(isStatic ? _info.ClassTableRef : _info.MethodsRef, name);
    }

    /// <summary>
    /// Makes a new call instead of looking one up, so granting the name again replaces the table
    /// entry and adds no overload. Unlike methods and setters, it tells Build that the call leaves
    /// self unchanged.
    /// </summary>
    private void AddGetter(string name, bool isStatic, Type type, Func<Expression?, Expression> read)
    {
        var call = _binder.NewCall(_info.Name + "." + name, isStatic);
        _info.Granted.Add(new ScriptMember(_info.Name, _info.Type, name, ScriptMemberKind.Getter, isStatic));
        call.Add(MemberCompiler.Build(call, _binder, isStatic ? null : Type, [], type, (s, _) => read(s), changesSelf: false));
        _binder.PushRaw(call);
        _binder.RawSetInto(isStatic ? _info.StaticGettersRef : _info.GettersRef, name);
    }

    /// <summary>
    /// Compiled as a call with one argument, the new value, and no result. An instance setter
    /// therefore finds self in stack slot 1 and the value in slot 2.
    /// </summary>
    private void AddSetter(string name, bool isStatic, Type type, Func<Expression?, Expression, Expression> write)
    {
        var call = _binder.NewCall(_info.Name + "." + name, isStatic);
        _info.Granted.Add(new ScriptMember(_info.Name, _info.Type, name, ScriptMemberKind.Setter, isStatic));
        call.Add(MemberCompiler.Build(call, _binder, isStatic ? null : Type, [new MemberCompiler.Param(type, false, null, "value")],
            typeof(void), (s, a) => write(s, a[0])));
        _binder.PushRaw(call);
        _binder.RawSetInto(isStatic ? _info.StaticSettersRef : _info.SettersRef, name);
    }
}
