/*
 * Executes pattern code on the bytes of a subject and leaves the results on the Lua stack. Run
 * works in two phases: Execute moves through the code and records captures as a flat list of open
 * and close entries in _caps, then PushCapture walks that list and recurses into nested captures
 * to push their values. Match-time captures cross the phases, since MatchTime calls Lua while
 * Execute is still running and parks the returned values in a Lua table for later. Run does not
 * clear the capture state left by an earlier match, so Reset has to come between two runs.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using Orvanta.Scripting.Native;

namespace Orvanta.Scripting.Modules;

/// <summary>Runs a compiled pattern over a subject: a backtracking machine with an explicit
/// stack (so no pattern or subject can exhaust the host's stack), then turns the capture list
/// into Lua values. Reused between matches; one per nesting level of match-time captures.</summary>
internal sealed unsafe class LpegMatcher
{
    // instructions, as Lpeg.lua emits them
    private const int End = 0, Any = 1, Char = 2, Set = 3, Str = 4, Span = 5, Behind = 6, Choice = 7,
        Commit = 8, PartialCommit = 9, BackCommit = 10, Jmp = 11, Call = 12, Ret = 13, Fail = 14,
        FailTwice = 15, OpenCap = 16, CloseCap = 17, CloseRunTime = 18, AnyN = 19;

    // capture kinds; Close ends the capture opened last, RtVals holds a match-time capture's values
    private const int Close = 0, Simple = 1, Position = 2, Const = 3, Consts = 4, BackRef = 5, Arg = 6,
        Table = 7, Function = 8, Query = 9, StringCap = 10, Num = 11, Subst = 12, Fold = 13,
        RunTime = 14, Group = 15, NamedGroup = 16, PatternFunction = 17, RtVals = 18;

    /// <summary>
    /// Fixed slots in the calling C function's frame: the pattern's constants, the subject string
    /// and the first extra argument. Values are pushed above them, so these indexes hold for the
    /// whole match.
    /// </summary>
    private const int KTable = 2, Subject = 3, ExtraBase = 6;
    /// <summary>
    /// PushCapture recurses on the host's stack, unlike matching itself, so its depth needs a limit
    /// of its own.
    /// </summary>
    private const int MaxNesting = 2000;

    /// <summary>
    /// A choice to return to, or a pending call when Pos is -1. For a call Pc is the return address
    /// and CapTop is not used.
    /// </summary>
    private struct Entry
    {
        public int Pc, Pos, CapTop;
    }

    /// <summary>
    /// An open or close entry at the 0-based subject offset Pos. Idx is usually a slot in the
    /// constants table, but an argument number for Arg, a value number for Num and a slot in the
    /// match-time table for RtVals; N is the count for Consts and RtVals.
    /// </summary>
    private struct Cap
    {
        public int Kind, Idx, N, Pos;
    }

    private Entry[] _stack = new Entry[32];
    private Cap[] _caps = new Cap[64];
    /// <summary>
    /// Set only when a match succeeds; while Execute runs, the current count is in its local
    /// variable.
    /// </summary>
    private int _captop;

    private IntPtr _l;
    private LpegProgram? _prog;
    private byte* _s;
    private int _len;
    private int _nExtra;
    /// <summary>
    /// Stack index of the table that holds match-time values, 0 until one is needed, and the number
    /// of values stored in it.
    /// </summary>
    private int _rtTable;
    private int _rtCount;
    private int _depth;

    /// <summary>
    /// Drops the pointers and clears the counts but keeps both arrays at their grown size for the
    /// next match. A stale _rtTable would make the next match write to whatever then sits in that
    /// slot.
    /// </summary>
    public void Reset()
    {
        _l = IntPtr.Zero;
        _prog = null;
        _s = null;
        _captop = _rtTable = _rtCount = _depth = 0;
    }

    private string _overtime = "";

    /// <summary>
    /// Returns how many values it pushed. start and the end found are 0-based; positions given to
    /// Lua are 1-based.
    /// </summary>
    public int Run(IntPtr l, LpegProgram prog, byte* s, int len, int start, int maxstack, int nExtra, string overtime)
    {
        _l = l;
        _overtime = overtime;
        _prog = prog;
        _s = s;
        _len = len;
        _nExtra = nExtra;
        var end = Execute(start, maxstack);
        if (end < 0)
        {
            LuaApi.lua_pushnil(l);
            return 1;
        }
        var n = 0;
        var i = 0;
        while (i < _captop)
            n += PushCapture(ref i);
        // A match that yields no values reports the position after it: matching the two bytes of
        // "ab" from offset 0 ends at 2 and returns 3.
        if (n == 0)
        {
            LuaApi.lua_pushinteger(l, end + 1);
            return 1;
        }
        return n;
    }

    /// <summary>
    /// Returns the offset where the match ended, or -1 when no choice is left to try.
    /// </summary>
    private int Execute(int p, int maxstack)
    {
        var code = _prog!.Code;
        var sets = _prog.Sets;
        var s = _s;
        var len = _len;
        var stack = _stack;
        int pc = 0, top = 0, captop = 0;
        // a backtracking grammar can take exponential time and runs no Lua code for the
        // watchdog's hook: every so many choices the watchdog is asked here
        var watch = WatchEvery;
        while (true)
        {
            // In this switch continue means the instruction succeeded and has set pc itself, while
            // break means failure and leads to the backtracking code below.
            switch (code[pc])
            {
                case End:
                    _captop = captop;
                    return p;
                case Any:
                    if (p < len)
                    {
                        p++;
                        pc++;
                        continue;
                    }
                    break;
                case AnyN:
                    if (len - p >= code[pc + 1])
                    {
                        p += code[pc + 1];
                        pc += 2;
                        continue;
                    }
                    break;
                case Char:
                    if (p < len && s[p] == code[pc + 1])
                    {
                        p++;
                        pc += 2;
                        continue;
                    }
                    break;
                case Set:
                    // The operand is where this set starts in the shared table, and the subject
                    // byte is added to it to find its entry.
                    if (p < len && sets[code[pc + 1] + s[p]] != 0)
                    {
                        p++;
                        pc += 2;
                        continue;
                    }
                    break;
                case Str:
                {
                    var str = _prog.Strings[code[pc + 1]];
                    // The length is compared first so that the span never reaches past the end of
                    // the subject.
                    if (len - p >= str.Length && new ReadOnlySpan<byte>(s + p, str.Length).SequenceEqual(str))
                    {
                        p += str.Length;
                        pc += 2;
                        continue;
                    }
                    break;
                }
                case Span:
                {
                    var off = code[pc + 1];
                    // Takes as many bytes as belong to the set, possibly none, so this instruction
                    // cannot fail.
                    while (p < len && sets[off + s[p]] != 0)
                        p++;
                    pc += 2;
                    continue;
                }
                case Behind:
                {
                    var n = code[pc + 1];
                    // Steps back n bytes, and fails when fewer than n lie before the current
                    // position.
                    if (n <= p)
                    {
                        p -= n;
                        pc += 2;
                        continue;
                    }
                    break;
                }
                case Choice:
                    if (--watch == 0)
                        watch = Watchdog();
                    if (top == stack.Length || top == maxstack)
                        stack = Grow(top, maxstack);
                    // Saves the alternative's address with the position and capture count, which
                    // is all that is needed to undo what follows.
                    stack[top++] = new Entry { Pc = code[pc + 1], Pos = p, CapTop = captop };
                    pc += 2;
                    continue;
                case Commit:
                    // The guarded part matched, so its alternative is dropped; position and
                    // captures stay as they are.
                    top--;
                    pc = code[pc + 1];
                    continue;
                case PartialCommit:
                    // Moves the saved state up to here without a pop and push, so a repetition
                    // that fails later keeps the rounds already finished.
                    stack[top - 1].Pos = p;
                    stack[top - 1].CapTop = captop;
                    pc = code[pc + 1];
                    continue;
                case BackCommit:
                    top--;
                    // Unlike Commit, goes on from the saved position and capture count, so the
                    // part just matched consumes nothing and leaves no captures.
                    p = stack[top].Pos;
                    captop = stack[top].CapTop;
                    pc = code[pc + 1];
                    continue;
                case Jmp:
                    pc = code[pc + 1];
                    continue;
                case Call:
                    if (top == stack.Length || top == maxstack)
                        stack = Grow(top, maxstack);
                    // The call takes two code cells, so execution resumes at pc + 2. Pos -1 lets
                    // backtracking tell this entry from a choice.
                    stack[top++] = new Entry { Pc = pc + 2, Pos = -1 };
                    pc = code[pc + 1];
                    continue;
                case Ret:
                    pc = stack[--top].Pc;
                    continue;
                case Fail:
                    break;
                case FailTwice:
                    // Discards the top entry first, so the failure goes to the choice before it.
                    top--;
                    break;
                case OpenCap:
                    if (captop + 2 > _caps.Length)
                        Array.Resize(ref _caps, _caps.Length * 2);
                    _caps[captop++] = new Cap { Kind = code[pc + 1], Idx = code[pc + 2], N = code[pc + 3], Pos = p };
                    pc += 4;
                    continue;
                case CloseCap:
                    if (captop + 2 > _caps.Length)
                        Array.Resize(ref _caps, _caps.Length * 2);
                    _caps[captop++] = new Cap { Kind = Close, Pos = p };
                    pc++;
                    continue;
                case CloseRunTime:
                    // On failure neither p nor captop has been changed, and the code below
                    // restores both from the latest choice.
                    if (MatchTime(ref p, ref captop))
                    {
                        pc++;
                        continue;
                    }
                    break;
                default:
                    throw new LpegException("bad lpeg code");
            }
            // failure: back to the latest choice, dropping pending calls
            while (top > 0 && stack[top - 1].Pos < 0)
                top--;
            // Only calls were left on the stack, or nothing at all, so the whole match fails.
            if (top == 0)
                return -1;
            top--;
            pc = stack[top].Pc;
            p = stack[top].Pos;
            // Lowering the count is enough to discard captures made since the choice; later ones
            // overwrite their entries.
            captop = stack[top].CapTop;
        }
    }

    private const int WatchEvery = 1 << 16;

    /// <summary>
    /// Returns the number of choices until the next check, so the caller can reload its counter
    /// from the result.
    /// </summary>
    private int Watchdog()
    {
        var why = ScriptGuard.Why(_l);
        if (why != 0)
            throw new LpegException(why == ScriptGuard.Stopping ? "script stopped: the program is ending" : _overtime);
        return WatchEvery;
    }

    private Entry[] Grow(int top, int maxstack)
    {
        if (top >= maxstack)
            throw new LpegException($"backtrack stack overflow (current limit is {maxstack})");
        // Doubles up to the limit: 32 entries become 64, or 50 if maxstack is 50. Resizing
        // replaces the array, so the caller must go on with the one returned.
        Array.Resize(ref _stack, Math.Min(_stack.Length * 2, maxstack));
        return _stack;
    }

    /// <summary>A match-time capture closes: calls its function and either fails or keeps the
    /// values it returned in place of the nested captures.</summary>
    private bool MatchTime(ref int p, ref int captop)
    {
        var l = _l;
        if (captop + 2 > _caps.Length)
            Array.Resize(ref _caps, _caps.Length * 2);
        // Written at captop without counting it, so that OpenOf and PushNested find an end to the
        // capture.
        _caps[captop] = new Cap { Kind = Close, Pos = p };
        var open = OpenOf(captop);
        if (_rtTable == 0)
        {
            // Made at the first match-time capture and left on the stack below later values,
            // because the captures kept refer to it until the results are pushed.
            LuaApi.lua_createtable(l, 0, 0);
            _rtTable = LuaApi.lua_gettop(l);
        }
        var baseTop = LuaApi.lua_gettop(l);
        if (LuaApi.lua_checkstack(l, 4) == 0)
            throw new LpegException("stack overflow (too many captures)");
        LuaApi.lua_rawgeti(l, KTable, _caps[open].Idx);
        LuaApi.lua_pushvalue(l, Subject);
        LuaApi.lua_pushinteger(l, p + 1);
        var nargs = 2;
        // A RunTime capture also passes its nested values, or the matched text if there are none;
        // other kinds get only the subject and the position.
        if (_caps[open].Kind == RunTime)
        {
            var i = open;
            nargs += PushNested(ref i, false);
        }
        Protected(nargs, LuaApi.MultRet);
        var nres = LuaApi.lua_gettop(l) - baseTop;
        var first = baseTop + 1;
        int np;
        // No result, nil or false makes the capture fail.
        if (nres == 0 || LuaApi.lua_type(l, first) == LuaApi.TNil
            || (LuaApi.lua_type(l, first) == LuaApi.TBoolean && LuaApi.lua_toboolean(l, first) == 0))
        {
            LuaApi.lua_settop_plain(l, baseTop);
            return false;
        }
        if (LuaApi.lua_type(l, first) == LuaApi.TBoolean)
        {
            // True accepts the match without moving the position.
            np = p;
        }
        else
        {
            var isnum = 0;
            var v = LuaApi.lua_type(l, first) == LuaApi.TNumber ? LuaApi.lua_tointegerx(l, first, &isnum) : 0;
            // The new position may not go back or pass the end. At offset 3 in a subject of 5
            // bytes, 4 to 6 are accepted. The type test keeps out numeric strings, which
            // lua_tointegerx would convert.
            if (LuaApi.lua_type(l, first) != LuaApi.TNumber || isnum == 0 || v - 1 < p || v - 1 > _len)
                throw new LpegException("invalid position returned by match-time capture");
            np = (int)(v - 1);
        }
        // Drops the open entry and all that is nested in it; their values have already gone to the
        // function.
        captop = open;
        if (nres > 1)
        {
            var at = _rtCount + 1;
            // lua_rawseti pops the top value, so the last one is stored first. With 3 results and
            // at = 1, the third goes to slot 2 and the second to slot 1.
            for (var k = nres; k >= 2; k--)
                LuaApi.lua_rawseti(l, _rtTable, at + k - 2);
            // Slots are not reused after backtracking, so the indexes in captures that were kept
            // stay right.
            _rtCount += nres - 1;
            // Needs no room check: the pair fills the open entry's place and the next, which lie
            // at or below the close written above.
            _caps[captop++] = new Cap { Kind = RtVals, Idx = at, N = nres - 1, Pos = np };
            _caps[captop++] = new Cap { Kind = Close, Pos = np };
        }
        LuaApi.lua_settop_plain(l, baseTop);
        p = np;
        return true;
    }

    /// <summary>The open entry that the close at <paramref name="close"/> ends.</summary>
    private int OpenOf(int close)
    {
        // Counts closes that still need their open. For open, open, close and then this close, the
        // inner pair cancels out and index 0 is returned. There is no lower bound, so a matching
        // open entry must exist.
        var depth = 0;
        for (var k = close - 1; ; k--)
        {
            if (_caps[k].Kind == Close)
                depth++;
            else if (depth-- == 0)
                return k;
        }
    }

    /// <summary>The index just past the capture opened at <paramref name="open"/>.</summary>
    private int Skip(int open)
    {
        var depth = 0;
        for (var k = open + 1; ; k++)
        {
            if (_caps[k].Kind != Close)
                depth++;
            else if (depth-- == 0)
                return k + 1;
        }
    }

    private void Protected(int nargs, int nresults)
    {
        // A Lua error outside a protected call would jump across managed frames. luaL_ref pops the
        // error value into the registry, so it can be any Lua value and outlives the stack.
        if (LuaApi.lua_pcall(_l, nargs, nresults, 0) != LuaApi.Ok)
            throw new LpegLuaError(LuaApi.luaL_ref(_l, LuaApi.RegistryIndex));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushMatch(int start, int end) => LuaApi.lua_pushlstring(_l, _s + start, (nuint)(end - start));

    /// <summary>Pushes the values of the nested captures of the capture opened at
    /// <paramref name="i"/>, and the whole match when asked or when there are none.</summary>
    private int PushNested(ref int i, bool addMatch)
    {
        var start = _caps[i].Pos;
        i++;
        var n = 0;
        while (_caps[i].Kind != Close)
            n += PushCapture(ref i);
        var end = _caps[i].Pos;
        i++;
        // Pushed after the nested values, so at least one value results in every case; callers
        // that keep only the first rely on this.
        if (addMatch || n == 0)
        {
            if (LuaApi.lua_checkstack(_l, 1) == 0)
                throw new LpegException("stack overflow (too many captures)");
            PushMatch(start, end);
            n++;
        }
        return n;
    }

    private int PushCapture(ref int i)
    {
        // Counts nested captures in progress; the finally block takes the level off again even if
        // a Lua function raises an error.
        if (++_depth > MaxNesting)
            throw new LpegException("subcapture nesting too deep");
        try
        {
            return PushOne(ref i);
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>
    /// Pushes the values of the capture opened at i, returns their number and moves i just past its
    /// close entry. Each case must do all three, or the walk over the list loses its place.
    /// </summary>
    private int PushOne(ref int i)
    {
        var l = _l;
        // Covers the fixed number of pushes in the cases below; those that push c.N values make
        // room for themselves.
        if (LuaApi.lua_checkstack(l, 8) == 0)
            throw new LpegException("stack overflow (too many captures)");
        var c = _caps[i];
        switch (c.Kind)
        {
            case Simple:
            {
                var n = PushNested(ref i, true);
                // Moves the whole match, pushed last, below the nested values so that it comes
                // first.
                LuaApi.lua_rotate(l, -n, 1);
                return n;
            }
            case Position:
                LuaApi.lua_pushinteger(l, c.Pos + 1);
                i = Skip(i);
                return 1;
            case Const:
                LuaApi.lua_rawgeti(l, KTable, c.Idx);
                i = Skip(i);
                return 1;
            case Consts:
                if (LuaApi.lua_checkstack(l, c.N) == 0)
                    throw new LpegException("stack overflow (too many captures)");
                for (var k = 0; k < c.N; k++)
                    LuaApi.lua_rawgeti(l, KTable, c.Idx + k);
                i = Skip(i);
                return c.N;
            case Arg:
                if (c.Idx > _nExtra)
                    throw new LpegException($"reference to absent extra argument #{c.Idx}");
                // Extra arguments are numbered from 1, so number 1 is in slot ExtraBase itself.
                LuaApi.lua_pushvalue(l, ExtraBase + c.Idx - 1);
                i = Skip(i);
                return 1;
            case BackRef:
            {
                // The group is replayed through its own cursor, while i only steps over the
                // reference.
                var g = FindGroup(i, c.Idx);
                i = Skip(i);
                return PushNested(ref g, false);
            }
            case Group:
                return PushNested(ref i, false);
            case NamedGroup:
                // Gives no value here; a table capture or a back reference picks it up by name.
                i = Skip(i);
                return 0;
            case RtVals:
                if (LuaApi.lua_checkstack(l, c.N) == 0)
                    throw new LpegException("stack overflow (too many captures)");
                for (var k = 0; k < c.N; k++)
                    LuaApi.lua_rawgeti(l, _rtTable, c.Idx + k);
                i = Skip(i);
                return c.N;
            case Table:
                return PushTable(ref i);
            case Function:
            {
                var baseTop = LuaApi.lua_gettop(l);
                LuaApi.lua_rawgeti(l, KTable, c.Idx);
                var n = PushNested(ref i, false);
                Protected(n, LuaApi.MultRet);
                // The function may return any number of values, so they are counted from the
                // change in the top.
                return LuaApi.lua_gettop(l) - baseTop;
            }
            case Query:
            {
                var n = PushNested(ref i, false);
                // Cuts the stack back to the first nested value, which is the key. Swapping it
                // with the table then lets lua_rawget replace the key by the value found.
                LuaApi.lua_settop_plain(l, -n);
                LuaApi.lua_rawgeti(l, KTable, c.Idx);
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.lua_rawget(l, -2);
                if (LuaApi.lua_type(l, -1) == LuaApi.TNil)
                {
                    // A missing key removes table and nil, and the capture gives no values.
                    LuaApi.lua_settop_plain(l, -3);
                    return 0;
                }
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.lua_settop_plain(l, -2);
                return 1;
            }
            case Num:
            {
                var baseTop = LuaApi.lua_gettop(l);
                var n = PushNested(ref i, false);
                if (c.Idx == 0)
                {
                    LuaApi.lua_settop_plain(l, baseTop);
                    return 0;
                }
                if (c.Idx > n)
                    throw new LpegException($"no capture '{c.Idx}'");
                // Copies the chosen value, rotates the copy down to the first place and cuts off
                // the rest.
                LuaApi.lua_pushvalue(l, baseTop + c.Idx);
                LuaApi.lua_rotate(l, baseTop + 1, 1);
                LuaApi.lua_settop_plain(l, baseTop + 1);
                return 1;
            }
            case StringCap:
                return PushStringCapture(ref i);
            case Subst:
                return PushSubstitution(ref i);
            case Fold:
                return PushFold(ref i);
            default:
                throw new LpegException("bad capture");
        }
    }

    /// <summary>The latest complete named group with this name before the back reference at
    /// <paramref name="at"/>, outside any other complete capture.</summary>
    private int FindGroup(int at, int name)
    {
        for (var k = at - 1; k >= 0; k--)
        {
            if (_caps[k].Kind != Close)
                continue; // a capture that encloses the reference
            // Jumps to the start of this complete capture, so groups nested inside it are passed
            // over.
            k = OpenOf(k);
            // Names are compared by their slot in the constants table, so a group and its
            // reference must share one.
            if (_caps[k].Kind == NamedGroup && _caps[k].Idx == name)
                return k;
        }
        LuaApi.lua_rawgeti(_l, KTable, name);
        var text = LuaApi.lua_type(_l, -1) is LuaApi.TString or LuaApi.TNumber
            ? LuaStrings.Read(_l, -1) : LuaStrings.TypeName(_l, -1);
        LuaApi.lua_settop_plain(_l, -2);
        throw new LpegException($"back reference '{text}' not found");
    }

    private int PushTable(ref int i)
    {
        var l = _l;
        LuaApi.lua_createtable(l, 0, 0);
        var t = LuaApi.lua_gettop(l);
        var next = 1L;
        i++;
        while (_caps[i].Kind != Close)
        {
            if (_caps[i].Kind == NamedGroup)
            {
                LuaApi.lua_rawgeti(l, KTable, _caps[i].Idx);
                // lua_rawset raises an error for a NaN key, and here that would happen outside a
                // protected call.
                if (LuaApi.lua_type(l, -1) == LuaApi.TNumber && double.IsNaN(LuaApi.lua_tonumberx(l, -1, null)))
                    throw new LpegException("table index is NaN");
                var n = PushNested(ref i, false);
                // Keeps only the group's first value, which lua_rawset stores under the name below
                // it.
                LuaApi.lua_settop_plain(l, -n);
                LuaApi.lua_rawset(l, t);
            }
            else
            {
                var n = PushCapture(ref i);
                // Stores from the top down to keep the order: 2 values with next = 3 go to slots 4
                // and 3, and next becomes 5.
                for (var k = n; k >= 1; k--)
                    LuaApi.lua_rawseti(l, t, next + k - 1);
                next += n;
            }
        }
        i++;
        return 1;
    }

    private int PushFold(ref int i)
    {
        var l = _l;
        var f = _caps[i].Idx;
        i++;
        if (_caps[i].Kind == Close)
            throw new LpegException("no initial value for fold capture");
        var n = PushCapture(ref i);
        if (n == 0)
            throw new LpegException("no initial value for fold capture");
        // Only the first value of the first capture starts the accumulator.
        LuaApi.lua_settop_plain(l, -n);
        while (_caps[i].Kind != Close)
        {
            // Puts the function under the accumulator, then adds the next capture's values as
            // further arguments. The single result takes the accumulator's place: adding over 1,
            // 2, 3 gives 3 and then 6.
            LuaApi.lua_rawgeti(l, KTable, f);
            LuaApi.lua_rotate(l, -2, 1);
            n = PushCapture(ref i);
            Protected(n + 1, 1);
        }
        i++;
        return 1;
    }

    private int PushStringCapture(ref int i)
    {
        var l = _l;
        var baseTop = LuaApi.lua_gettop(l);
        var fmtIdx = _caps[i].Idx;
        var start = _caps[i].Pos;
        i++;
        var count = 0;
        while (_caps[i].Kind != Close)
        {
            var n = PushCapture(ref i);
            // Each nested capture must leave exactly one slot, so that number d is found at
            // baseTop + d. Further values are cut off, and a marker fills the slot when there are
            // none.
            if (n == 0)
                LuaApi.lua_pushlightuserdata(l, IntPtr.Zero); // stands for "no values"
            else
                LuaApi.lua_settop_plain(l, -n);
            count++;
        }
        var end = _caps[i].Pos;
        i++;
        LuaApi.lua_rawgeti(l, KTable, fmtIdx);
        nuint flen;
        var fmt = LuaApi.lua_tostringbytes(l, -1, &flen);
        var buf = new ByteBuilder();
        try
        {
            for (var k = 0; k < (int)flen; k++)
            {
                if (fmt[k] != '%')
                {
                    buf.Add(fmt[k]);
                    continue;
                }
                k++;
                if (k >= (int)flen)
                {
                    // A percent sign that ends the format adds a zero byte.
                    buf.Add(0);
                    break;
                }
                // One digit selects a capture, and 0 the whole match. Any other character after
                // the percent sign stands for itself, so "%%" gives "%".
                var d = fmt[k] - '0';
                if (d is < 0 or > 9)
                {
                    buf.Add(fmt[k]);
                    continue;
                }
                if (d == 0)
                {
                    buf.Add(new ReadOnlySpan<byte>(_s + start, end - start));
                    continue;
                }
                if (d > count)
                    throw new LpegException($"invalid capture index ({d})");
                var at = baseTop + d;
                var type = LuaApi.lua_type(l, at);
                if (type == LuaApi.TLightUserData)
                    throw new LpegException($"no values in capture index {d}");
                if (type is not (LuaApi.TString or LuaApi.TNumber))
                    throw new LpegException($"invalid capture value (a {LuaStrings.TypeName(l, at)})");
                buf.Add(LuaStrings.ReadSpan(l, at));
            }
            // The text has been copied into the buffer, so the captures and the format can go
            // before the result is pushed.
            LuaApi.lua_settop_plain(l, baseTop);
            buf.Push(l);
        }
        finally
        {
            buf.Dispose();
        }
        return 1;
    }

    private int PushSubstitution(ref int i)
    {
        var l = _l;
        // End of the subject text already copied. With "a1b" and a capture that turns "1" into
        // "X", the loop adds "a" and "X", and "b" follows after it.
        var cur = _caps[i].Pos;
        i++;
        var buf = new ByteBuilder();
        try
        {
            while (_caps[i].Kind != Close)
            {
                var cs = _caps[i].Pos;
                buf.Add(new ReadOnlySpan<byte>(_s + cur, cs - cur));
                var n = PushCapture(ref i);
                // i has moved past the capture, so the entry before it is its close and holds the
                // end offset.
                var ce = _caps[i - 1].Pos;
                if (n == 0)
                {
                    // A capture without values leaves its matched text unchanged.
                    buf.Add(new ReadOnlySpan<byte>(_s + cs, ce - cs));
                }
                else
                {
                    var type = LuaApi.lua_type(l, -n);
                    if (type is not (LuaApi.TString or LuaApi.TNumber))
                        throw new LpegException($"invalid replacement value (a {LuaStrings.TypeName(l, -n)})");
                    buf.Add(LuaStrings.ReadSpan(l, -n));
                    // Removes all n values, so the stack does not grow with the number of
                    // replacements.
                    LuaApi.lua_settop_plain(l, -n - 1);
                }
                cur = ce;
            }
            var end = _caps[i].Pos;
            i++;
            buf.Add(new ReadOnlySpan<byte>(_s + cur, end - cur));
            buf.Push(l);
        }
        finally
        {
            buf.Dispose();
        }
        return 1;
    }

    /// <summary>Bytes gathered in a pooled buffer, pushed as one Lua string.</summary>
    private struct ByteBuilder : IDisposable
    {
        /// <summary>
        /// Rented at the first Add. The struct changes itself, so it has to be used in place: a
        /// copy would keep its own count and could return the same array twice.
        /// </summary>
        private byte[]? _buf;
        private int _n;

        public void Add(byte b)
        {
            Reserve(1);
            _buf![_n++] = b;
        }

        public void Add(ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(_buf.AsSpan(_n));
            _n += bytes.Length;
        }

        private void Reserve(int more)
        {
            if (_buf == null)
            {
                _buf = ArrayPool<byte>.Shared.Rent(Math.Max(256, more));
                return;
            }
            if (_n + more <= _buf.Length)
                return;
            // At least doubles, so many small additions copy little: with 250 of 256 bytes used,
            // 10 more lead to a request for 512. The old array goes back only once its bytes are
            // copied.
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buf.Length * 2, _n + more));
            _buf.AsSpan(0, _n).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(_buf);
            _buf = bigger;
        }

        public readonly void Push(IntPtr l)
        {
            // If nothing was added the buffer is null, and fixed then gives a null pointer with
            // length 0.
            fixed (byte* p = _buf)
                LuaApi.lua_pushlstring(l, p, (nuint)_n);
        }

        public void Dispose()
        {
            if (_buf != null)
                ArrayPool<byte>.Shared.Return(_buf);
            // Clearing the field keeps a second Dispose from returning the array to the pool
            // again.
            _buf = null;
        }
    }
}
