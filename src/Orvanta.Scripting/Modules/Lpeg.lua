-- lpeg 1.0: patterns are trees built here and compiled here, on first use, into the code the
-- C# matcher runs. The C functions never raise: match returns ERR, the error value and the
-- level, and the wrapper raises it at the script's line.
-- Returns the package.preload loader; each call makes a fresh module.
local newpattern, loadprogram, cmatch, ERR = ...
return function()
local type, error, tostring, pairs, select, rawequal, getmetatable, setmetatable =
    type, error, tostring, pairs, select, rawequal, getmetatable, setmetatable
local tointeger, mtype = math.tointeger, math.type
local sbyte, schar, srep, concat = string.byte, string.char, string.rep, table.concat

-- capture kinds, as the matcher numbers them
local SIMPLE, POSITION, CONST, CONSTS, BACKREF, ARG, TABLE, FUNCTION, QUERY, STRING, NUM, SUBST,
    FOLD, RUNTIME, GROUP, NGROUP, PFUNC = 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17
-- instructions
local I_END, I_ANY, I_CHAR, I_SET, I_STR, I_SPAN, I_BEHIND, I_CHOICE, I_COMMIT, I_PCOMMIT,
    I_BCOMMIT, I_JMP, I_CALL, I_RET, I_FAIL, I_FAILTWICE, I_OPENCAP, I_CLOSECAP, I_CLOSERT, I_ANYN =
    0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19
-- past this many words of code a pattern is refused rather than built
local MAXCODE = 1 << 22

local mt = { __name = "lpeg-pattern" }
local methods = {}
mt.__index = methods
local trees = setmetatable({}, { __mode = "k" })
local compiled = setmetatable({}, { __mode = "k" })
local maxstack = 400
local lpeg = {}

local function typename(v)
    local m = getmetatable(v)
    if m ~= nil and type(m) == "table" and type(m.__name) == "string" then return m.__name end
    return type(v)
end

-- level: as error's, counted from argerror itself
local function argerror(n, fname, msg, level)
    error("bad argument #" .. n .. " to '" .. fname .. "' (" .. msg .. ")", level or 3)
end

local function wrap(tree)
    local p = newpattern(mt)
    trees[p] = tree
    return p
end

local TRUE, FALSE = { "true" }, { "false" }
local grammar

-- the tree of a value that converts to a pattern, or an argument error
local function totree(v, n, fname, level)
    local t = trees[v]
    if t ~= nil then return t end
    local tv = type(v)
    if tv == "string" then
        if v == "" then return TRUE end
        return { "str", v }
    elseif tv == "number" then
        local i = tointeger(v)
        if i == nil then argerror(n, fname, "number has no integer representation", level) end
        if i == 0 then return TRUE end
        -- no subject is longer than this: a larger count means the same
        if i > 0 then return { "any", i < 0x7fffffff and i or 0x7fffffff } end
        return { "not", { "any", (i > -0x7fffffff) and -i or 0x7fffffff } }
    elseif tv == "boolean" then
        return v and TRUE or FALSE
    elseif tv == "table" then
        return grammar(v)
    elseif tv == "function" then
        return { "pfunc", v }
    end
    argerror(n, fname, "lpeg-pattern expected, got " .. typename(v), level)
end

local function setof(chars)
    local t = {}
    for i = 1, 256 do t[i] = "\0" end
    for i = 1, #chars do t[sbyte(chars, i) + 1] = "\1" end
    return { "set", concat(t) }
end

-- properties of trees -------------------------------------------------------------------

-- rules: the grammar a call is resolved in (nil: an open call)
local function nullable(t, rules, seen)
    local tag = t[1]
    if tag == "true" or tag == "not" or tag == "and" or tag == "behind" or tag == "pfunc" then
        return true
    elseif tag == "false" or tag == "any" or tag == "str" or tag == "set" then
        return false
    elseif tag == "seq" then
        return nullable(t[2], rules, seen) and nullable(t[3], rules, seen)
    elseif tag == "ch" then
        return nullable(t[2], rules, seen) or nullable(t[3], rules, seen)
    elseif tag == "rep" then
        return t[3] <= 0 or nullable(t[2], rules, seen)
    elseif tag == "cap" then
        return nullable(t[3], rules, seen)
    elseif tag == "gram" then
        return nullable(t[2][t[3]], t[2], {})
    elseif tag == "call" then
        if rules == nil then return false end
        local r = rules[t[2]]
        if r == nil then return false end
        seen = seen or {}
        if seen[r] then return false end
        seen[r] = true
        local v = nullable(r, rules, seen)
        seen[r] = nil
        return v
    end
    error("unknown pattern node " .. tostring(tag))
end

local function fixedlen(t, rules)
    local tag = t[1]
    if tag == "true" or tag == "false" or tag == "not" or tag == "and" or tag == "behind" then
        return 0
    elseif tag == "any" then
        return t[2]
    elseif tag == "str" then
        return #t[2]
    elseif tag == "set" then
        return 1
    elseif tag == "seq" then
        local a = fixedlen(t[2], rules)
        if a == nil then return nil end
        local b = fixedlen(t[3], rules)
        return b ~= nil and a + b or nil
    elseif tag == "ch" then
        local a, b = fixedlen(t[2], rules), fixedlen(t[3], rules)
        if a ~= nil and a == b then return a end
        return nil
    elseif tag == "cap" then
        if t[2] == RUNTIME then return nil end
        return fixedlen(t[3], rules)
    elseif tag == "gram" then
        return fixedlen(t[2][t[3]], t[2])
    end
    return nil
end

local function hascaptures(t)
    local tag = t[1]
    if tag == "cap" or tag == "pfunc" then return true end
    if tag == "seq" or tag == "ch" then return hascaptures(t[2]) or hascaptures(t[3]) end
    if tag == "not" or tag == "and" or tag == "rep" or tag == "behind" then return hascaptures(t[2]) end
    if tag == "gram" then
        for _, r in pairs(t[2]) do
            if hascaptures(r) then return true end
        end
    end
    return false
end

-- grammars ------------------------------------------------------------------------------

local function rulename(k) return "'" .. tostring(k) .. "'" end

-- walks what a rule can reach without consuming input; returns whether it may match empty
local function verify(t, rules, path, done, g)
    local tag = t[1]
    if tag == "true" or tag == "pfunc" then
        return true
    elseif tag == "false" or tag == "any" or tag == "str" or tag == "set" then
        return false
    elseif tag == "not" or tag == "and" or tag == "behind" then
        verify(t[2], rules, path, done, g)
        return true
    elseif tag == "seq" then
        if verify(t[2], rules, path, done, g) then return verify(t[3], rules, path, done, g) end
        return false
    elseif tag == "ch" then
        local a = verify(t[2], rules, path, done, g)
        local b = verify(t[3], rules, path, done, g)
        return a or b
    elseif tag == "rep" then
        local body = verify(t[2], rules, path, done, g)
        return t[3] <= 0 or body
    elseif tag == "cap" then
        return verify(t[3], rules, path, done, g)
    elseif tag == "gram" then
        return nullable(t[2][t[3]], t[2], {})
    elseif tag == "call" then
        local name = t[2]
        local d = done[name]
        if d ~= nil then return d end
        if path[name] then error("rule " .. rulename(name) .. " may be left recursive", 0) end
        path[name] = true
        local v = verify(rules[name], rules, path, done, g)
        path[name] = nil
        done[name] = v
        return v
    end
    return false
end

-- every call names a rule of this grammar and no loop may match empty
local function checkrule(t, rules, name)
    local tag = t[1]
    if tag == "call" then
        if rules[t[2]] == nil then error("rule " .. rulename(t[2]) .. " undefined in given grammar", 0) end
    elseif tag == "seq" or tag == "ch" then
        checkrule(t[2], rules, name)
        checkrule(t[3], rules, name)
    elseif tag == "rep" then
        checkrule(t[2], rules, name)
        if nullable(t[2], rules) then error("empty loop in rule " .. rulename(name), 0) end
    elseif tag == "not" or tag == "and" or tag == "behind" then
        checkrule(t[2], rules, name)
    elseif tag == "cap" then
        checkrule(t[3], rules, name)
    end
end

function grammar(tab)
    local init = tab[1]
    local initname = 1
    if type(init) == "string" or mtype(init) ~= nil then
        initname = init
    end
    local rules = {}
    local initrule = tab[initname]
    if initrule == nil then error("grammar has no initial rule", 0) end
    if trees[initrule] == nil then error("initial rule " .. rulename(initname) .. " is not a pattern", 0) end
    for k, v in pairs(tab) do
        if not (k == 1 and initname ~= 1) then
            local t = trees[v]
            if t == nil then error("rule " .. rulename(k) .. " is not a pattern", 0) end
            rules[k] = t
        end
    end
    for k, r in pairs(rules) do checkrule(r, rules, k) end
    local done = {}
    done[initname] = verify(rules[initname], rules, { [initname] = true }, done)
    for k, r in pairs(rules) do
        if done[k] == nil then
            local path = { [k] = true }
            done[k] = verify(r, rules, path, done)
        end
    end
    return { "gram", rules, initname }
end

-- raising grammar errors at the script's line
local function safegrammar(tab, level)
    local ok, r = pcall(grammar, tab)
    if not ok then error(r, level) end
    return r
end

-- constructors ----------------------------------------------------------------------------

local function P(v)
    local t = trees[v]
    if t ~= nil then return v end
    if type(v) == "table" then return wrap(safegrammar(v, 3)) end
    return wrap(totree(v, 1, "P", 4))
end
lpeg.P = P

local function operand(v, n, fname)
    if type(v) == "table" and trees[v] == nil then return safegrammar(v, 4) end
    return totree(v, n, fname, 5)
end

function mt.__mul(a, b)
    local ta, tb = operand(a, 1, "mul"), operand(b, 2, "mul")
    if ta == TRUE then return wrap(tb) end
    if tb == TRUE then return wrap(ta) end
    return wrap({ "seq", ta, tb })
end

function mt.__add(a, b)
    local ta, tb = operand(a, 1, "add"), operand(b, 2, "add")
    if ta == FALSE then return wrap(tb) end
    if tb == FALSE then return wrap(ta) end
    return wrap({ "ch", ta, tb })
end

function mt.__sub(a, b)
    local ta, tb = operand(a, 1, "sub"), operand(b, 2, "sub")
    return wrap({ "seq", { "not", tb }, ta })
end

function mt.__unm(a)
    return wrap({ "not", operand(a, 1, "unm") })
end

function mt.__len(a)
    return wrap({ "and", operand(a, 1, "len") })
end

function mt.__pow(a, n)
    local t = operand(a, 1, "pow")
    if type(n) ~= "number" then
        argerror(2, "pow", "number expected, got " .. typename(n))
    end
    local i = tointeger(n)
    if i == nil then argerror(2, "pow", "number has no integer representation") end
    if i >= 0 and nullable(t) then error("loop body may accept empty string", 2) end
    return wrap({ "rep", t, i })
end

function mt.__div(a, v)
    local t = operand(a, 1, "div")
    local tv = type(v)
    if tv == "string" then
        return wrap({ "cap", STRING, t, v })
    elseif tv == "number" then
        local i = tointeger(v)
        if i == nil or i < 0 then argerror(2, "div", "invalid replacement value") end
        return wrap({ "cap", NUM, t, i })
    elseif tv == "table" then
        return wrap({ "cap", QUERY, t, v })
    elseif tv == "function" then
        return wrap({ "cap", FUNCTION, t, v })
    end
    argerror(2, "div", "invalid replacement value")
end

function lpeg.B(v)
    local t = operand(v, 1, "B")
    local n = fixedlen(t)
    if n == nil then argerror(1, "B", "pattern may not have fixed length") end
    if hascaptures(t) then argerror(1, "B", "pattern have captures") end
    return wrap({ "behind", t, n })
end

function lpeg.R(...)
    local chars = {}
    for i = 1, select("#", ...) do
        local r = select(i, ...)
        if type(r) ~= "string" then
            if type(r) == "number" then
                r = tostring(r)
            else
                argerror(i, "R", "string expected, got " .. typename(r))
            end
        end
        if #r ~= 2 then argerror(i, "R", "range must have two characters") end
        local a, b = sbyte(r, 1, 2)
        for c = a, b do chars[#chars + 1] = schar(c) end
    end
    return wrap(setof(concat(chars)))
end

function lpeg.S(s)
    if type(s) ~= "string" then
        if type(s) == "number" then
            s = tostring(s)
        else
            argerror(1, "S", "string expected, got " .. typename(s))
        end
    end
    if s == "" then return wrap(FALSE) end
    if #s == 1 then return wrap({ "str", s }) end
    return wrap(setof(s))
end

function lpeg.V(name)
    if name == nil then argerror(1, "V", "non-nil value expected") end
    return wrap({ "call", name })
end

local function checkfunction(f, n, fname)
    if type(f) ~= "function" then
        argerror(n, fname, "function expected, got " .. typename(f), 4)
    end
end

function lpeg.C(p) return wrap({ "cap", SIMPLE, operand(p, 1, "C") }) end
function lpeg.Ct(p) return wrap({ "cap", TABLE, operand(p, 1, "Ct") }) end
function lpeg.Cs(p) return wrap({ "cap", SUBST, operand(p, 1, "Cs") }) end
function lpeg.Cp() return wrap({ "cap", POSITION, TRUE }) end

function lpeg.Cc(...)
    local n = select("#", ...)
    if n == 1 then return wrap({ "cap", CONST, TRUE, (...) }) end
    return wrap({ "cap", CONSTS, TRUE, table.pack(...) })
end

function lpeg.Carg(n)
    local i = tointeger(n)
    if type(n) ~= "number" then argerror(1, "Carg", "number expected, got " .. typename(n)) end
    if i == nil then argerror(1, "Carg", "number has no integer representation") end
    if i <= 0 or i > 255 then argerror(1, "Carg", "invalid argument index") end
    return wrap({ "cap", ARG, TRUE, i })
end

function lpeg.Cb(name)
    return wrap({ "cap", BACKREF, TRUE, name })
end

function lpeg.Cg(p, name)
    local t = operand(p, 1, "Cg")
    if name == nil then return wrap({ "cap", GROUP, t }) end
    return wrap({ "cap", NGROUP, t, name })
end

function lpeg.Cf(p, f)
    local t = operand(p, 1, "Cf")
    checkfunction(f, 2, "Cf")
    return wrap({ "cap", FOLD, t, f })
end

function lpeg.Cmt(p, f)
    local t = operand(p, 1, "Cmt")
    checkfunction(f, 2, "Cmt")
    return wrap({ "cap", RUNTIME, t, f })
end

function lpeg.type(v)
    if trees[v] ~= nil then return "pattern" end
    return nil
end

function lpeg.version() return "1.0.2" end

function lpeg.setmaxstack(n)
    local i = tointeger(n)
    if type(n) ~= "number" then argerror(1, "setmaxstack", "number expected, got " .. typename(n)) end
    if i == nil then argerror(1, "setmaxstack", "number has no integer representation") end
    if i <= 0 or i > 0x7fffffff // 16 then argerror(1, "setmaxstack", "out of range") end
    maxstack = i
    return 0
end

local classes = {
    alnum = "%w", alpha = "%a", cntrl = "%c", digit = "%d", graph = "%g", lower = "%l",
    print = "%g ", punct = "%p", space = "%s", upper = "%u", xdigit = "%x",
}
function lpeg.locale(t)
    if t == nil then t = {} elseif type(t) ~= "table" then
        argerror(1, "locale", "table expected, got " .. typename(t))
    end
    for name, class in pairs(classes) do
        local chars = {}
        for c = 0, 255 do
            local ch = schar(c)
            if ch:find("[" .. class .. "]") then chars[#chars + 1] = ch end
        end
        t[name] = wrap(setof(concat(chars)))
    end
    return t
end

-- compiler --------------------------------------------------------------------------------

local function compile(root)
    local code, n = {}, 0
    local strs, nstr, strindex = {}, 0, {}
    local sets, nset, setindex = {}, 0, {}
    local kt, nk = {}, 0
    local keyindex = {}

    local function op(a)
        n = n + 1
        if n > MAXCODE then error("pattern too complex", 0) end
        code[n] = a
    end
    -- a value the matcher reads back from the constant table
    local function k(v)
        nk = nk + 1
        kt[nk] = v
        return nk
    end
    -- group names compare by index: equal names share one
    local function key(v)
        for i = 1, #keyindex do
            if rawequal(keyindex[i][1], v) then return keyindex[i][2] end
        end
        local i = k(v)
        keyindex[#keyindex + 1] = { v, i }
        return i
    end
    local function str(s)
        local i = strindex[s]
        if i == nil then
            nstr = nstr + 1
            strs[nstr] = s
            i = nstr - 1
            strindex[s] = i
        end
        return i
    end
    local function set(s)
        local i = setindex[s]
        if i == nil then
            nset = nset + 1
            sets[nset] = s
            i = nset - 1
            setindex[s] = i
        end
        return i * 256
    end
    -- a jump's operand, patched once its target is known
    local function jump(instr)
        op(instr)
        op(-1)
        return n
    end
    local function patch(at) code[at] = n end

    local gen
    local function rule(scope, name)
        local s = scope
        while s ~= nil do
            if s.rules[name] ~= nil then return s end
            s = s.parent
        end
        error("rule " .. rulename(name) .. " used outside a grammar", 0)
    end

    function gen(t, scope)
        local tag = t[1]
        if tag == "true" then
            return
        elseif tag == "false" then
            op(I_FAIL)
        elseif tag == "any" then
            if t[2] == 1 then op(I_ANY) else op(I_ANYN); op(t[2]) end
        elseif tag == "str" then
            local s = t[2]
            if #s == 1 then
                op(I_CHAR); op(sbyte(s))
            else
                op(I_STR); op(str(s))
            end
        elseif tag == "set" then
            op(I_SET); op(set(t[2]))
        elseif tag == "seq" then
            gen(t[2], scope)
            gen(t[3], scope)
        elseif tag == "ch" then
            local l1 = jump(I_CHOICE)
            gen(t[2], scope)
            local l2 = jump(I_COMMIT)
            patch(l1)
            gen(t[3], scope)
            patch(l2)
        elseif tag == "not" then
            local l1 = jump(I_CHOICE)
            gen(t[2], scope)
            op(I_FAILTWICE)
            patch(l1)
        elseif tag == "and" then
            local l1 = jump(I_CHOICE)
            gen(t[2], scope)
            local l2 = jump(I_BCOMMIT)
            patch(l1)
            op(I_FAIL)
            patch(l2)
        elseif tag == "behind" then
            if t[3] > 0 then op(I_BEHIND); op(t[3] < 0x7fffffff and t[3] or 0x7fffffff) end
            gen(t[2], scope)
        elseif tag == "rep" then
            local body, count = t[2], t[3]
            if count >= 0 then
                for _ = 1, count do gen(body, scope) end
                if body[1] == "set" then
                    op(I_SPAN); op(set(body[2]))
                else
                    local l2 = jump(I_CHOICE)
                    local again = n
                    gen(body, scope)
                    op(I_PCOMMIT); op(again)
                    patch(l2)
                end
            else
                local l1 = jump(I_CHOICE)
                for i = 1, -count do
                    gen(body, scope)
                    if i < -count then
                        op(I_PCOMMIT); op(n + 1)
                    end
                end
                local l2 = jump(I_COMMIT)
                patch(l1)
                patch(l2)
            end
        elseif tag == "cap" then
            local kind, v = t[2], t[4]
            local idx = 0
            local count = 0
            if kind == CONST or kind == FUNCTION or kind == QUERY or kind == STRING or kind == FOLD
                or kind == RUNTIME then
                idx = k(v)
            elseif kind == CONSTS then
                idx = nk + 1
                count = v.n
                for i = 1, v.n do k(v[i]) end
                nk = idx + v.n - 1
            elseif kind == NGROUP or kind == BACKREF then
                idx = key(v)
            elseif kind == ARG or kind == NUM then
                idx = v
            end
            op(I_OPENCAP); op(kind); op(idx); op(count)
            gen(t[3], scope)
            op(kind == RUNTIME and I_CLOSERT or I_CLOSECAP)
        elseif tag == "pfunc" then
            op(I_OPENCAP); op(PFUNC); op(k(t[2])); op(0)
            op(I_CLOSERT)
        elseif tag == "call" then
            local s = rule(scope, t[2])
            local at = jump(I_CALL)
            local fix = s.fixups
            fix[#fix + 1] = { at, t[2] }
        elseif tag == "gram" then
            local inner = { rules = t[2], parent = scope, labels = {}, fixups = {} }
            local lcall = jump(I_CALL)
            inner.fixups[1] = { lcall, t[3] }
            local lend = jump(I_JMP)
            for name, r in pairs(t[2]) do
                inner.labels[name] = n
                gen(r, inner)
                op(I_RET)
            end
            patch(lend)
            for _, f in pairs(inner.fixups) do
                code[f[1]] = inner.labels[f[2]]
            end
        else
            error("unknown pattern node " .. tostring(tag))
        end
    end
    gen(root, nil)
    op(I_END)
    return loadprogram(code, n, strs, nstr, sets, nset), kt
end

-- the compiled program of a pattern, and its constant table
local function program(p, fname, level)
    local c = compiled[p]
    if c ~= nil then return c[1], c[2] end
    local t = trees[p]
    if t == nil then
        if type(p) == "table" then
            local ok, r = pcall(grammar, p)
            if not ok then error(r, level + 1) end
            t = r
        else
            t = totree(p, 1, fname, level + 3)
        end
    end
    local ok, prog, kt = pcall(compile, t)
    if not ok then error(prog, level + 1) end
    if trees[p] ~= nil then compiled[p] = { prog, kt } end
    return prog, kt
end

local function check(r, ...)
    if rawequal(r, ERR) then
        local e, level = ...
        error(e, level)
    end
    return r, ...
end

local function match(p, s, init, ...)
    local prog, kt = program(p, "match", 2)
    local ts = type(s)
    if ts ~= "string" then
        if ts == "number" then
            s = tostring(s)
        else
            argerror(2, "match", "string expected, got " .. typename(s))
        end
    end
    if init == nil then
        init = 1
    elseif mtype(init) ~= "integer" then
        if type(init) ~= "number" then
            local i = type(init) == "string" and tointeger(tonumber(init)) or nil
            if i == nil then argerror(3, "match", "number expected, got " .. typename(init)) end
            init = i
        else
            init = tointeger(init)
            if init == nil then argerror(3, "match", "number has no integer representation") end
        end
    end
    return check(cmatch(prog, kt, s, init, maxstack, ...))
end
lpeg.match = match
methods.match = match

-- the tree as text, for debugging
local function dump(t, indent, out)
    local tag = t[1]
    local line = indent .. tag
    if tag == "str" or tag == "any" or tag == "call" then line = line .. " " .. tostring(t[2]) end
    if tag == "cap" then line = line .. " kind " .. t[2] end
    out[#out + 1] = line
    if tag == "seq" or tag == "ch" then
        dump(t[2], indent .. "  ", out); dump(t[3], indent .. "  ", out)
    elseif tag == "not" or tag == "and" or tag == "rep" or tag == "behind" then
        dump(t[2], indent .. "  ", out)
    elseif tag == "cap" then
        dump(t[3], indent .. "  ", out)
    elseif tag == "gram" then
        for name, r in pairs(t[2]) do
            out[#out + 1] = indent .. "  rule " .. tostring(name)
            dump(r, indent .. "    ", out)
        end
    end
    return out
end

function lpeg.ptree(p)
    print(concat(dump(trees[P(p)], "", {}), "\n"))
end

function lpeg.pcode(p)
    local prog = program(P(p), "pcode", 2)
    print(tostring(prog))
end

return lpeg
end
