-- mime.core over the C functions: each returns its two results, or the raise mark and a
-- message for a bad argument, raised here at the caller.
local C, RAISE = ...
local error = error

local function check(a, ...)
    if a == RAISE then error((...), 2) end
    return a, ...
end

local functions = {}
for _, name in ipairs { "b64", "unb64", "qp", "unqp", "wrp", "qpwrp", "eol", "dot" } do
    local f = C[name]
    functions[name] = function(...) return check(f(...)) end
end

-- each require after package.loaded was cleared gets a fresh table, as loading the library again does
package.preload["mime.core"] = function()
    local m = { _VERSION = "MIME 1.0.3" }
    for k, v in pairs(functions) do m[k] = v end
    return m
end
