/*
 * Steps a Lua coroutine through the IEnumerator contract. Each MoveNext resumes the coroutine
 * once, and ReadWait turns the yielded values into the object left in Current. A return, an error,
 * Stop and Dispose lead to Finish and then Release, which drops the registry reference held on the
 * coroutine. While a resume is running that release is put off, and MoveNext does it afterwards.
 */
using System.Collections;
using Orvanta.Engine;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting;

/// <summary>A script function run as a coroutine, seen by the engine as a frame-stepped
/// routine: each step resumes the coroutine, and what it yields says what to wait for.</summary>
public sealed unsafe class ScriptRoutine : IEnumerator, IDisposable
{
    private const int WaitFrame = 0, WaitSeconds = 1, WaitFixed = 2, WaitEnd = 3, WaitHost = 4;

    private readonly LuaRuntime _rt;
    private readonly IntPtr _co;
    /// <summary>
    /// Registry reference to the coroutine; 0 means it has been given up, which both Release and
    /// the finaliser test.
    /// </summary>
    private int _threadRef;
    /// <summary>
    /// Arguments already waiting on the coroutine's stack for the first resume; later resumes pass
    /// none.
    /// </summary>
    private int _pendingArgs;
    private bool _resuming, _finished, _started;

    internal ScriptRoutine(LuaRuntime rt, IntPtr co, int threadRef, int args)
    {
        _rt = rt;
        _co = co;
        _threadRef = threadRef;
        _pendingArgs = args;
    }

    // a wrapped routine that was never run and then dropped still holds its coroutine
    ~ScriptRoutine()
    {
        // Finalisers run on their own thread, where the Lua state must not be touched, so the
        // reference goes to Abandon instead of Unref.
        if (_threadRef != 0 && !_rt.IsDisposed)
            _rt.Abandon(_threadRef);
    }

    internal IntPtr Thread => _co;

    internal int ThreadRef => _threadRef;

    /// <summary>The engine task running this routine, once started.</summary>
    public FrameTask? Task { get; internal set; }

    public object? Current { get; private set; }

    public bool IsFinished => _finished;

    public bool MoveNext()
    {
        if (_finished || _rt.IsDisposed)
        {
            Release();
            return false;
        }
        if (!_started)
        {
            _started = true;
            _rt.TrackRoutine(this);
        }
        int nres;
        _resuming = true;
        int status;
        try
        {
            status = ScriptGuard.Resume(_co, _rt.L, _pendingArgs, &nres);
        }
        finally
        {
            _resuming = false;
        }
        _pendingArgs = 0;
        // Stop or Dispose called from inside the step set the flag but left the reference alone,
        // because the coroutine was still executing. It can go now.
        if (_finished)
        {
            // stopped while it ran
            Release();
            return false;
        }
        if (status == LuaApi.Yield)
        {
            Current = ReadWait(nres);
            // Clear the yielded values only after ReadWait has used them, so the next resume
            // starts with an empty stack.
            LuaApi.lua_settop(_co, 0);
            return true;
        }
        if (status == LuaApi.Ok)
        {
            Finish();
            return false;
        }
        // Read the error before Finish, which drops the reference keeping the coroutine alive.
        var error = _rt.TakeThreadError(_co);
        Finish();
        throw error;
    }

    private object? ReadWait(int nres)
    {
        if (nres == 0)
            return null;
        // Index of the first yielded value: with a top of 5 and two results, the kind is at 4 and
        // its operand at 5.
        var at = LuaApi.lua_gettop(_co) - nres + 1;
        var kind = (int)LuaApi.lua_tointegerx(_co, at, null);
        switch (kind)
        {
            case WaitSeconds:
                return new WaitForSeconds((float)LuaApi.lua_tonumberx(_co, at + 1, null));
            case WaitFixed:
                return WaitForFixedStep.Instance;
            case WaitEnd:
                return WaitForEndOfFrame.Instance;
            case WaitHost:
                // An object that is neither awaitable nor an enumerator yields null, the same as a
                // plain frame wait.
                return _rt.ObjectAt(_co, at + 1) is { } o and (IFrameAwaitable or IEnumerator) ? o : null;
            default:
                return null;
        }
    }

    /// <summary>Ends the routine; a running step finishes at its next wait.</summary>
    public void Stop()
    {
        if (Task is { IsDone: false } t)
            t.Stop();
        Finish();
    }

    private void Finish()
    {
        _finished = true;
        Current = null;
        if (!_resuming)
            Release();
    }

    private void Release()
    {
        // Several paths may end here for one routine; only the first does the work.
        if (_threadRef == 0)
            return;
        _rt.ForgetRoutine(this);
        _rt.Unref(_threadRef);
        _threadRef = 0;
        GC.SuppressFinalize(this);
    }

    public void Dispose() => Finish();

    public void Reset() => throw new NotSupportedException("a script routine runs once");
}
