-- Runtime start-up: the helpers the binding layer builds its Lua side from.
-- Bound members are C functions that never raise (a Lua error cannot unwind through host
-- frames); they return an error message instead, and these wrappers raise it at the caller.
local H = ...
local error, type, tostring, getmetatable, setmetatable, load, select =
    error, type, tostring, getmetatable, setmetatable, load, select
local traceback = debug.traceback
local R = {}

function R.traceback(e)
    if type(e) ~= "string" then
        local mt = getmetatable(e)
        if mt ~= nil and mt.__tostring ~= nil then
            e = tostring(e)
        else
            e = "(error object is a " .. type(e) .. " value)"
        end
    end
    return traceback(e, 2)
end

-- a C function returns its results, or nil and a message; the wrapper raises the message at
-- the script's line. One compiled maker per arity (-1: any number of arguments).
local makers = {}
function R.wrap(cf, arity)
    local m = makers[arity]
    if m == nil then
        local p = "..."
        if arity >= 0 then
            local ps = {}
            for i = 1, arity do ps[i] = "a" .. i end
            p = table.concat(ps, ", ")
        end
        m = load("local cf, error = ... return function(" .. p .. ") local r, e = cf(" .. p ..
            ") if e ~= nil then error(e, 2) end return r end", "=[binding]")
        makers[arity] = m
    end
    return m(cf, error)
end

local function chain(t, base)
    setmetatable(t, base ~= nil and { __index = base } or nil)
end
R.chain = chain

function R.instancemeta(name, methods, getters, setters, gc, tostr, eq)
    local mt = { __name = name, __gc = gc, __tostring = tostr, __eq = eq }
    mt.__index = function(o, k)
        local m = methods[k]
        if m ~= nil then return m end
        local g = getters[k]
        if g ~= nil then
            local v, e = g(o)
            if e ~= nil then error(e, 2) end
            return v
        end
        if setters[k] ~= nil then
            error("property '" .. tostring(k) .. "' of " .. name .. " is write-only", 2)
        end
        error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
    end
    mt.__newindex = function(o, k, v)
        local s = setters[k]
        if s ~= nil then
            local _, e = s(o, v)
            if e ~= nil then error(e, 2) end
            return
        end
        if getters[k] ~= nil or methods[k] ~= nil then
            error("'" .. tostring(k) .. "' of " .. name .. " is read-only", 2)
        end
        error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
    end
    return mt
end

-- ctors[1], when granted, is the raw constructor; the class table is callable and has New.
-- Instance methods are reachable through the class too: Class.Method(obj, ...).
function R.classmeta(name, getters, setters, consts, ctors, methods)
    local mt = { __name = name .. " (class)" }
    mt.__index = function(_, k)
        local c = consts[k]
        if c ~= nil then return c end
        local g = getters[k]
        if g ~= nil then
            local v, e = g()
            if e ~= nil then error(e, 2) end
            return v
        end
        local m = methods[k]
        if m ~= nil then return m end
        if setters[k] ~= nil then
            error("property '" .. tostring(k) .. "' of " .. name .. " is write-only", 2)
        end
        if k == "New" then error(name .. " cannot be constructed from scripts", 2) end
        error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
    end
    mt.__newindex = function(_, k, v)
        local s = setters[k]
        if s ~= nil then
            local _, e = s(v)
            if e ~= nil then error(e, 2) end
            return
        end
        if getters[k] ~= nil or consts[k] ~= nil then
            error("'" .. tostring(k) .. "' of " .. name .. " is read-only", 2)
        end
        error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
    end
    mt.__call = function(_, ...)
        local ctor = ctors[1]
        if ctor == nil then
            error(name .. " cannot be constructed from scripts", 2)
        end
        local r, e = ctor(...)
        if e ~= nil then error(e, 2) end
        return r
    end
    return mt
end

-- typeof(ClassTable): the host type of a registered class, for host members that take a type;
-- the type object is made on first use, so registration alone holds no host objects
local types = setmetatable({}, { __mode = "k" })
R.types = types
local typeobject = H.typeobject
function typeof(class)
    local t = types[class]
    if t == nil then error("typeof: not a registered class", 2) end
    if math.type(t) == "integer" then
        t = typeobject(t)
        if t == nil then error("typeof: not a registered class", 2) end
        types[class] = t
    end
    return t
end

function R.readonlymeta(name, values)
    return {
        __index = function(_, k)
            local v = values[k]
            if v == nil then error("'" .. tostring(k) .. "' is not a member of " .. name, 2) end
            return v
        end,
        __newindex = function(_, k)
            error("'" .. tostring(k) .. "' of " .. name .. " is read-only", 2)
        end,
        __pairs = function() return next, values, nil end,
    }
end

-- a native module found through package.preload: each require after package.loaded was
-- cleared gets a fresh table of the same functions, as loading the C library again does
function R.preload(name, functions)
    package.preload[name] = function()
        local m = {}
        for k, v in pairs(functions) do m[k] = v end
        return m
    end
end

-- the protected look-up of a dotted global name, for tables that inherit through metatables
function R.getpath(name)
    local v = _G
    for part in name:gmatch("[^%.]+") do
        if type(v) ~= "table" then return nil end
        v = v[part]
    end
    return v
end

-- Scripts come only from the host's loader: require and dofile go through it, never through
-- the file system.
local readscript = H.readscript
local function chunkname(path)
    if path:sub(-4) == ".lua" then return "@" .. path end
    return "@" .. path .. ".lua"
end
R.chunkname = chunkname

local missingnative = H.missingnative
local function searchbundles(name)
    local path = name:gsub("%.", "/")
    if path:sub(-4) == "/lua" then path = path:sub(1, -5) .. ".lua" end
    local src, err = readscript(path)
    if err ~= nil then
        error("error loading module '" .. name .. "': " .. err, 3)
    end
    if src == nil then
        if missingnative[name] then
            return "\n\tno native library '" .. name .. "' in this runtime (not available on this platform)"
        end
        return "\n\tno script '" .. path .. "' in the registered script bundles"
    end
    local f, lerr = load(src, chunkname(path), "t")
    if f == nil then
        error("error loading module '" .. name .. "':\n\t" .. lerr, 3)
    end
    return f, path
end

package.searchers = { package.searchers[1], searchbundles }
package.cpath = ""

function dofile(name)
    local src, err = readscript(name)
    if err ~= nil then error(err, 2) end
    if src == nil then error("cannot open " .. tostring(name), 2) end
    local f, lerr = load(src, chunkname(name), "t")
    if f == nil then error(lerr, 2) end
    return f()
end
loadfile = nil

-- scripts arrive in downloaded bundles: they get no way to start processes or end the host
os.execute, os.exit, io.popen = nil, nil, nil

-- native code comes only from the host's own modules (package.preload), never from a file
package.loadlib = nil
-- a forged compiled chunk reaches outside the VM: scripts load source text only
local rawload = load
function _G.load(chunk, chunkname, mode, ...)
    if select("#", ...) == 0 then return rawload(chunk, chunkname, "t") end
    return rawload(chunk, chunkname, "t", (...))
end

-- files: only the game's data folder (relative paths start there), and the cache to read
local scriptpath = H.scriptpath
local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
local function checkname(name, fname)
    if type(name) ~= "string" and math.type(name) == nil then
        error("bad argument #1 to '" .. fname .. "' (string expected, got " .. type(name) .. ")", 3)
    end
    return tostring(name)
end
function io.open(name, mode)
    name = checkname(name, "open")
    local write = type(mode) == "string" and mode:find("[wa+]") ~= nil
    local real, err = scriptpath(name, write)
    if real == nil then return nil, err, 13 end
    if mode == nil then return open(real) end
    return open(real, mode)
end
function io.lines(name, ...)
    if name == nil then return lines(nil, ...) end
    local real, err = scriptpath(checkname(name, "lines"), false)
    if real == nil then error(err, 2) end
    return lines(real, ...)
end
local function redirect(std, fname, write)
    return function(file)
        if type(file) ~= "string" then return std(file) end
        local real, err = scriptpath(file, write)
        if real == nil then error(err, 2) end
        return std(real)
    end
end
io.input = redirect(input, "input", false)
io.output = redirect(output, "output", true)
function os.remove(name)
    local real, err = scriptpath(checkname(name, "remove"), true)
    if real == nil then return nil, err, 13 end
    return remove(real)
end
function os.rename(from, to)
    local a, err = scriptpath(checkname(from, "rename"), true)
    if a == nil then return nil, err, 13 end
    local b, err2 = scriptpath(checkname(to, "rename"), true)
    if b == nil then return nil, err2, 13 end
    return rename(a, b)
end
function os.tmpname()
    error("sandbox: os.tmpname is not available to scripts (io.tmpfile is)", 2)
end
-- the C locale is the whole process's: scripts may read it, not change it
local setlocale = os.setlocale
function os.setlocale(locale, category)
    if locale ~= nil then error("sandbox: scripts cannot change the locale", 2) end
    return setlocale(nil, category)
end

-- the watchdog: a count hook asks the host whether the host's call has run past its budget;
-- once it has, the hook fires on every instruction of every thread that runs, so a pcall in
-- the script cannot catch the error and carry on
local sethook, running, cocreate, coresume, coclose, costatus = debug.sethook, coroutine.running,
    coroutine.create, coroutine.resume, coroutine.close, coroutine.status
local overtime = H.overtime
local WATCH_EVERY = 10000
local watching = false
local stopped = { "script stopped: it ran longer than the time limit", "script stopped: the program is ending" }
local fast = setmetatable({}, { __mode = "k" })
local function watch()
    local why = overtime()
    local co = running()
    if why ~= 0 then
        if not fast[co] then
            fast[co] = true
            sethook(co, watch, "", 1)
        end
        error(stopped[why], 3)
    end
    if fast[co] then
        fast[co] = nil
        sethook(co, watch, "", WATCH_EVERY)
    end
end
local function watchthread(co)
    if watching then sethook(co, watch, "", WATCH_EVERY) end
    return co
end
R.watchthread = watchthread
function R.watch(message)
    watching = true
    stopped[1] = message
    sethook(watch, "", WATCH_EVERY)
end
local getinfo = debug.getinfo
local function needfunction(f, fname, n)
    if type(f) ~= "function" then
        -- named as the caller named it, or by its global name (called from pcall, say)
        local called = getinfo(2, "n")
        if called ~= nil and called.name ~= nil then fname = called.name end
        local got = n == 0 and "no value" or type(f)
        local mt = getmetatable(f)
        if type(mt) == "table" and type(rawget(mt, "__name")) == "string" then got = mt.__name end
        error("bad argument #1 to '" .. fname .. "' (function expected, got " .. got .. ")", 3)
    end
end
function coroutine.create(...)
    local f = ...
    needfunction(f, "coroutine.create", select("#", ...))
    return watchthread(cocreate(f))
end
-- as the library's wrap: a failed coroutine is closed, and a text error gets the caller's place
local function wrapped(co, ok, ...)
    if ok then return ... end
    local e = ...
    if costatus(co) == "dead" then coclose(co) end
    if type(e) == "string" then error(e, 2) end
    error(e, 0)
end
local cowrap = coroutine.wrap
function coroutine.wrap(...)
    local f = ...
    needfunction(f, "coroutine.wrap", select("#", ...))
    local co = watchthread(cocreate(f))
    return function(...) return wrapped(co, coresume(co, ...)) end
end

-- a message handler called for the watchdog's error would run with the hooks off: it is skipped
do
    local xpcall = xpcall
    function _G.xpcall(f, handler, ...)
        if type(handler) ~= "function" then
            error("bad argument #2 to 'xpcall' (function expected, got " ..
                (select("#", ...) == 0 and handler == nil and "no value" or type(handler)) .. ")", 2)
        end
        return xpcall(f, function(e)
            if overtime() ~= 0 then return e end
            return handler(e)
        end, ...)
    end
end

-- finalizers run with the hooks off: a script's __gc runs in a watched coroutine of its own
do
    local setmetatable, rawget, rawset = setmetatable, rawget, rawset
    local guarded = setmetatable({}, { __mode = "k" })
    function _G.setmetatable(t, mt)
        if type(mt) == "table" then
            local gc = rawget(mt, "__gc")
            if type(gc) == "function" and not guarded[gc] then
                local function finalize(o)
                    local co = watchthread(cocreate(gc))
                    local ok, e = coresume(co, o)
                    if not ok then error(e, 0) end
                end
                guarded[finalize] = true
                rawset(mt, "__gc", finalize)
            end
        end
        return setmetatable(t, mt)
    end
end

-- what a script may ask of the debug library: nothing that reaches the host's functions, the
-- registry, the hooks or other functions' upvalues
local fulldebug = debug
debug = {
    traceback = fulldebug.traceback,
    getinfo = fulldebug.getinfo,
    getlocal = fulldebug.getlocal,
    upvalueid = fulldebug.upvalueid,
}
package.loaded.debug = debug
-- the runtime's own module scripts (cjson, socket.core) get what scripts are denied
R.fulldebug, R.cowrap = fulldebug, cowrap

-- print goes to the host's log, so script output sits beside the host's own lines
local hostprint, concat, pack = H.print, table.concat, table.pack
function print(...)
    local args = pack(...)
    for i = 1, args.n do args[i] = tostring(args[i]) end
    hostprint(concat(args, "\t", 1, args.n))
end

return R
