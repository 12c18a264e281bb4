-- pb with lua-protobuf's API over the C functions in F, which return their results or ERR and
-- the message; the wrappers raise it at the script's line. Returns the package.preload loader.
local ERR, F = ...
local type, error, rawequal, tostring = type, error, rawequal, tostring
local sbyte, schar, sformat = string.byte, string.char, string.format

return function()
    local pb = {}
    local function check(r, ...)
        if rawequal(r, ERR) then error((...), 2) end
        return r, ...
    end
    local load, encode, decode, defaults, typeinfo, typelist, fieldinfo, fieldlist, enum, clear,
        option, hook, pack, unpack = F.load, F.encode, F.decode, F.defaults, F.typeinfo, F.typelist,
        F.fieldinfo, F.fieldlist, F.enum, F.clear, F.option, F.hook, F.pack, F.unpack

    function pb.load(data) return check(load(data)) end
    function pb.encode(t, msg) return check(encode(t, msg)) end
    function pb.decode(t, data, into) return check(decode(t, data, into)) end
    function pb.defaults(t) return check(defaults(t)) end
    function pb.type(name) return check(typeinfo(name)) end
    function pb.field(t, name) return check(fieldinfo(t, name)) end
    function pb.enum(t, v) return check(enum(t, v)) end
    function pb.clear(t) return check(clear(t)) end
    function pb.option(name) return check(option(name)) end
    function pb.hook(t, f) return check(hook(t, f, false)) end
    function pb.encode_hook(t, f) return check(hook(t, f, true)) end
    function pb.pack(fmt, ...) return check(pack(fmt, ...)) end
    function pb.unpack(data, fmt, init) return check(unpack(data, fmt, init)) end

    function pb.loadfile(path)
        local f, err = io.open(path, "rb")
        if f == nil then error(err, 2) end
        local data = f:read("a")
        f:close()
        return check(load(data))
    end

    -- for name, basename, kind in pb.types() do ... end
    function pb.types()
        local names = check(typelist())
        local i = 0
        return function()
            i = i + 1
            if names[i] == nil then return nil end
            return typeinfo(names[i])
        end
    end

    -- for name, number, type, default, label, oneof in pb.fields(t) do ... end
    function pb.fields(t)
        local names = check(fieldlist(t))
        local i = 0
        return function()
            i = i + 1
            if names[i] == nil then return nil end
            return fieldinfo(t, names[i])
        end
    end

    function pb.tohex(s)
        if type(s) ~= "string" then error("bad argument #1 to 'tohex' (string expected, got " .. type(s) .. ")", 2) end
        return (s:gsub(".", function(c) return sformat("%02X", sbyte(c)) end))
    end

    function pb.fromhex(h)
        if type(h) ~= "string" then error("bad argument #1 to 'fromhex' (string expected, got " .. type(h) .. ")", 2) end
        return (h:gsub("%s", ""):gsub("%x%x", function(x) return schar(tonumber(x, 16)) end))
    end

    return pb
end
