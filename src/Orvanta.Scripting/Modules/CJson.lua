-- cjson and cjson.safe over the C functions: encode(cfg, v), decode(cfg, text) and
-- config(cfg, name, ...) return their results, or nil and a message, never raising.
local newconfig, encode, decode, config = ...
local error, select, pack, unpack = error, select, table.pack, table.unpack
local null = decode(newconfig(), "null")
local settings = {
    "encode_sparse_array", "encode_max_depth", "decode_max_depth", "encode_number_precision",
    "encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers",
    "encode_empty_table_as_object",
}

local function make(safe)
    local cfg = newconfig()
    local M = { _NAME = safe and "cjson.safe" or "cjson", _VERSION = "2.1.0", null = null }
    if safe then
        function M.encode(...) return encode(cfg, ...) end
        function M.decode(...) return decode(cfg, ...) end
    else
        function M.encode(...)
            local r, e = encode(cfg, ...)
            if e ~= nil then error(e, 2) end
            return r
        end
        function M.decode(...)
            local r, e = decode(cfg, ...)
            if e ~= nil then error(e, 2) end
            return r
        end
    end
    for _, name in ipairs(settings) do
        M[name] = function(...)
            local r = pack(config(cfg, name, ...))
            if r[1] == nil then error(r[2], 2) end
            return unpack(r, 1, r.n)
        end
    end
    function M.new() return make(safe) end
    return M
end

return make(false), make(true)
