-- cjson and cjson.safe over the C functions: encode(cfg, v), decode(cfg, text) and
-- config(cfg, name, ...) return their results, or nil and a message, never raising.
-- Returns the two package.preload loaders; each require after package.loaded was cleared makes
-- a fresh instance with default settings, as loading the C module again does.
local newconfig, encode, decode, config = ...
local error, pack, unpack = error, table.pack, table.unpack
local null = decode(newconfig(), "null")
local settings = {
    "encode_sparse_array", "encode_max_depth", "decode_max_depth", "encode_number_precision",
    "encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers",
    "encode_empty_table_as_object",
}

local function make(safe)
    local cfg = newconfig()
    local M = { _NAME = "cjson", _VERSION = "2.1.0", null = null }
    if safe then
        -- conversion errors come back as nil and the message, without a position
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
    -- settings raise on bad arguments in both modules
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

return function() return make(false) end, function() return make(true) end
