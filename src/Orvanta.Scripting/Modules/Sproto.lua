-- sproto.core over the C functions in F, which return their results or ERR and the message;
-- the wrappers raise it at the script's line. Returns the package.preload loader and the
-- metatable of schemas and types, by which the C functions know their userdata.
local ERR, F, free = ...
local error, rawequal = error, rawequal
-- schemas and types are userdata whose handle is freed with them; scripts cannot reach it
local meta = { __gc = free, __name = "sproto", __metatable = "sproto" }

return function()
    local core = {}
    local function check(r, ...)
        if rawequal(r, ERR) then error((...), 2) end
        return r, ...
    end
    local newproto, querytype, protocol, loadproto = F.newproto, F.querytype, F.protocol, F.loadproto
    local encode, decode, pack, unpack, default, saveproto, dumpproto, deleteproto =
        F.encode, F.decode, F.pack, F.unpack, F.default, F.saveproto, F.dumpproto, F.deleteproto

    function core.newproto(bin) return check(newproto(meta, bin)) end
    function core.deleteproto(sp) return check(deleteproto(sp)) end
    function core.dumpproto(sp) return check(dumpproto(sp)) end
    function core.querytype(sp, name) return check(querytype(meta, sp, name)) end
    function core.protocol(sp, key) return check(protocol(meta, sp, key)) end
    function core.saveproto(sp, index) return check(saveproto(sp, index)) end
    function core.loadproto(index) return check(loadproto(meta, index)) end
    function core.encode(st, t) return check(encode(st, t)) end
    function core.decode(st, data, t) return check(decode(st, data, t)) end
    function core.pack(s) return check(pack(s)) end
    function core.unpack(s) return check(unpack(s)) end
    function core.default(st) return check(default(st)) end
    return core
end, meta
