-- Calls every member of the script surface and every native module function with hostile
-- arguments. hit(...) is called once per member by the test, so each has a watchdog budget of its
-- own; every call is protected, and what comes back must be a result or a Lua error text.
local T = {}
local pack, unpack, select, pcall, type, tostring = table.pack, table.unpack, select, pcall, type, tostring

local deep = {}
do local t = deep for _ = 1, 100000 do t[1] = {} t = t[1] end end
local cyclic = {} cyclic[1] = cyclic cyclic.self = cyclic
local meta = setmetatable({}, { __index = function() error("index trap") end, __len = function() return 2^40 end,
    __tostring = function() error("tostring trap") end, __eq = function() error("eq trap") end })

T.hostile = pack(nil, 0 / 0, math.huge, -math.huge, 2^31, -2^31, 2^31 - 1, 2^32, 2^63, -2^63,
    math.maxinteger, math.mininteger, -1, 0, 0.5, 1e308, "", string.rep("x", 1 << 22),
    "\0\1\2\255\254" .. string.rep("\0", 64), "../../../../../etc/passwd", "%s%n%d{0}", "Game.Update",
    deep, cyclic, meta, { 1, "a", {} }, { [2^40] = 1, [-1] = 2 }, true, false, print,
    coroutine.create(function() end), io.stdout)

T.calls, T.failures, T.oddities = 0, 0, {}
local extra = {}       -- objects the test adds: live ones, destroyed ones
local live = {}        -- class name -> a live instance, when one is reachable

function T.addobject(o) extra[#extra + 1] = o end

local function resolve(name)
    local v = _G
    for part in name:gmatch("[^%.]+") do
        if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
        local ok, x = pcall(function() return v[part] end)
        if not ok then return nil end
        v = x
    end
    return v
end

local function note(what, ok, ...)
    T.calls = T.calls + 1
    if not ok then
        T.failures = T.failures + 1
        local e = ...
        -- a host exception must arrive as a Lua error text, never as a host object or a .NET trace;
        -- tables are scripts' own error values (socket.try raises its error in one)
        if type(e) == "userdata" or type(e) == "string" and (e:find("   at Orvanta", 1, true) or e:find("Exception:", 1, true)) then
            T.oddities[#T.oddities + 1] = what .. ": " .. tostring(type(e) == "string" and e or type(e))
        end
    else
        local r = ...
        if type(r) == "userdata" then
            local ok2, name = pcall(function() return getmetatable(r).__name end)
            if ok2 and type(name) == "string" and live[name] == nil then live[name] = r end
        end
    end
end

local function each_args(f, what, self, hasself)
    local h = T.hostile
    if hasself then
        note(what, pcall(f, self))
        for i = 1, h.n do
            local v = h[i]
            note(what, pcall(f, self, v))
            note(what, pcall(f, self, v, v))
            note(what, pcall(f, self, v, "abc"))
            note(what, pcall(f, self, "abc", v))
            note(what, pcall(f, self, v, v, v, v, v, v, v))
        end
        return
    end
    note(what, pcall(f))
    for i = 1, h.n do
        local v = h[i]
        note(what, pcall(f, v))
        note(what, pcall(f, v, v))
        note(what, pcall(f, v, "abc"))
        note(what, pcall(f, "abc", v))
        note(what, pcall(f, v, 1, v))
        note(what, pcall(f, v, v, v, v, v, v, v))
    end
end

local function selves(class)
    local list = {}
    if live[class] ~= nil then list[#list + 1] = live[class] end
    for _, o in ipairs(extra) do list[#list + 1] = o end
    return list
end

-- one member of a bound class: kind is "Method", "Getter", "Setter", "Constructor" or "Constant"
function T.hit(class, member, kind, static)
    local c = resolve(class)
    if c == nil then
        T.oddities[#T.oddities + 1] = class .. " is not reachable"
        return
    end
    local what = class .. "." .. member
    local h = T.hostile
    if kind == "Method" or kind == "Constructor" then
        local ok, f = pcall(function() return c[member] end)
        note(what, ok, f)
        if not ok then return end
        if static then
            each_args(f, what, nil, false)
        else
            for _, self in ipairs(selves(class)) do each_args(f, what, self, true) end
            for i = 1, h.n do note(what, pcall(f, h[i], h[i])) end
        end
    elseif kind == "Getter" or kind == "Constant" then
        if static then
            note(what, pcall(function() return c[member] end))
        else
            for _, self in ipairs(selves(class)) do note(what, pcall(function() return self[member] end)) end
        end
    elseif kind == "Setter" then
        for i = 1, h.n do
            local v = h[i]
            if static then
                note(what, pcall(function() c[member] = v end))
            else
                for _, self in ipairs(selves(class)) do note(what, pcall(function() self[member] = v end)) end
            end
        end
    end
end

-- every function of a native module (and of the tables it holds), found through package.preload
function T.modules()
    local names = {}
    for name in pairs(package.preload) do names[#names + 1] = name end
    table.sort(names)
    return names
end

-- the functions of one native module, and of the tables it holds, as dotted paths
function T.functions(name)
    local ok, m = pcall(require, name)
    note(name, ok, m)
    local paths = {}
    if not ok or type(m) ~= "table" then return paths end
    local function walk(t, prefix, depth)
        for k, v in pairs(t) do
            local path = prefix == "" and tostring(k) or prefix .. "." .. tostring(k)
            if type(v) == "function" then
                paths[#paths + 1] = path
            elseif type(v) == "table" and depth < 2 then
                walk(v, path, depth + 1)
            end
        end
    end
    walk(m, "", 1)
    table.sort(paths)
    return paths
end

function T.hitfunction(name, path)
    local f = require(name)
    for part in path:gmatch("[^%.]+") do f = f[part] end
    each_args(f, name .. "." .. path, nil, false)
end

Hostile = T
