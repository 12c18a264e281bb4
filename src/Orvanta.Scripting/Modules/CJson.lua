-- cjson and cjson.safe over the C functions: encode(cfg, v), decode(cfg, text) and
-- config(cfg, name, ...) return their results, or nil and a message, never raising; for a bad
-- argument a third value says which kind ("count" or "type"), and from config a fourth which
-- argument.
-- Returns the two package.preload loaders; each require after package.loaded was cleared makes
-- a fresh instance with default settings, as loading the C module again does.
local newconfig, encode, decode, config, fulldebug, cowrap = ...
local error, select = error, select
local create, yield, running, wrap = coroutine.create, coroutine.yield, coroutine.running, cowrap
local setupvalue, sethook, getinfo = fulldebug.setupvalue, fulldebug.sethook, fulldebug.getinfo
local mainthread = fulldebug.getregistry()[1]
local null = decode(newconfig(), "null")
local settings = {
    "encode_sparse_array", "encode_max_depth", "decode_max_depth", "encode_number_precision",
    "encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers",
    "encode_empty_table_as_object",
}

-- The name a bad-argument message gives the function: the caller's name for it (a local's,
-- a field's), else where package.loaded holds it, as the auxiliary library finds it. Only a
-- call from the main thread can be looked at from inside the coroutine.
local function callname(fn)
    local info = getinfo(mainthread, 0, "nf")
    if info ~= nil and info.func == fn and info.name ~= nil then return info.name end
    if info ~= nil and info.func == fn then
        for modname, m in pairs(package.loaded) do
            if type(m) == "table" and modname ~= "_G" then
                for k, v in pairs(m) do
                    if v == fn then return modname .. "." .. tostring(k) end
                end
            end
        end
    end
end

-- A function that raises at its caller's line the way a C function does, tail calls included:
-- a Lua function called as `return f(x)` takes its caller's place on the stack, so it can no
-- longer name the caller's line, but the C function coroutine.wrap makes keeps it and adds it
-- to the error it passes on. So fn runs in a coroutine of its own, one call per resume; an
-- error ends that coroutine, and a spare made beforehand takes its place first, so that not
-- even a refused allocation while the message is put together leaves the function dead.
-- raises(kind) says whether a failure of that kind is raised; message(e, kind, name, arg) words it.
local function raising(fn, raises, message)
    local wrapped, step, spare
    local dying = { false }
    local function newco()
        local co = create(step)
        sethook(co) -- a debugger's or watchdog's hook set on the creator stays out of it
        return co
    end
    local function finish(r, ...)
        if r == nil then
            local e, kind, arg = ...
            if raises(kind) then
                -- the ending coroutine is held until the wrapper has taken its error
                dying[1] = running()
                setupvalue(wrapped, 1, spare or newco())
                spare = nil
                spare = newco()
                error(message(e, kind, kind and callname(wrapped), arg), 0)
            end
            return nil, e
        end
        return r, ...
    end
    step = function(...) return step(yield(finish(fn(...)))) end
    wrapped = wrap(step)
    setupvalue(wrapped, 1, newco())
    spare = newco()
    return wrapped
end

local function make(safe)
    local cfg = newconfig()
    local M = { _NAME = "cjson", _VERSION = "2.1.0", null = null }
    -- argument counts raise in both modules; cjson.safe returns everything else
    local function raises(kind) return kind ~= nil or not safe end
    local function named(name)
        return function(e, kind, called)
            if kind == nil then return e end
            return "bad argument #1 to '" .. (called or name) .. "' (" .. e .. ")"
        end
    end
    M.encode = raising(function(...) return encode(cfg, ...) end, raises, named("encode"))
    M.decode = raising(function(...)
        local r, e, kind = decode(cfg, ...)
        if r ~= nil then return r end
        if kind == "type" and safe then
            -- the safe module's own inner call has no name for the function
            return nil, "bad argument #1 to '?' (" .. e .. ")"
        end
        return nil, e, kind
    end, raises, named("decode"))
    -- settings raise on bad arguments in both modules, naming the function as the caller
    -- reached it, or '?' when nothing names it (a pcall on a fresh instance's field)
    local function always() return true end
    local function setting(e, kind, called, arg)
        if kind == nil then return e end
        return "bad argument #" .. arg .. " to '" .. (called or "?") .. "' (" .. e .. ")"
    end
    for _, name in ipairs(settings) do
        M[name] = raising(function(...) return config(cfg, name, ...) end, always, setting)
    end
    function M.new() return make(safe) end
    return M
end

return function() return make(false) end, function() return make(true) end
