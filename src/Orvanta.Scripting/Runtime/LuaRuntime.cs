using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Scripting.Binding;
using Orvanta.Scripting.Modules;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>One Lua 5.4 state with our binding layer on it: bound host classes, scripts served by
/// the host's loader, the native modules, per-frame events and script tasks. Single-threaded:
/// use it from the thread that made it.</summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private IntPtr _l;
    private GCHandle _self;
    private readonly Dictionary<string, DottedName> _names = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int> _abandonedRefs = new();
    private int _tracebackRef, _cacheRef, _helpersRef, _watchThreadRef;
    private GuardState* _guard;
    private readonly Lock _guardLock = new();

    public LuaRuntime()
    {
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        _l = _lua.Handle;
        _guard = ScriptGuard.Install(_l, _lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0));
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        SelfPtr = GCHandle.ToIntPtr(_self);
        Binder = new LuaBinder(this);
        CreateObjectCache();
        RunBootstrap();
        NativeModules.Open(this);
        OpenFrameSupport();
        LuaApi.lua_settop(_l, 0);
    }

    /// <summary>The KeraLua state, for host code that needs the raw API.</summary>
    public KeraLua.Lua State => _lua;

    /// <summary>Registers host classes for scripts.</summary>
    public LuaBinder Binder { get; }

    /// <summary>Host objects currently held by Lua userdata.</summary>
    public ObjectTable Handles { get; } = new();

    /// <summary>Serves <c>require</c>, <c>dofile</c> and <see cref="DoFile"/>.</summary>
    public IScriptLoader? Loader { get; set; }

    /// <summary>Receives the runtime's warnings (a missing function, for one). Defaults to the
    /// engine log.</summary>
    public Action<string> Warning { get; set; } = static m => Orvanta.Engine.Log.Warning(m);

    /// <summary>Receives the scripts' <c>print</c> output. Defaults to the engine log.</summary>
    public Action<string> Print { get; set; } = static m => Orvanta.Engine.Log.Info(m);

    public bool IsDisposed => _l == IntPtr.Zero;

    internal IntPtr L
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_l == IntPtr.Zero)
                ThrowDisposed();
            return _l;
        }
    }

    internal IntPtr SelfPtr { get; }

    // the host exception behind the script error now unwinding, and the text it gave Lua
    private Exception? _pendingHost;
    private string _pendingHostText = "";

    internal void SetPendingHostException(Exception e, string text)
    {
        _pendingHost = e;
        _pendingHostText = text;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaRuntime FromUpvalue(IntPtr l)
        => Unsafe.As<LuaRuntime>(GCHandle.FromIntPtr(LuaApi.lua_touserdata(l, LuaApi.UpvalueIndex(1))).Target)!;

    /// <summary>Pushes a C function whose first upvalue finds this runtime again.</summary>
    internal void PushCFunction(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.lua_pushlightuserdata(_l, SelfPtr);
        LuaApi.lua_pushcclosure(_l, fn, 1);
    }

    /// <summary>As <see cref="PushCFunction(delegate* unmanaged[Cdecl]{IntPtr, int})"/> with an
    /// id in the second upvalue.</summary>
    internal void PushCFunction(delegate* unmanaged[Cdecl]<IntPtr, int> fn, long id)
    {
        LuaApi.lua_pushlightuserdata(_l, SelfPtr);
        LuaApi.lua_pushinteger(_l, id);
        LuaApi.lua_pushcclosure(_l, fn, 2);
    }

    internal void PushTraceback() => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _tracebackRef);

    internal void PushRef(int reference) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);

    /// <summary>Pops the top value into the registry.</summary>
    internal int Ref() => LuaApi.luaL_ref(_l, LuaApi.RegistryIndex);

    /// <summary>Pops the top value of <paramref name="l"/> (the main state or a coroutine) into the registry.</summary>
    internal static int Ref(IntPtr l) => LuaApi.luaL_ref(l, LuaApi.RegistryIndex);

    internal void Unref(int reference)
    {
        if (_l != IntPtr.Zero && reference > 0)
            LuaApi.luaL_unref(_l, LuaApi.RegistryIndex, reference);
    }

    /// <summary>A reference dropped without release (its owner was collected), freed on the
    /// main thread at the next call.</summary>
    internal void Abandon(int reference) => _abandonedRefs.Enqueue(reference);

    private void DrainAbandoned()
    {
        while (_abandonedRefs.TryDequeue(out var r))
            Unref(r);
    }

    /// <summary>Pushes a helper from the start-up script's table.</summary>
    internal void PushHelper(string name)
    {
        PushRef(_helpersRef);
        _lua.GetField(-1, name);
        LuaApi.lua_rotate(_l, -2, 1);
        LuaApi.lua_pop(_l, 1);
    }

    private void CreateObjectCache()
    {
        // userdata by handle, weak so that the cache never keeps an object alive
        _lua.NewTable();
        _lua.NewTable();
        _lua.PushString("v");
        _lua.SetField(-2, "__mode");
        _lua.SetMetaTable(-2);
        _cacheRef = Ref();
    }

    private void RunBootstrap()
    {
        var src = ReadResource("Bootstrap.lua");
        LoadChunk(src, "=[runtime]");
        _lua.NewTable();
        PushCFunction(&ScriptLoading.ReadScript);
        _lua.SetField(-2, "readscript");
        PushCFunction(&ScriptLoading.Print);
        _lua.SetField(-2, "print");
        PushCFunction(&ScriptLoading.TypeObject);
        _lua.SetField(-2, "typeobject");
        PushCFunction(&ScriptLoading.ScriptPath);
        _lua.SetField(-2, "scriptpath");
        PushCFunction(&ScriptGuard.Overtime);
        _lua.SetField(-2, "overtime");
        _lua.NewTable();
        foreach (var name in NativeModules.Unavailable)
        {
            _lua.PushBoolean(true);
            _lua.SetField(-2, name);
        }
        _lua.SetField(-2, "missingnative");
        ProtectedCall(1, 1);
        _lua.PushCopy(-1);
        _helpersRef = Ref();
        _lua.GetField(-1, "traceback");
        _tracebackRef = Ref();
        _lua.GetField(-1, "watchthread");
        _watchThreadRef = Ref();
        LuaApi.lua_pop(_l, 1);
    }

    internal NativeModuleState ModuleState { get; } = new();

    /// <summary>Loads one of the runtime's own scripts; the chunk is left on the stack.</summary>
    internal void LoadEmbedded(string name) => LoadChunk(ReadResource(name), "=[" + name + "]");

    internal static byte[] ReadResource(string name)
    {
        using var s = typeof(LuaRuntime).Assembly.GetManifestResourceStream("Orvanta.Scripting." + name)
            ?? throw new InvalidOperationException("missing embedded script " + name);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Adds a folder to the runtime's search path. The path must be absolute.</summary>
    public void AddSearchPath(string fullPath)
    {
        if (!Path.IsPathFullyQualified(fullPath))
            throw new LuaScriptException(fullPath + " is not a full path");
        var folder = fullPath.Replace('\\', '/').TrimEnd('/');
        _lua.GetGlobal("package");
        _lua.GetField(-1, "path");
        var current = _lua.ToString(-1) ?? "";
        _lua.Pop(1);
        var entry = folder + "/?.lua;";
        if (!current.Contains(entry, StringComparison.Ordinal))
            _lua.PushString(entry + current);
        else
            _lua.PushString(current);
        _lua.SetField(-2, "path");
        _lua.Pop(1);
    }

    /// <summary>The runtime's search path (package.path).</summary>
    public string SearchPath
    {
        get
        {
            _lua.GetGlobal("package");
            _lua.GetField(-1, "path");
            var path = _lua.ToString(-1) ?? "";
            _lua.Pop(2);
            return path;
        }
    }

    // ---- running chunks ----

    /// <summary>Runs a chunk of text under the given chunk name; returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        DrainAbandoned();
        var top = LuaApi.lua_gettop(L);
        PushRef(_tracebackRef);
        LoadChunk(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + chunkName, top);
        return CallLoaded(top);
    }

    /// <summary>Runs the named script through the loader ("Main.lua", "Logic/Game"); the chunk
    /// is named after the script, so errors say which script and line.</summary>
    public object?[] DoFile(string fileName)
    {
        DrainAbandoned();
        byte[]? src;
        try
        {
            src = Loader?.ReadFile(fileName);
        }
        catch (Exception e)
        {
            throw new LuaScriptException("cannot read " + fileName + ": " + e.Message, e);
        }
        if (src is null)
            throw new LuaScriptException("cannot open " + fileName);
        var top = LuaApi.lua_gettop(L);
        PushRef(_tracebackRef);
        LoadChunk(src, ChunkName(fileName), top);
        return CallLoaded(top);
    }

    internal static string ChunkName(string fileName)
        => fileName.EndsWith(".lua", StringComparison.Ordinal) ? "@" + fileName : "@" + fileName + ".lua";

    /// <summary>Compiles the script without running it: null when it compiles, else the
    /// runtime's message ("Logic/Game.lua:3: 'end' expected near &lt;eof&gt;").</summary>
    public string? CheckSyntax(byte[] source, string scriptName)
    {
        ArgumentNullException.ThrowIfNull(source);
        var top = LuaApi.lua_gettop(L);
        var chunk = "@" + (scriptName.EndsWith(".lua", StringComparison.Ordinal) ? scriptName : scriptName + ".lua");
        try
        {
            LoadChunk(source, chunk, top);
            return null;
        }
        catch (LuaScriptException e)
        {
            return e.LuaMessage;
        }
        finally
        {
            LuaApi.lua_settop(_l, top);
        }
    }

    private void LoadChunk(byte[] src, string chunkName, int restoreTop = -1)
    {
        var name = LuaStrings.ToCString(chunkName);
        int status;
        fixed (byte* p = src)
        fixed (byte* n = name)
            status = LuaApi.luaL_loadbufferx(_l, p, (nuint)src.Length, n, null);
        if (status != LuaApi.Ok)
        {
            var msg = LuaStrings.Read(_l, -1) ?? "syntax error";
            LuaApi.lua_settop(_l, restoreTop < 0 ? -2 : restoreTop);
            throw new LuaScriptException(msg, "", null);
        }
    }

    internal void ProtectedCall(int nargs, int nresults)
    {
        var fn = LuaApi.lua_gettop(_l) - nargs;
        PushRef(_tracebackRef);
        LuaApi.lua_rotate(_l, fn, 1);
        var status = LuaApi.lua_pcall(_l, nargs, nresults, fn);
        if (status != LuaApi.Ok)
            throw TakeError(fn - 1);
        LuaApi.lua_rotate(_l, fn, -1);
        LuaApi.lua_pop(_l, 1);
    }

    /// <summary>Calls the function above the handler at top+1, returning every result.</summary>
    private object?[] CallLoaded(int top)
    {
        if (LuaApi.lua_pcall(_l, 0, LuaApi.MultRet, top + 1) != LuaApi.Ok)
            throw TakeError(top);
        var results = ReadResults(top + 2);
        LuaApi.lua_settop(_l, top);
        return results;
    }

    internal object?[] ReadResults(int from)
    {
        var n = LuaApi.lua_gettop(_l) - from + 1;
        if (n <= 0)
            return [];
        var results = new object?[n];
        for (var i = 0; i < n; i++)
            results[i] = LuaValues.ToObject(this, _l, from + i);
        return results;
    }

    /// <summary>Builds the exception for the error value on top and restores the stack.</summary>
    internal LuaScriptException TakeError(int restoreTop)
    {
        var text = LuaStrings.Read(_l, -1) ?? "(error object is not a string)";
        LuaApi.lua_settop(_l, restoreTop);
        string message = text, traceback = "";
        var at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (at >= 0)
        {
            message = text[..at];
            traceback = text[(at + 1)..];
        }
        // a host exception is kept only for the error it started; scripts may have caught it
        var inner = _pendingHost;
        if (inner is not null && !message.Contains(_pendingHostText, StringComparison.Ordinal))
            inner = null;
        _pendingHost = null;
        return new LuaScriptException(message, traceback, inner);
    }

    // ---- calling script functions by name ----

    /// <summary>Calls the global function with the dotted name ("Game.Update") with the
    /// arguments in order and returns its results; null, with a warning, when there is no such
    /// function.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var top = BeginNamedCall(funcName);
        if (top < 0)
            return null;
        var n = args?.Length ?? 0;
        LuaApi.lua_checkstack(_l, n + 1);
        for (var i = 0; i < n; i++)
            LuaValues.Push(this, _l, args![i]);
        return FinishCall(top, n);
    }

    /// <summary>Calls a dotted global function with no arguments, ignoring its results.</summary>
    public bool Call(string funcName)
    {
        var top = BeginNamedCall(funcName);
        if (top < 0)
            return false;
        FinishVoidCall(top, 0);
        return true;
    }

    /// <summary>Calls a dotted global function with one number; allocation-free.</summary>
    public bool Call(string funcName, double arg)
    {
        var top = BeginNamedCall(funcName);
        if (top < 0)
            return false;
        LuaApi.lua_pushnumber(_l, arg);
        FinishVoidCall(top, 1);
        return true;
    }

    public bool Call<T1>(string funcName, T1 a)
    {
        var top = BeginNamedCall(funcName);
        if (top < 0)
            return false;
        LuaValues.Push(this, _l, a);
        FinishVoidCall(top, 1);
        return true;
    }

    public bool Call<T1, T2>(string funcName, T1 a, T2 b)
    {
        var top = BeginNamedCall(funcName);
        if (top < 0)
            return false;
        LuaValues.Push(this, _l, a);
        LuaValues.Push(this, _l, b);
        FinishVoidCall(top, 2);
        return true;
    }

    /// <summary>A reference to the global function with the dotted name, or null.</summary>
    public ScriptFunction? GetFunction(string funcName)
    {
        var top = LuaApi.lua_gettop(L);
        if (!PushDotted(funcName, top))
            return null;
        return new ScriptFunction(this, Ref());
    }

    /// <summary>True when the dotted name leads to a function.</summary>
    public bool HasFunction(string funcName)
    {
        var top = LuaApi.lua_gettop(L);
        var found = PushDotted(funcName, top);
        LuaApi.lua_settop(_l, top);
        return found;
    }

    /// <summary>Pushes the handler and the function; -1 (nothing pushed) when missing.</summary>
    private int BeginNamedCall(string funcName)
    {
        if (!_abandonedRefs.IsEmpty)
            DrainAbandoned();
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(_l, LuaApi.RegistryIndex, _tracebackRef);
        if (!PushDotted(funcName, top + 1))
        {
            LuaApi.lua_settop(_l, top);
            Warning("Lua function '" + funcName + "' does not exist");
            return -1;
        }
        return top;
    }

    internal object?[] FinishCall(int top, int nargs)
    {
        if (LuaApi.lua_pcall(_l, nargs, LuaApi.MultRet, top + 1) != LuaApi.Ok)
            throw TakeError(top);
        var results = ReadResults(top + 2);
        LuaApi.lua_settop(_l, top);
        return results;
    }

    internal void FinishVoidCall(int top, int nargs)
    {
        if (LuaApi.lua_pcall(_l, nargs, 0, top + 1) != LuaApi.Ok)
            throw TakeError(top);
        LuaApi.lua_settop(_l, top);
    }

    /// <summary>Pushes the function found by the dotted name at top+1, or restores the stack to
    /// <paramref name="top"/> and returns false. Raw look-ups first (no metamethods can raise
    /// outside a protected call); tables that inherit through metatables take a protected
    /// look-up.</summary>
    private bool PushDotted(string funcName, int top)
    {
        if (!_names.TryGetValue(funcName, out var name))
            _names[funcName] = name = new DottedName(this, funcName);
        LuaApi.lua_rawgeti(_l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        var keys = name.KeyRefs;
        for (var i = 0; i < keys.Length; i++)
        {
            if (LuaApi.lua_type(_l, -1) != LuaApi.TTable)
            {
                LuaApi.lua_settop(_l, top);
                return false;
            }
            LuaApi.lua_rawgeti(_l, LuaApi.RegistryIndex, keys[i]);
            if (LuaApi.lua_rawget(_l, -2) == LuaApi.TNil && LuaApi.lua_getmetatable(_l, -2) != 0)
            {
                LuaApi.lua_settop(_l, top);
                return PushDottedProtected(funcName, top);
            }
        }
        if (LuaApi.lua_type(_l, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(_l, top);
            return false;
        }
        LuaApi.lua_copy(_l, -1, top + 1);
        LuaApi.lua_settop(_l, top + 1);
        return true;
    }

    private bool PushDottedProtected(string funcName, int top)
    {
        PushHelper("getpath");
        LuaStrings.Push(_l, funcName);
        if (LuaApi.lua_pcall(_l, 1, 1, 0) != LuaApi.Ok || LuaApi.lua_type(_l, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(_l, top);
            return false;
        }
        return true;
    }

    // ---- memory ----

    /// <summary>A full garbage collection of the state.</summary>
    public void FullGC()
    {
        DrainAbandoned();
        ScriptGuard.BeginBudget(_guard);
        try
        {
            _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        }
        finally
        {
            ScriptGuard.EndBudget(_guard);
        }
    }

    /// <summary>Bytes in use by the state.</summary>
    public long MemoryBytes
    {
        get
        {
            long kb = _lua.GarbageCollector(KeraLua.LuaGC.Count, 0);
            long b = _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);
            return kb * 1024 + b;
        }
    }

    /// <summary>Where the scripts' io and os file functions reach; null refuses them all.</summary>
    public ScriptFileAccess? Files { get; set; }

    /// <summary>Bytes the state may hold (0: no limit). Past it the scripts get "not enough
    /// memory" errors; host calls into the state are never refused.</summary>
    public long MemoryLimit
    {
        get => _guard == null ? 0 : _guard->Limit;
        set
        {
            if (_guard == null)
                ThrowDisposed();
            _guard->Limit = Math.Max(0, value);
        }
    }

    /// <summary>How long one call of the host into the scripts may run, nested calls and all; 0
    /// while the watchdog is off.</summary>
    public TimeSpan TimeLimit { get; private set; }

    private bool _watching;

    /// <summary>The error a call stopped by the watchdog gets.</summary>
    internal string OvertimeMessage { get; private set; } = "script stopped: it ran longer than the time limit";

    /// <summary>Starts the watchdog: a call that runs past <paramref name="limit"/> is stopped with a
    /// Lua error, and keeps failing until it returns to the host; every thread, coroutines too.
    /// A zero limit still serves <see cref="RequestStop"/>.</summary>
    public void Watch(TimeSpan limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, TimeSpan.Zero);
        _ = L;
        _guard->Budget = (long)(limit.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        TimeLimit = limit;
        _watching = true;
        PushHelper("watch");
        OvertimeMessage = limit > TimeSpan.Zero
            ? $"script stopped: it ran longer than the {limit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s limit"
            : "script stopped: it ran longer than the time limit";
        LuaStrings.Push(_l, OvertimeMessage);
        ProtectedCall(1, 0);
    }

    /// <summary>Stops the script call running now, if any, as the watchdog would; from any thread
    /// (a stop signal while a script spins).</summary>
    public void RequestStop()
    {
        lock (_guardLock)
        {
            if (_guard != null && Volatile.Read(ref _guard->Depth) > 0)
                Volatile.Write(ref _guard->StopSerial, Volatile.Read(ref _guard->Serial));
        }
    }

    /// <summary>Puts the watchdog on a thread made outside Lua (a task's coroutine); the thread
    /// is on top of <paramref name="l"/>'s stack.</summary>
    internal void WatchThread(IntPtr l)
    {
        if (!_watching)
            return;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _watchThreadRef);
        LuaApi.lua_pushvalue(l, -2);
        if (LuaApi.lua_pcall(l, 1, 0, 0) != LuaApi.Ok)
            LuaApi.lua_pop(l, 1);
    }

    /// <summary>Bound members running now (scripts calling into the host).</summary>
    internal int CallDepth { get; set; }

    /// <summary>True while a script is calling into the host: the state cannot be closed then.</summary>
    public bool IsInScriptCall => CallDepth > 0;

    public void Dispose()
    {
        if (_l == IntPtr.Zero)
            return;
        // closing the state under a running script would free the stack it runs on
        if (CallDepth > 0)
            throw new InvalidOperationException("the Lua state cannot be closed from inside a script call; close it after the call returns");
        DisposeFrameSupport();
        // the scripts' finalizers run now, watched as any call
        ScriptGuard.BeginBudget(_guard);
        _lua.Close();
        _l = IntPtr.Zero;
        lock (_guardLock)
        {
            NativeMemory.Free(_guard);
            _guard = null;
        }
        Handles.Clear();
        _self.Free();
    }

    private static void ThrowDisposed() => throw new ObjectDisposedException(nameof(LuaRuntime), "the Lua state is closed");

    /// <summary>A dotted name split once into keys held in the registry.</summary>
    private sealed class DottedName
    {
        public DottedName(LuaRuntime rt, string dotted)
        {
            var parts = dotted.Split('.');
            KeyRefs = new int[parts.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                LuaStrings.Push(rt._l, parts[i]);
                KeyRefs[i] = rt.Ref();
            }
        }

        public int[] KeyRefs { get; }
    }
}
