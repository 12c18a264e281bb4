-- re: LPeg patterns written as text. This chunk is the package.preload loader of "re".
local lpeg = require "lpeg"
local P, S, R, C, Cc, Ct, Cs, Cg, Cb, Cf, Cmt, Cp, V, Carg =
    lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Cc, lpeg.Ct, lpeg.Cs, lpeg.Cg, lpeg.Cb, lpeg.Cf, lpeg.Cmt,
    lpeg.Cp, lpeg.V, lpeg.Carg
local type, error, tonumber, setmetatable = type, error, tonumber, setmetatable

local any = P(1)
local predef = { nl = P"\n" }
local letters = {
    a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower", p = "punct", s = "space",
    u = "upper", w = "alnum", x = "xdigit",
}

local function updatelocale()
    lpeg.locale(predef)
    for short, name in pairs(letters) do
        predef[short] = predef[name]
        predef[short:upper()] = any - predef[name]
    end
end
updatelocale()

local function getdef(name, defs)
    local d = defs and defs[name]
    if d == nil then error("undefined name: " .. name, 0) end
    return d
end

local function defined(name, defs)
    local d = predef[name]
    if d == nil and defs ~= nil then d = defs[name] end
    if d == nil then error("name '" .. name .. "' undefined", 0) end
    return P(d)
end

local function near(s, i)
    error("pattern error near '" .. s:sub(i) .. "'", 0)
end
-- a closing bracket that must be there
local function closing(str)
    return P(str) + Cmt(P(true), near)
end

-- =name matches again the text of the latest group of that name
local function same(s, i, text)
    local e = i + #text
    if s:sub(i, e - 1) == text then return e end
    return false
end
local function backref(n) return Cmt(Cb(n), same) end

local function mul(a, b) return a * b end
local function add(a, b) return a + b end

local function suffix(p, op, a, b)
    if op == "+" then return p ^ 1
    elseif op == "*" then return p ^ 0
    elseif op == "?" then return p ^ -1
    elseif op == "^" then
        if a == "+" then return p ^ b end
        if a == "-" then return p ^ -b end
        local r = P(true)
        for _ = 1, b do r = r * p end
        return r
    elseif op == "->" then return p / a
    elseif op == "->{}" then return Ct(p)
    elseif op == "=>" then return Cmt(p, a)
    else return Cf(p, a)
    end
end

local function nonterminal(n, ingrammar)
    if not ingrammar then error("rule '" .. n .. "' used outside a grammar", 0) end
    return V(n)
end

local function grammar(defs)
    local g = { defs[1] }
    for i = 1, #defs, 2 do
        local name = defs[i]
        if g[name] ~= nil then error("'" .. name .. "' already defined as a rule", 0) end
        g[name] = defs[i + 1]
    end
    return P(g)
end

local space = (S" \t\n\r\f\v" + "--" * (1 - P"\n") ^ 0) ^ 0
local name = C((R("AZ", "az") + "_") * (R("AZ", "az", "09") + "_") ^ 0)
local arrow = space * "<-"
local num = C(R"09" ^ 1) / tonumber
local str = "'" * C((1 - P"'") ^ 0) * "'" + '"' * C((1 - P'"') ^ 0) * '"'
local def = "%" * name * Carg(1) / defined
local item = def + C(any) * "-" * C(1 - P"]") / function(a, b) return R(a .. b) end + C(any) / P
local class = "[" * C(P"^" ^ -1) * Cf(item * (item - "]") ^ 0, add) * "]"
    / function(neg, p) if neg == "^" then return any - p end return p end

local exp = P{ "exp",
    exp = space * (V"grammar" + V"alternative"),
    alternative = Cf(V"seq" * ("/" * space * V"seq") ^ 0, add),
    seq = Cf(Cc(P(true)) * V"prefix" ^ 0, mul),
    prefix = "&" * space * V"prefix" / function(p) return #p end
        + "!" * space * V"prefix" / function(p) return -p end
        + V"suffix",
    suffix = Cf(V"primary" * space * (Cg(
        C(S"+*?")
        + C"^" * C(S"+-" ^ -1) * num
        + C"->" * space * (str + num + P"{}" * Cc(nil) / function() return "->{}" end
            + name * Carg(1) / getdef)
        + C"=>" * space * (name * Carg(1) / getdef)
        + C"~>" * space * (name * Carg(1) / getdef)
    ) * space) ^ 0, function(p, op, a, b)
        if op == "->" and a == "->{}" then return suffix(p, "->{}") end
        if op == "=>" or op == "~>" then return suffix(p, op, a) end
        return suffix(p, op, a, b)
    end),
    primary = "(" * V"exp" * closing")"
        + str / P
        + class
        + def
        + "{:" * (name * ":" + Cc(nil)) * V"exp" * ":}" / function(n, p) return Cg(p, n) end
        + "=" * name / backref
        + P"{}" / Cp
        + "{~" * V"exp" * closing"~}" / Cs
        + "{|" * V"exp" * closing"|}" / Ct
        + "{" * V"exp" * closing"}" / C
        + P"." * Cc(any)
        + name * space * -arrow * Cb"G" / nonterminal
        + "<" * name * ">" * Cb"G" / nonterminal,
    grammar = Cg(Cc(true), "G") * Ct(Cg(name * arrow * V"exp") ^ 1) / grammar,
}
-- the group G tells a name whether it stands inside a grammar
local pattern = Cg(Cc(false), "G") * exp * (-any + Cmt(P(true), near))

local cache = setmetatable({}, { __mode = "v" })

local function compile(p, defs)
    if lpeg.type(p) == "pattern" then return p end
    if defs == nil then
        local c = cache[p]
        if c ~= nil then return c end
    end
    local c = pattern:match(p, 1, defs)
    if defs == nil then cache[p] = c end
    return c
end

local function match(s, p, i)
    return compile(p):match(s, i)
end

local function find(s, p, i)
    local found = P{ Cp() * (compile(p) / 0) * Cp() + 1 * V(1) }
    local b, e = found:match(s, i)
    if b == nil then return nil end
    return b, e - 1
end

local function gsub(s, p, rep)
    return Cs((compile(p) / rep + 1) ^ 0):match(s)
end

return { compile = compile, match = match, find = find, gsub = gsub, updatelocale = updatelocale }
