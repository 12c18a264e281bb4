-- The same LPeg work for the reference interpreter and for ours: each entry of `work` runs one
-- pattern over its subject once. Under lua5.4 with `serve`, each line "name" on standard input
-- runs that entry and answers "ok", so the benchmark times it from the outside, as it does ours.
local lpeg = require "lpeg"
local P, R, S, V, C, Cc, Cf, Cg, Cs, Ct, Cp = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cc,
    lpeg.Cf, lpeg.Cg, lpeg.Cs, lpeg.Ct, lpeg.Cp

local space = S" \t\n\r"^0
local str = P'"' * C(((1 - S'"\\') + P"\\" * 1)^0) * '"'
local num = C(P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1) / tonumber
local json = P{ "value",
    value = space * (V"object" + V"array" + str + num + P"true" * Cc(true) + P"false" * Cc(false)
        + P"null" * Cc(nil)) * space,
    member = Cg(space * str * space * ":" * V"value"),
    object = P"{" * Cf(Ct"" * (V"member" * ("," * V"member")^0)^-1, rawset) * space * "}",
    array = Ct(P"[" * (V"value" * ("," * V"value")^0 + space) * "]"),
}
local items = {}
for i = 1, 2000 do
    items[i] = string.format('{"id": %d, "name": "player %d", "score": %d.5, "tags": ["a", "b"], "vip": %s}',
        i, i, i * 7, i % 2 == 0 and "true" or "false")
end
local jsonText = "[" .. table.concat(items, ", ") .. "]"

local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
local record = Ct(field * (',' * field)^0)
local csv = Ct(record * ("\n" * record)^0) * -1
local rows = {}
for i = 1, 5000 do rows[i] = string.format('%d,name %d,"quoted, %d",%d.25', i, i, i, i) end
local csvText = table.concat(rows, "\n")

local words = {}
for i = 1, 20000 do words[i] = (i % 97 == 0) and "needle" or ("word" .. i) end
local text = table.concat(words, " ")
local search = Ct((Cp() * P"needle" + 1)^0)
local upper = Cs((R"az"^1 / string.upper + 1)^0)
local digits = C(R"09"^1)
local count = (digits + 1)^0 * Cp()

work = {
    json = function() return json:match(jsonText) end,
    csv = function() return csv:match(csvText) end,
    search = function() return search:match(text) end,
    substitute = function() return upper:match(text) end,
    scan = function() return count:match(text) end,
    -- the cost of a request alone, to read the others by
    none = function() end,
}

if ... == "serve" then
    io.stdout:setvbuf("full")
    for line in io.lines() do
        work[line]()
        io.write("ok\n")
        io.flush()
    end
end
