using System.Collections.Concurrent;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Binding;

/// <summary>Registers host classes for scripts: under a module table (<c>Varnex.Util</c>) or as
/// globals. Members are granted one by one through the returned <see cref="ClassBinder"/>; only
/// what is granted is visible.</summary>
public sealed unsafe class LuaBinder
{
    private readonly LuaRuntime _rt;
    private readonly Dictionary<Type, ClassInfo> _classes = [];
    private readonly Dictionary<Type, ClassInfo> _resolved = [];
    private readonly List<ClassInfo> _byId = [];
    private ClassInfo?[] _valueClasses = new ClassInfo?[16];

    internal LuaBinder(LuaRuntime runtime) => _rt = runtime;

    /// <summary>Every bound member form, by the id its C function carries.</summary>
    internal List<BoundCall> Calls { get; } = [];

    internal LuaRuntime Runtime => _rt;

    /// <summary>Compiles every granted member now instead of at its first call: a check that the
    /// whole surface binds, for tests and tools; scripts never need it.</summary>
    public void CompileAll()
    {
        foreach (var call in Calls)
            call.CompileAll();
    }

    /// <summary>Every member granted to scripts, class by class in the order of registration.</summary>
    public IEnumerable<ScriptMember> Surface => _byId.SelectMany(static c => c.Granted);

    private readonly List<string> _firstCalls = [];

    /// <summary>The members (as "Class.Member") scripts have called, in the order of their first
    /// calls (a member may appear once per form).</summary>
    public IReadOnlyList<string> FirstCalls => _firstCalls;

    internal void NoteFirstCall(BoundCall call) => _firstCalls.Add(call.Name);

    /// <summary>Compiles on the thread pool the members no script has called yet: those named in
    /// <paramref name="first"/> (what the scripts called first last time) in that order, then the rest
    /// in the order they were granted, so that the scripts' first calls find them ready rather than
    /// compile them on the frame thread. Calls go on meanwhile as usual; grant nothing more after this.</summary>
    public Task CompileAheadAsync(IEnumerable<string> first, int workers, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(first);
        var byName = new Dictionary<string, List<BoundCall>>(StringComparer.Ordinal);
        foreach (var call in Calls)
        {
            if (!byName.TryGetValue(call.Name, out var named))
                byName[call.Name] = named = [];
            named.Add(call);
        }
        var order = new List<BoundCall>(Calls.Count);
        var taken = new HashSet<BoundCall>();
        foreach (var name in first)
        {
            if (byName.TryGetValue(name, out var named))
                order.AddRange(named.Where(taken.Add));
        }
        order.AddRange(Calls.Where(taken.Add));
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers), CancellationToken = cancel };
        return Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), options, static call => call.CompileAhead());
            }
            catch (OperationCanceledException)
            {
                // the runtime closed: what is left is compiled by first calls, if any come
            }
        }, CancellationToken.None);
    }

    /// <summary>Registers <typeparamref name="T"/> as <paramref name="module"/>.<paramref name="name"/>.</summary>
    public ClassBinder Class<T>(string module, string name) => Class(typeof(T), module, name);

    /// <summary>Registers <typeparamref name="T"/> as a global.</summary>
    public ClassBinder Global<T>(string name) => Class(typeof(T), null, name);

    /// <summary>Registers a type (static classes too) under a module, or as a global when the
    /// module is null. Registering the same type again returns its binder.</summary>
    public ClassBinder Class(Type type, string? module, string name)
    {
        if (_classes.TryGetValue(type, out var existing))
            return new ClassBinder(this, existing);
        var info = new ClassInfo(type, module is null ? name : module + "." + name);
        if (ValueLayout.IsByValue(type))
            MakeByValue(info);
        CreateInstanceSide(info);
        CreateClassTable(info);
        _classes[type] = info;
        Relink(info);
        _resolved.Clear();
        _rt.PushRef(info.ClassTableRef);
        Publish(module, name);
        // typeof(class table) gives the host type
        _rt.PushHelper("types");
        _rt.PushRef(info.ClassTableRef);
        _rt.State.PushInteger(info.Id);
        LuaApi.lua_rawset(_rt.L, -3);
        _rt.State.Pop(1);
        return new ClassBinder(this, info);
    }

    /// <summary>Registers an enumeration as a read-only table of its names and integer values.</summary>
    public void Enum<TEnum>(string? module, string name) where TEnum : struct, Enum
    {
        var lua = _rt.State;
        var full = module is null ? name : module + "." + name;
        lua.NewTable();
        foreach (var v in System.Enum.GetValues<TEnum>())
        {
            lua.PushString(v.ToString());
            lua.PushInteger(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
            lua.RawSet(-3);
        }
        var valuesRef = _rt.Ref();
        lua.NewTable();
        _rt.PushHelper("readonlymeta");
        lua.PushString(full);
        _rt.PushRef(valuesRef);
        _rt.ProtectedCall(2, 1);
        lua.SetMetaTable(-2);
        _rt.Unref(valuesRef);
        Publish(module, name);
    }

    /// <summary>A delegate of the given type that calls the script function.</summary>
    public TDelegate CreateDelegate<TDelegate>(ScriptFunction function) where TDelegate : Delegate
        => DelegateFactory<TDelegate>.Create(function);

    /// <summary>The class whose metatable objects of this type get: the type's own
    /// registration, else its nearest registered base, else an opaque one.</summary>
    internal ClassInfo ClassOf(Type t)
    {
        if (_resolved.TryGetValue(t, out var info))
            return info;
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (_classes.TryGetValue(b, out info))
                break;
        }
        // no registered base class: a registered interface it implements, if any
        if (info is null)
        {
            foreach (var i in t.GetInterfaces())
            {
                if (_classes.TryGetValue(i, out info))
                    break;
            }
        }
        if (info is null)
        {
            info = new ClassInfo(t, t.FullName ?? t.Name);
            CreateInstanceSide(info);
        }
        _resolved[t] = info;
        return info;
    }

    internal string LuaNameOf(Type t)
    {
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (_classes.TryGetValue(b, out var info))
                return info.Name;
        }
        return t.Name;
    }

    internal ClassInfo? ClassById(int id) => (uint)id < (uint)_byId.Count ? _byId[id] : null;

    /// <summary>The by-value class registered for the struct with this slot, or null.</summary>
    internal ClassInfo? ValueClass(int slot) => (uint)slot < (uint)_valueClasses.Length ? _valueClasses[slot] : null;

    internal ClassInfo? ByValueClassOf(Type t) => _classes.TryGetValue(t, out var c) && c.ByValue ? c : null;

    private void MakeByValue(ClassInfo info)
    {
        var t = info.Type;
        info.ByValue = true;
        info.ValueSize = (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod(nameof(System.Runtime.CompilerServices.Unsafe.SizeOf))!
            .MakeGenericMethod(t).Invoke(null, null)!;
        var helper = typeof(ValueUserData<>).MakeGenericType(t);
        info.BoxValue = helper.GetMethod(nameof(ValueUserData<int>.Box))!.CreateDelegate<ValueBoxer>();
        info.PushBoxed = helper.GetMethod(nameof(ValueUserData<int>.PushBoxed))!.CreateDelegate<Action<IntPtr, ClassInfo, object>>();
        var slot = (int)typeof(ValueSlot<>).MakeGenericType(t).GetField(nameof(ValueSlot<int>.Id))!.GetValue(null)!;
        if (slot >= _valueClasses.Length)
            Array.Resize(ref _valueClasses, Math.Max(slot + 1, _valueClasses.Length * 2));
        _valueClasses[slot] = info;
    }

    // ---- Lua side ----

    private void CreateInstanceSide(ClassInfo info)
    {
        var lua = _rt.State;
        info.Id = _byId.Count;
        _byId.Add(info);
        lua.NewTable();
        info.MethodsRef = _rt.Ref();
        lua.NewTable();
        info.GettersRef = _rt.Ref();
        lua.NewTable();
        info.SettersRef = _rt.Ref();
        _rt.PushHelper("instancemeta");
        lua.PushString(info.Name);
        _rt.PushRef(info.MethodsRef);
        _rt.PushRef(info.GettersRef);
        _rt.PushRef(info.SettersRef);
        // by-value structs hold no handle to release, and compare by their bytes
        if (info.ByValue)
            lua.PushNil();
        else
            _rt.PushCFunction(&ObjectMeta.Collect);
        _rt.PushCFunction(&ObjectMeta.ToText);
        if (info.ByValue)
            _rt.PushCFunction(&ObjectMeta.ValueEquals);
        else
            lua.PushNil();
        _rt.ProtectedCall(7, 1);
        info.MetatableRef = _rt.Ref();
    }

    private void CreateClassTable(ClassInfo info)
    {
        var lua = _rt.State;
        lua.NewTable();
        info.ClassTableRef = _rt.Ref();
        lua.NewTable();
        info.StaticGettersRef = _rt.Ref();
        lua.NewTable();
        info.StaticSettersRef = _rt.Ref();
        lua.NewTable();
        info.ConstantsRef = _rt.Ref();
        lua.NewTable();
        info.ConstructorRef = _rt.Ref();
        _rt.PushHelper("classmeta");
        lua.PushString(info.Name);
        _rt.PushRef(info.StaticGettersRef);
        _rt.PushRef(info.StaticSettersRef);
        _rt.PushRef(info.ConstantsRef);
        _rt.PushRef(info.ConstructorRef);
        _rt.PushRef(info.MethodsRef);
        _rt.ProtectedCall(6, 1);
        _rt.PushRef(info.ClassTableRef);
        lua.Rotate(-2, 1);
        lua.SetMetaTable(-2);
        lua.Pop(1);
    }

    /// <summary>Sets the value on top as module.name (module may be dotted), or as a global.</summary>
    private void Publish(string? module, string name)
    {
        var lua = _rt.State;
        var l = _rt.L;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        if (module is not null)
        {
            foreach (var part in module.Split('.'))
            {
                lua.PushString(part);
                if (LuaApi.lua_rawget(l, -2) != LuaApi.TTable)
                {
                    lua.Pop(1);
                    lua.NewTable();
                    lua.PushString(part);
                    lua.PushCopy(-2);
                    lua.RawSet(-4);
                }
                lua.Remove(-2);
            }
        }
        lua.PushString(name);
        lua.PushCopy(-3);
        lua.RawSet(-3);
        lua.Pop(2);
    }

    /// <summary>Sets the value on top into the table held by <paramref name="tableRef"/>, raw.</summary>
    internal void RawSetInto(int tableRef, string key)
    {
        var lua = _rt.State;
        _rt.PushRef(tableRef);
        lua.PushString(key);
        lua.Rotate(-3, -1);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    private void Relink(ClassInfo added)
    {
        for (var b = added.Type.BaseType; b is not null; b = b.BaseType)
        {
            if (_classes.TryGetValue(b, out var parent) && parent != added)
            {
                added.Parent = parent;
                break;
            }
        }
        Chain(added);
        foreach (var d in _classes.Values)
        {
            if (d == added || !d.Type.IsSubclassOf(added.Type))
                continue;
            if (d.Parent is null || added.Type.IsSubclassOf(d.Parent.Type))
            {
                d.Parent = added;
                Chain(d);
            }
        }
    }

    private void Chain(ClassInfo c)
    {
        (int own, int? parent)[] pairs =
        [
            (c.MethodsRef, c.Parent?.MethodsRef),
            (c.GettersRef, c.Parent?.GettersRef),
            (c.SettersRef, c.Parent?.SettersRef),
        ];
        foreach ((var own, var parent) in pairs)
        {
            _rt.PushHelper("chain");
            _rt.PushRef(own);
            if (parent is { } p)
                _rt.PushRef(p);
            else
                _rt.State.PushNil();
            _rt.ProtectedCall(2, 0);
        }
    }

    internal BoundCall NewCall(string name, bool isStatic)
    {
        var call = new BoundCall(_rt, name, isStatic) { Id = Calls.Count };
        Calls.Add(call);
        return call;
    }

    /// <summary>Pushes the raw C function of a bound call.</summary>
    internal void PushRaw(BoundCall call) => _rt.PushCFunction(&MemberDispatch.Call, call.Id);

    /// <summary>Pushes the Lua wrapper that raises the call's errors at the script's line.</summary>
    internal void PushWrapped(BoundCall call, int arity)
    {
        _rt.PushHelper("wrap");
        PushRaw(call);
        _rt.State.PushInteger(arity);
        _rt.ProtectedCall(2, 1);
    }
}
