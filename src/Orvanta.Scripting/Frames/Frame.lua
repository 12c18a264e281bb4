-- Per-frame script events and script tasks.
local newroutine, startroutine, stoproutine, wrap = ...
local setmetatable, xpcall, error, yield, select = setmetatable, xpcall, error, coroutine.yield, select
local traceback = debug.traceback

-- An event keeps its listeners in order. A listener removed while the event is raised is not
-- called afterwards; one added during a raise is first called by the next raise.
local Event = {}
Event.__index = Event

local function newevent(name)
    return setmetatable({ name = name, list = {}, n = 0, depth = 0, dirty = false }, Event)
end

local function compact(self)
    local list, j = self.list, 0
    for i = 1, self.n do
        local e = list[i]
        list[i] = nil
        if not e.removed then
            j = j + 1
            list[j] = e
        end
    end
    self.n, self.dirty = j, false
end

function Event:Add(fn, obj)
    local e = { fn, obj }
    self.n = self.n + 1
    self.list[self.n] = e
    return e
end

function Event:Remove(fn, obj)
    local list = self.list
    for i = 1, self.n do
        local e = list[i]
        if not e.removed and e[1] == fn and e[2] == obj then
            e.removed = true
            self.dirty = true
            if self.depth == 0 then compact(self) end
            return true
        end
    end
    return false
end

function Event:Count()
    if self.dirty and self.depth == 0 then compact(self) end
    local c = 0
    for i = 1, self.n do
        if not self.list[i].removed then c = c + 1 end
    end
    return c
end

local function handler(e) return traceback(tostring(e), 2) end

-- every listener is called even when one fails; the first failure is raised at the end.
-- The host raises with two numbers (the frame times); fixed parameters keep the call cheap.
function Event:Raise(a, b)
    local list, count = self.list, self.n
    self.depth = self.depth + 1
    local failure
    for i = 1, count do
        local e = list[i]
        if not e.removed then
            local ok, err
            if e[2] ~= nil then
                ok, err = xpcall(e[1], handler, e[2], a, b)
            else
                ok, err = xpcall(e[1], handler, a, b)
            end
            if not ok and failure == nil then failure = err end
        end
    end
    self.depth = self.depth - 1
    if self.depth == 0 and self.dirty then compact(self) end
    if failure ~= nil then error(failure, 0) end
end

UpdateBeat = newevent("UpdateBeat")
LateUpdateBeat = newevent("LateUpdateBeat")
FixedUpdateBeat = newevent("FixedUpdateBeat")

-- Tasks: a script function runs as a coroutine stepped by the engine's frames; it waits by
-- yielding one of these to the host.
local WAIT_FRAME, WAIT_SECONDS, WAIT_FIXED, WAIT_END, WAIT_HOST = 0, 1, 2, 3, 4

function WaitForSeconds(s) return yield(WAIT_SECONDS, s) end
function WaitForFixedUpdate() return yield(WAIT_FIXED) end
function WaitForEndOfFrame() return yield(WAIT_END) end
-- a host operation (a web request, an asset load, a task) or, given nothing, the next frame
function Yield(x)
    if x == nil then return yield(WAIT_FRAME) end
    return yield(WAIT_HOST, x)
end

newroutine = wrap(newroutine, -1)
startroutine = wrap(startroutine, 1)
stoproutine = wrap(stoproutine, 1)

-- the function as a host frame-stepped task, for host code to run or wait on
function WrapLuaCoroutine(fn, ...) return newroutine(fn, ...) end
-- runs the function as a task now (to its first wait); returns the coroutine
function StartCoroutine(fn, ...) return startroutine(newroutine(fn, ...)) end
function StopCoroutine(co) stoproutine(co) end

return Event.Raise
