-- socket.core and socket over the C functions in C: each returns its results, or nil and an
-- error text (a socket's own failure: "timeout", "closed", "connection refused"...), or the
-- raise mark and a message for a bad argument, which the wrappers raise at the caller.
local C, RAISE, fulldebug = ...
local error, select, type, pcall, getmetatable = error, select, type, pcall, getmetatable
local pack, unpack, format = table.pack, table.unpack, string.format
local setmeta = fulldebug.setmetatable

local function check(a, ...)
    if a == RAISE then error((...), 2) end
    return a, ...
end

local function wrapped(f)
    return function(...) return check(f(...)) end
end

-- one class per state, as LuaSocket names them; all share the methods, and each method checks
-- the state it needs
local classes = {}
local function classfor(o) return classes[C.classof(o)] end
local function bless(o, ...)
    if o == nil or o == RAISE then return o, ... end
    setmeta(o, classfor(o))
    return o
end

-- methods that change the object's state give it its new class
local function restate(f)
    return function(self, ...)
        local r = pack(check(f(self, ...)))
        if type(self) == "userdata" and classes[C.classof(self) or ""] then setmeta(self, classfor(self)) end
        return unpack(r, 1, r.n)
    end
end

local tcpmethods = {
    accept = function(self) return bless(check(C.accept(self))) end,
    bind = wrapped(C.bind), close = wrapped(C.close), connect = restate(C.connectto), dirty = wrapped(C.dirty),
    getfamily = wrapped(C.getfamily), getfd = wrapped(C.getfd), getoption = wrapped(C.getoption),
    getpeername = wrapped(C.getpeername), getsockname = wrapped(C.getsockname), getstats = wrapped(C.getstats),
    gettimeout = wrapped(C.gettimeout), listen = restate(C.listen), receive = wrapped(C.receive), send = wrapped(C.send),
    setfd = wrapped(C.setfd), setoption = wrapped(C.setoption), setpeername = restate(C.connectto),
    setsockname = wrapped(C.bind), setstats = wrapped(C.setstats), settimeout = wrapped(C.settimeout),
    shutdown = wrapped(C.shutdown),
}
local udpmethods = {
    close = wrapped(C.close), dirty = wrapped(C.dirty), getfamily = wrapped(C.getfamily), getfd = wrapped(C.getfd),
    getoption = wrapped(C.getoption), getpeername = wrapped(C.getpeername), getsockname = wrapped(C.getsockname),
    gettimeout = wrapped(C.gettimeout), receive = wrapped(C.receive), receivefrom = wrapped(C.receivefrom),
    send = wrapped(C.send), sendto = wrapped(C.sendto), setfd = wrapped(C.setfd), setoption = wrapped(C.setoption),
    setpeername = restate(C.setpeername), setsockname = wrapped(C.setsockname), settimeout = wrapped(C.settimeout),
}

local collect, classof = C.collect, C.classof
local function tostr(o) return format("%s: %p", classof(o), o) end
for _, name in ipairs { "tcp{master}", "tcp{client}", "tcp{server}", "udp{unconnected}", "udp{connected}" } do
    local index = { class = name }
    for k, f in pairs(name:sub(1, 3) == "tcp" and tcpmethods or udpmethods) do index[k] = f end
    classes[name] = { __index = index, __name = name, __tostring = tostr, __gc = collect, __close = collect }
end

-- try/protect: errors raised by a try carry their value in a table of this kind, so protect
-- returns them as nil and the value and passes every other error on
local tried = {}
local function newtry(finalizer)
    return function(...)
        if (...) then return ... end
        if finalizer ~= nil then finalizer() end
        error(setmetatable({ (select(2, ...)) }, tried), 0)
    end
end

local function protect(f)
    return function(...)
        local r = pack(pcall(f, ...))
        if r[1] then return unpack(r, 2, r.n) end
        local e = r[2]
        if type(e) == "table" and getmetatable(e) == tried then return nil, e[1] end
        error(e, 0)
    end
end

local dns = {
    toip = wrapped(C.toip), tohostname = wrapped(C.tohostname), gethostname = wrapped(C.gethostname),
    getaddrinfo = wrapped(C.getaddrinfo), getnameinfo = wrapped(C.getnameinfo),
}

local core = {
    _VERSION = "LuaSocket 3.0.0", _SETSIZE = 1024, _DATAGRAMSIZE = 8192, _SOCKETINVALID = -1,
    __unload = function() end,
    gettime = C.gettime, sleep = C.sleep,
    skip = function(d, ...) return select(d + 1, ...) end,
    newtry = newtry, protect = protect,
    select = wrapped(C.select),
    connect = function(...) return bless(check(C.connect(...))) end,
    tcp = function() return bless(C.tcp()) end, tcp4 = function() return bless(C.tcp4()) end,
    tcp6 = function() return bless(C.tcp6()) end, udp = function() return bless(C.udp()) end,
    udp4 = function() return bless(C.udp4()) end, udp6 = function() return bless(C.udp6()) end,
}

-- each require after package.loaded was cleared gets a fresh table, as loading the library again does
local function fresh()
    local m = {}
    for k, v in pairs(core) do m[k] = v end
    local d = {}
    for k, v in pairs(dns) do d[k] = v end
    m.dns = d
    return m
end

package.preload["socket.core"] = fresh

-- "socket": the core's table with the helpers scripts use beside it
package.preload["socket"] = function()
    local socket = require("socket.core")
    socket.try = newtry()

    function socket.bind(host, port, backlog)
        if host == "*" then host = "0.0.0.0" end
        local s, err = socket.tcp()
        if not s then return nil, err end
        s:setoption("reuseaddr", true)
        local ok
        ok, err = s:bind(host, port)
        if not ok then s:close() return nil, err end
        ok, err = s:listen(backlog)
        if not ok then s:close() return nil, err end
        return s
    end

    function socket.connect4(address, port, laddress, lport)
        return socket.connect(address, port, laddress, lport, "inet")
    end

    function socket.connect6(address, port, laddress, lport)
        return socket.connect(address, port, laddress, lport, "inet6")
    end

    function socket.choose(table)
        return function(name, opt1, opt2)
            if type(name) ~= "string" then name, opt1, opt2 = "default", name, opt1 end
            local f = table[name or "nil"]
            if not f then error("unknown key (" .. tostring(name) .. ")", 3) end
            return f(opt1, opt2)
        end
    end

    return socket
end
