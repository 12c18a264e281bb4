-- LPeg and re cases run side by side under the reference modules and ours.
-- Each is { name, code }; the code sees the globals lpeg and re.
local prelude = [[
local P, R, S, V, B = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B
local C, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct, Carg = lpeg.C, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg,
    lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Carg
local match = lpeg.match
-- an error's text without its position, or "ok"
local function E(f, ...)
    local ok, e = pcall(f, ...)
    if ok then return "ok" end
    return type(e) == "string" and (e:gsub("^[^\n]-:%d+: ", "")) or type(e)
end
]]

local json = [[
local space = S" \t\n\r"^0
local function sym(s) return space * s * space end
local hex = R("09", "af", "AF")
local escapes = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }
local escape = P"\\" * (C(S'"\\/bfnrt') / escapes + P"u" * C(hex * hex * hex * hex) / function(h)
    return utf8.char(tonumber(h, 16)) end)
local str = P'"' * Cs(((1 - S'"\\' - R"\0\31") + escape)^0) * '"'
local int = P"-"^-1 * (P"0" + R"19" * R"09"^0)
local num = C(int * (P"." * R"09"^1)^-1 * (S"eE" * S"+-"^-1 * R"09"^1)^-1) / tonumber
local null = {}
local value = P{ "value",
    value = space * (V"object" + V"array" + str + num + P"true" * Cc(true) + P"false" * Cc(false)
        + P"null" * Cc(null)) * space,
    member = Cg(space * str * sym":" * V"value"),
    object = P"{" * Cf(Ct"" * (V"member" * (sym"," * V"member")^0)^-1, rawset) * sym"}",
    array = Ct(P"[" * (V"value" * (P"," * V"value")^0 + space) * P"]"),
}
local json = value * -1
]]

local csv = [[
local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
local record = Ct(field * (',' * field)^0)
local file = Ct(record * ("\n" * record)^0) * -1
]]

local arith = [[
local space = S" \t"^0
local number = C(P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1) / tonumber * space
local addop = C(S"+-") * space
local mulop = C(S"*/%") * space
local open, close = "(" * space, ")" * space
local function eval(a, op, b)
    if op == "+" then return a + b elseif op == "-" then return a - b
    elseif op == "*" then return a * b elseif op == "/" then return a / b else return a % b end
end
local expr = P{ "exp",
    exp = space * Cf(V"term" * Cg(addop * V"term")^0, eval),
    term = Cf(V"factor" * Cg(mulop * V"factor")^0, eval),
    factor = number + open * V"exp" * close,
}
local calc = expr * -1
local tree = P{ "exp",
    exp = space * Ct(Cg(Cc"sum", "tag") * V"term" * (addop * V"term")^0),
    term = Ct(Cg(Cc"product", "tag") * V"factor" * (mulop * V"factor")^0),
    factor = number + open * V"exp" * close,
} * -1
]]

local cases = {}
local function case(name, code, pre) cases[#cases + 1] = { name, prelude .. (pre or "") .. code } end

-- plain matching
case("literal", [[return match(P"hello", "hello world"), match(P"hello", "help"), match("abc", "abc")]])
case("any and counts", [[return match(P(3), "ab"), match(P(3), "abc"), match(P(-2), "a"), match(P(-2), "ab"), match(P(0), ""),
    match(P(1000) * Cp(), string.rep("x", 1001)), match(P(-1000), string.rep("x", 999))]])
case("booleans", [[return match(P(true), "x"), match(P(false), "x")]])
case("sets and ranges", [[return match(C(R("az", "09")^1), "ab12-x"), match(C(S"+-*"^1), "+-*/"), match(R(), "a"), match(S"", "a")]])
case("choice is ordered", [[return match(C(P"a" + P"ab"), "ab"), match(C(P"ab" + P"a"), "ab")]])
case("difference", [[return match(C((1 - P"x")^0), "abcxd"), match(C(R"az" - S"aeiou"), "e")]])
case("predicates", [[return match(#P"a" * C(1), "ab"), match(-P"b" * C(1), "ab"), match(-P"a" * C(1), "ab"), match(#C"a" * C(1), "ab")]])
case("repetitions", [[return match(C(P"a"^2), "a"), match(C(P"a"^2), "aaaa"), match(C(P"a"^-2), "aaaa"), match(C(P"ab"^-3), "abababab"), match(P"a"^0, "")]])
case("lookbehind", [[return match(P"a" * B"a" * C(1), "ab"), match(B"ab", "ab", 2), match(P(2) * B"ab" * Cp(), "ab"), match(P"ab" * B(-P"x"), "ab")]])
case("init positions", [[return match(C(1), "abc", -1), match(C(1), "abc", 10), match(Cp(), "abc", 10), match(Cp(), "abc", -10), match(Cp(), "abc", 0), match(C(1), "abc", 2.0)]])
case("subject as number", [[return match(C(R"09"^1), 12345)]])
case("method and operators on strings", [[return P"a":match("a"), ("a" * P"b"):match("ab"), (P"a" + "b"):match("b"), (1 - P"a"):match("b")]])
case("grammar by number", [[return match(P{ P"a" * V(1) + "b" }, "aab"), match(P{ [1] = P"a" * V(2), [2] = P"b" }, "ab")]])
case("nested grammars", [[
local inner = P{ "x", x = P"x" * V"x" + "y" }
return match(P{ "s", s = "[" * inner * "]" * V"s" + -1 }, "[xxy][y]")]])
case("locale", [[local l = lpeg.locale() return match(C(l.alpha^1), "abc1"), match(C(l.digit^1), "123a"), match(C(l.space^1), " \t\nx"), match(C(l.punct), "!"), match(C(l.xdigit^1), "fFg")]])
case("types", [[return lpeg.type(P"a"), lpeg.type(1), lpeg.type("a"), lpeg.type({}), lpeg.version()]])
case("long subject", [[local s = string.rep("ab", 50000) .. "c" return match((P"ab")^0 * C"c", s), match(C(S"ab"^1), s):len()]])
case("deep concatenation", [[local p = P"a" for i = 1, 20000 do p = p * "" end return match(p, "a")]])

-- captures
case("simple captures", [[return match(C(C"a" * "b"), "ab"), match(C(P"a") * C(P"b"), "ab")]])
case("group captures", [[return match(Cg(P"a"), "a"), match(Cg(C"a" * C"b"), "ab"), match(Cg(C"a", "x") * C"b", "ab")]])
case("position and constants", [[return match((Cp() * 1)^0, "abc"), match(Cc(1, nil, 3) * Cc(), "a"), match(Cc("x") * Cc({}) , "")]])
case("arguments", [[return match(Carg(2) * Carg(1), "a", 1, 10, 20)]])
case("back references", [[return match(Cg(C"a", "x") * Cb"x", "a"), match(Cg(C"a", "x") * Cg(Cg(C"b", "x"), "y") * Cb"x", "ab"), match(Cg(C"a", "x") * C(Cg(C"b", "x")) * Cb"x", "ab"), match(Cg(C"a" * Cb"x", "x"), "a")]])
case("long string brackets", [===[
local equals = P"="^0
local open = "[" * Cg(equals, "init") * "[" * P"\n"^-1
local close = "]" * C(equals) * "]"
local closeeq = Cmt(close * Cb"init", function(s, i, a, b) return a == b end)
local str = open * C((P(1) - closeeq)^0) * close / 1
return match(str, "[==[a]]b]=]c]==]"), match(str, "[[\nx]]")]===])
case("table captures", [[local t = match(Ct(Cg(C"a", "x") * C"b" * Cg(C"c" * C"d")), "abcd") return t, match(Ct(Cg(P"a", "k")), "a"), match(Ct(Cc(nil, 2)), ""), match(Ct(P"x"), "x")]])
case("substitution", [[
local function gsub(s, patt, repl) return match(Cs((P(patt) / repl + 1)^0), s) end
return gsub("hello world", "o", "0"), gsub("abc", C"b", "<%1%0>"), match(Cs((Cp() * P"a" + 1)^0), "abab"),
    match(Cs((Cg(P"a", "x") + 1)^0), "abab"), match(Cs((P"a" / function() end + 1)^0), "abab"),
    match(Cs((C"a" / "<%1>" + Cs(P"b" / "B") + 1)^0), "abc")]])
case("string captures", [[return match(C(1) * C(1) / "%2-%1-%0-%%", "ab"), match(C"a" / "%0%0%1", "a"), match(P"a" / "x%yz", "a")]])
case("number captures", [[return match(C(1) * C(1) / 2, "ab"), match(C(1) * C(1) / 0, "ab"), match(P"ab" / 1, "ab")]])
case("query captures", [[local t = { a = 1, b = false } return match(C(1) / t, "a"), match(C(1) / t, "b"), match(C(1) / t, "c"), match(P"ab" / { ab = "whole" }, "ab")]])
case("function captures", [[return match(C(1) * C(1) / function(a, b) return b, a, "!" end, "ab"), match(P"xy" / string.upper, "xy"), match(P"a" / function() end, "a")]])
case("fold captures", [[return match(Cf(C(1) * C(1)^0, function(a, b) return a .. b end), "abc"), match(Cf(Ct"" * Cg(C(1) * C(1))^0, rawset), "abcd")]])
case("match-time captures", [[
return match(Cmt(P"ab", function(s, i, ...) return true, select("#", ...), ... end), "abc"),
    match(P(function(s, i) return i + 1 end) * C(1), "abc"),
    match(Cmt(P"a", function(s, i) return 3 end) * C(1), "abcd"),
    match(Cmt(C"a", function(s, i, c) return i, c .. "!", 7 end), "abc"),
    match(Cmt(P"a", function() return false end) + C(1), "abc"),
    match(Cmt(P"a", function() return true, nil end), "a"),
    match(Cmt(C"a" * C"b", function(s, i, a, b) return true, b .. a end) * C(1), "abc")]])
case("match inside match", [[
local digits = C(R"09"^1)
local p = Cmt(C(P(3)), function(s, i, c) return match(digits, c) ~= nil, match(digits, c) end)
return match(p * C(1), "123x"), match(p, "12a")]])
case("name-value lists", [[
local space = lpeg.space or S" \t\n"^0
local name = C(R("az", "AZ")^1) * space
local sep = S",;" * space
local pair = Cg(name * "=" * space * name) * sep^-1
local list = Cf(Ct("") * pair^0, rawset)
return match(list, "a=b, c = hi; next = pi")]])
case("split", [[
local function split(s, sep)
    sep = P(sep)
    local elem = C((1 - sep)^0)
    local p = Ct(elem * (sep * elem)^0)
    return match(p, s)
end
return split("a,b,,c", ","), split("", ","), split("one::two", "::")]])
case("search anywhere", [[
local function anywhere(p) return P{ Cp() * p * Cp() + 1 * V(1) } end
return match(anywhere("world"), "hello world!"), match(anywhere("zz"), "hello")]])
case("balanced parentheses", [[
local b = P{ "(" * ((1 - S"()") + V(1))^0 * ")" }
return match(C(b), "(a(b)c)d"), match(b, "(()"), match(C(b), "((()))")]])
case("utf-8 to latin 1", [[
local function f(s) local c = string.byte(s, 2) return string.char(c + 64) end
local utf8 = R("\0\127") + R("\194\195") * R("\128\191") / f
local decode = Cs(utf8^0) * -1
return match(decode, "ma\195\167\195\163"), match(decode, "\255")]])
case("json documents", json .. [[
local doc = match(json, '{"a": [1, 2.5, -3e2, true, false, null], "b": {"c": "x\\ny\\u0041"}, "d": []}')
return doc.a[1], doc.a[2], doc.a[3], doc.a[4], doc.a[5], doc.a[6] == null, doc.b.c, #doc.d,
    match(json, '[1, 2,]'), match(json, '{"a" 1}'), match(json, '"unterminated'), match(json, ' [ ] ')]])
case("csv records", csv .. [[
return match(file, 'a,b,c\n1,"two, with comma","say ""hi"""\n,,\nlast'), match(file, 'a,"b\n'), match(record, "x,y")]])
case("arithmetic values", arith .. [[
return match(calc, "1 + 2 * 3"), match(calc, "(1 + 2) * 3"), match(calc, "10 / 4 - 1"), match(calc, "7 % 4 * -2"),
    match(calc, "1 +"), match(calc, "(1"), match(calc, "2 * (3 + (4 - 1)) / 3")]])
case("arithmetic trees", arith .. [[return match(tree, "1 + 2 * (3 - 4)"), match(tree, "1 2")]])

-- errors
case("loop on empty", [[return P""^0]])
case("loop on predicate", [[return (#P"a")^0]])
case("loop on function", [[return P(function() return true end)^0]])
case("loop on match-time capture", [[return Cmt(P"", print)^1]])
case("allowed loops", [[return lpeg.type(P(false)^0), lpeg.type((P"a" * #P"b")^1), lpeg.type(V"a"^0)]])
case("empty loop in rule", [[return P{ "a", a = (V"b")^0, b = P"" }]])
case("empty loop through rules", [[return P{ "a", a = (P"x" + V"b")^0, b = P"y"^-1 }]])
case("left recursion", [[return P{ "a", a = V"a" * "x" }]])
case("left recursion through rules", [[return P{ "a", a = V"b" * "x", b = P"y"^-1 * V"a" }]])
case("left recursion under predicates", [[return E(P, { "a", a = #V"a" * "x" }), E(P, { "a", a = -V"a" * "x" }), E(P, { "a", a = C(V"a") * "x" })]])
case("undefined rule", [[return P{ "a", a = V"b" }]])
case("undefined rule by number", [[return P{ V(2) }]])
case("initial rule by number", [[return P{ 2, P"x", V(1) * "y" }]])
case("no initial rule", [[return E(P, { "z", a = P"a" }), E(P, {}), E(P, { nil, a = P"x" })]])
case("rules that are not patterns", [[return E(P, { "a", a = {} }), E(P, { "a", a = V"b", b = true }), E(P, { "a", a = "x" })]])
case("rule outside a grammar", [[return match(V"a" * "x", "x")]])
case("bad pattern values", [[return E(function() return lpeg.P(nil) end), E(P, print and {} ), E(function() return P"a" + nil end), E(function() return nil * P"a" end)]])
case("bad operands", [[return E(function() return P"a" ^ "x" end), E(function() return P"a" ^ 1.5 end), E(function() return P"a" / true end), E(function() return P"a" / nil end)]])
case("bad constructor arguments", [[return E(function() return lpeg.R("abc") end), E(function() return lpeg.Carg(0) end), E(function() return lpeg.Cf(P"a", 1) end), E(function() return lpeg.Cmt(P"a", 1) end), E(function() return lpeg.V(nil) end), E(function() return lpeg.setmaxstack(0) end)]])
case("lookbehind limits", [[return E(function() return lpeg.B(P"a"^1) end), E(function() return lpeg.B(C"a") end), E(function() return lpeg.B(Cmt(P"a", print)) end), E(function() return lpeg.P{ "a", a = P"x" * lpeg.B(V"b"), b = P"x" } end)]])
case("bad match arguments", [[return E(function() return lpeg.match(P"a", {}) end), E(function() return lpeg.match(nil, "a") end), E(function() return lpeg.match(P"a", "a", "x") end), E(function() return lpeg.match(P"a", "a", 1.5) end), match(P"a", 5)]])
case("capture errors", [[
return E(match, Cs((P"a" / function() return nil end + 1)^0), "abab"),
    E(match, Cs((P"a" / function() return {} end + 1)^0), "abab"),
    E(match, Cf(P"a", print), "a"),
    E(match, P"ab" / "<%1>", "ab"), E(match, P"ab" / "<%2>", "ab"),
    E(match, Cc({}) / "%1", "a"), E(match, (Cg(C"a", "x") * C"b") / "%1", "ab"),
    E(match, C(1) * C(1) / 3, "ab"), E(match, Cb"x", "a"), E(match, Carg(3), "a", 1, 10, 20)]])
case("match-time errors", [[
return E(match, Cmt(P"a", function() return 10 end), "abc"),
    E(match, Cmt(P"ab", function() return 1 end), "abc"),
    E(match, Cmt(P"a", function() return "x" end), "abc")]])
case("errors from script functions", [[
local ok, e = pcall(match, P"a" / function() error({ code = 7 }) end, "a")
return E(match, P"a" / function() error("boom") end, "a"), ok, type(e), e.code]])
case("backtrack stack limit", [[
local g = P{ "a", a = "(" * V"a" * ")" + "" }
local deep = string.rep("(", 300) .. string.rep(")", 300)
return E(match, g, deep), match(g, "((()))")]])
case("raised stack limit", [[
local g = P{ "a", a = "(" * V"a" * ")" + "" }
lpeg.setmaxstack(2000)
local r = match(g, string.rep("(", 300) .. string.rep(")", 300))
lpeg.setmaxstack(400)
return r]])
case("hostile subjects and patterns", [[
local nested = P"x"
for i = 1, 5000 do nested = Ct(nested) end
return E(match, nested, "x"), E(function() local n = select("#", match(C(1)^0, string.rep("a", 1200000))) return n end),
    E(match, P{ "a", a = "(" * V"a" * ")" + "" }, string.rep("(", 100000))]])

-- re
case("re basics", [[
return re.match("hello", "{%a+}"), re.match("a1", "%a %d"), re.match("a1", "%alpha %digit"), re.match("1", "{%A}"),
    re.match("a", "{%A}"), re.match("\n", "%nl"), re.match("abc", "{.}", 2)]])
case("re find and gsub", [[
return re.find("hello world", "'o' %s"), re.find("hello", "'z'"), re.find("abcb", "'b'", 3), re.find("abc", "{'b'}"),
    re.gsub("hello world", "'o'", "0"), re.gsub("a=1, b=2", "{%w+} '=' {%w+}", "%2=%1"), re.gsub("abc", "'b'", { b = "X" }),
    re.gsub("abc", "{.}", "%1%1")]])
case("re classes", [=[return re.match("]", "{[]]}"), re.match("-", "{[a-]}"), re.match("b", "{[^a]}"), re.match("^", "{[^^]}"), re.match("5", "{[0-9a-f]}"), re.match("F", "{[%u]}")]=])
case("re captures", [[
local t = re.match("ab", "{| {.} {:k: . :} |}")
return t, re.match("aXa", "{:q: . :} (!=q .)* =q"), re.match("ab", "({.}{.}) -> 2"), re.match("ab", "'a' {} 'b' {}"),
    re.match("abc", "{~ ('b' -> 'B' / .)* ~}"), re.match("ab", "{.} -> '%1%1' -> '<%1>'"), re.match("abc", "({.}*) -> {}")]])
case("re repetitions", [[return re.match("aaaa", "{'a'^2}"), re.match("aaaa", "{'a'^+2}"), re.match("aaaa", "{'a'^-2}"), re.match("a", "{'b'?}"), re.match("ab", "&'a' {.}"), re.match("a", "!'b' {.}")]])
case("re grammars", [[
return re.match("(()())", "p <- '(' p* ')'"), re.match("ab", "a <- 'a' b  b <- 'b'"), re.match("ab", "'a' -- comment\n 'b'"),
    re.match("a", " x <- 'a' "), re.match("ab", "\t'a'\n'b'\r")]])
case("re definitions", [[
local f = { f = function(a, b) return a .. b end, up = string.upper, t = { a = 9 }, s = "<%1>",
    m = function(s, i) return i + 1 end, x = lpeg.P"a" }
return re.compile("{.}+ ~> f", f):match("abc"), re.compile("{.} -> up", f):match("ab"), re.compile("{.} -> t", f):match("a"),
    re.compile("{.} -> s", f):match("a"), re.compile("'a' => m", f):match("ab"), re.compile("%x 'b'", f):match("ab"),
    re.compile("%x 'b'", { x = "a" }):match("ab"), lpeg.type(re.compile("'a'"))]])
case("re documented examples", [====[
local balanced = re.compile("balanced <- '(' ([^()] / balanced)* ')'")
local ident = re.compile("[_%a][_%w]*")
local trim = re.compile("%s* {(!(%s* !.) .)*}")
local list = re.compile([=[ list <- {| item (',' item)* |}  item <- %s* { [^,]* } ]=])
local longstr = re.compile([=[
  longstring <- '[' {:eq: '='* :} '[' close
  close <- ']' =eq ']' / . close
]=])
local expr = re.compile([=[
  S <- <exp> !.
  exp <- {| <term> ({[+-]} <term>)* |}
  term <- {%d+} / '(' <exp> ')'
]=])
return balanced:match("(a(b)c)"), ident:match("_x1 y"), trim:match("  hi there  "), list:match("a, b,c"),
    longstr:match("[==[ x ]] ]==]"), expr:match("1+(2-3)")]====])
case("re errors", [[
return E(re.compile, "'a"), E(re.compile, "[a"), E(re.compile, "a b c )"), E(re.compile, "%foo"),
    E(re.compile, "a <- b"), E(re.compile, "'a' -> "), E(re.compile, "%"), E(re.compile, "'a' 'b"),
    E(re.compile, "a <- 'a' a <- 'b'"), E(re.compile, "x -> f"), E(re.compile, "{.} => f", {})]])
case("re outside a grammar", [[return E(re.match, "x", "x")]])
return cases
