-- The game's link to the game server. Requests go out as signed GETs through the host's
-- network manager; each carries a fresh "reqId", and the answer that echoes it is handed to the
-- callback given with the request, decoded. Failed requests are never answered.

local cjson = require "cjson.safe"

Network = Network or {}

local pending = {}      -- reqId -> callback(reply)
local lastReqId = 0
local token = nil       -- session token of the last successful login
local signIn = nil      -- { attempt, clock, askedAt, nextAt } while signing in

Network.balance = nil   -- the player's coins as the server last reported them
-- the player's level as the server last reported it: { xp, level, levelXp, nextLevelXp }
Network.progress = nil

local function netManager()
    return Varnex.LuaHelper.GetNetManager()
end

-- Called by the host once the scripts are loaded: the game server's address comes from the
-- host's settings unless a script has set one already.
function Network.Start()
    local AppConst = Varnex.AppConst
    if AppConst.ServerAddress == nil or AppConst.ServerAddress == "" then
        AppConst.ServerAddress = Varnex.NetManager.GameServerAddress
        AppConst.ServerPort = Varnex.NetManager.GameServerPort
    end
    if AppConst.ServerAddress == "" then
        Varnex.Util.LogWarning("Network: no game server is set; requests to it will fail")
    end
end

-- Called by the host when it shuts down: answers still on their way have nobody to go to.
function Network.Unload()
    local dropped = 0
    for _ in pairs(pending) do
        dropped = dropped + 1
    end
    pending = {}
    token = nil
    if signIn ~= nil then
        signIn = nil
        UpdateBeat:Remove(Network.SignInTick)
    end
    Varnex.Util.Log("Network: unloaded, " .. dropped .. " answer(s) no longer awaited")
end

-- Every answer of the game server, in arrival order.
function Network.OnSocket(reqId, body)
    local callback = pending[reqId]
    if callback == nil then
        Varnex.Util.LogWarning("Network: answer for no pending request (reqId " .. tostring(reqId) .. ")")
        return
    end
    pending[reqId] = nil
    local reply, problem = cjson.decode(body)
    if type(reply) ~= "table" then
        Varnex.Util.LogError("Network: unreadable answer for reqId " .. tostring(reqId) .. ": " .. tostring(problem))
        return
    end
    if reply.ok and type(reply.balance) == "number" then
        Network.balance = reply.balance
    end
    callback(reply)
end

-- A signed GET of a game-server route with the given parameters; the callback (may be nil)
-- receives the decoded reply. Returns the request id.
function Network.Request(route, params, callback)
    lastReqId = lastReqId + 1
    local reqId = lastReqId
    local data = {}
    for k, v in pairs(params or {}) do
        data[k] = v
    end
    data.reqId = reqId
    pending[reqId] = callback or function() end
    netManager():HttpGet(route, cjson.encode(data))
    return reqId
end

function Network.IsLoggedIn()
    return token ~= nil
end

-- How many requests still wait for their answer.
function Network.PendingCount()
    local n = 0
    for _ in pairs(pending) do
        n = n + 1
    end
    return n
end

-- This device's id for the guest login: made once, then kept in the saved strings.
function Network.DeviceId()
    local id = HostSpecial.LoadGame("DeviceId", "")
    if id == "" then
        id = Varnex.Util.md5(tostring(Varnex.Util.GetTime()) .. ":" .. tostring(math.random()))
        HostSpecial.SaveGame("DeviceId", id)
    end
    return id
end

-- Signing in until the game server answers. The client drops failed answers without a word, so
-- an attempt that has no answer within AnswerSeconds counts as failed, and the next waits the
-- next of RetrySeconds (the last repeats). Network.status says where it stands, and
-- Network.onStatus (one screen's function(status, seconds)) hears each change: "connecting",
-- "offline" with the seconds until the next attempt, "online".
Network.AnswerSeconds = 4
Network.RetrySeconds = { 1, 2, 4, 8, 15, 30 }
Network.status = "connecting"
Network.onStatus = nil

local function setStatus(status, seconds)
    Network.status = status
    if Network.onStatus ~= nil then
        Network.onStatus(status, seconds)
    end
end

local attemptSignIn

function Network.SignInTick(deltaTime)
    local s = signIn
    if s == nil then
        return
    end
    s.clock = s.clock + deltaTime
    if s.askedAt ~= nil and s.clock - s.askedAt >= Network.AnswerSeconds then
        local wait = Network.RetrySeconds[math.min(s.attempt, #Network.RetrySeconds)]
        s.askedAt, s.nextAt = nil, s.clock + wait
        Varnex.Util.LogWarning("Network: no answer from the game server (attempt " .. s.attempt .. "); trying again in " .. wait .. " s")
        setStatus("offline", wait)
    elseif s.nextAt ~= nil and s.clock >= s.nextAt then
        attemptSignIn()
    end
end

attemptSignIn = function()
    local s = signIn
    s.attempt = s.attempt + 1
    s.askedAt, s.nextAt = s.clock, nil
    setStatus("connecting")
    Network.Login(nil, function(reply)
        if signIn ~= s then
            return
        end
        if reply.ok then
            signIn = nil
            UpdateBeat:Remove(Network.SignInTick)
            Varnex.Util.Log("Network: signed in after " .. s.attempt .. " attempt(s), balance " .. tostring(reply.balance))
            setStatus("online")
        else
            -- the server answered but refused: asked again after the wait, as with no answer
            Varnex.Util.LogWarning("Network: sign-in refused: " .. tostring(reply.error))
            s.askedAt = s.clock - Network.AnswerSeconds
        end
    end)
end

-- Signs this device in unless it is, or is trying already; the screens show Network.status.
function Network.SignIn()
    if token ~= nil then
        setStatus("online")
        return
    end
    if signIn ~= nil then
        return
    end
    signIn = { attempt = 0, clock = 0 }
    UpdateBeat:Add(Network.SignInTick)
    attemptSignIn()
end

-- Guest login by device id (this device's own when nil); keeps the session token.
function Network.Login(deviceId, callback)
    return Network.Request("/api/login", { deviceId = deviceId or Network.DeviceId() }, function(reply)
        if reply.ok then
            token = reply.token
            if Stats ~= nil then
                Stats.Login(reply.isNew)
            end
        end
        if callback then
            callback(reply)
        end
    end)
end

-- the callback, after a taken reply is recorded for the studio
local function recorded(callback, record)
    return function(reply)
        if reply.ok and Stats ~= nil then
            record(reply)
        end
        if callback then
            callback(reply)
        end
    end
end

local function withToken(route, params, callback)
    if token == nil then
        Varnex.Util.LogError("Network: " .. route .. " needs a login first")
        return nil
    end
    params.token = token
    return Network.Request(route, params, callback)
end

-- Links the social account of the access token to this guest player; the session then plays the
-- account's coins (reply.balance), on whichever device it logged in first.
function Network.LinkSocial(accessToken, callback)
    return withToken("/api/link", { accessToken = accessToken }, function(reply)
        if reply.ok then
            token = reply.token
        end
        if callback then
            callback(reply)
        end
    end)
end

function Network.Balance(callback)
    return withToken("/api/balance", {}, callback)
end

-- keeps what a reply says of the player's level
local function noteProgress(reply)
    if reply.ok and type(reply.level) == "number" then
        Network.progress = { xp = reply.xp, level = reply.level, levelXp = reply.levelXp, nextLevelXp = reply.nextLevelXp }
    end
end

-- reply.reels: five { symbol = name, hit = boolean }, left to right; reply.win, reply.balance
-- (after the spin); reply.xp, reply.level, reply.levelXp, reply.nextLevelXp; reply.levelUp: nil,
-- or { level, reward, balance } when the spin reached a level and the server paid its reward.
function Network.Spin(bet, callback)
    return withToken("/api/spin", { bet = bet }, recorded(function(reply)
        noteProgress(reply)
        if reply.ok and type(reply.levelUp) == "table" then
            Network.balance = reply.levelUp.balance
        end
        if callback then
            callback(reply)
        end
    end, function(r) Stats.Spin(r.bet or bet, r.win) end))
end

-- reply: xp, level, levelXp, nextLevelXp, nextLevelReward and daily = { amount, available,
-- secondsToNext, nextAt, serverTime }: the daily reward's countdown on the server's clock.
function Network.Progress(callback)
    return withToken("/api/progress", {}, function(reply)
        noteProgress(reply)
        if callback then
            callback(reply)
        end
    end)
end

-- reply: symbols, wild, reels, linePays (symbol -> pays for 3, 4, 5), weights, return.
function Network.Paytable(callback)
    return Network.Request("/api/paytable", {}, callback)
end

-- reply.cells: nine symbol names row by row; reply.prize, reply.win, reply.balance.
function Network.Scratch(bet, callback)
    return withToken("/api/scratch", { bet = bet }, recorded(callback, function(r) Stats.Scratch(r.bet or bet, r.win) end))
end

-- One page of the player's own plays, newest first: up to count rows numbered below before
-- (nil: from the newest). reply.rows: { seq, kind, bet, win, outcome, balance, time }; reply.total
-- is the number of rows in the whole history, reply.next the before of the page after this one.
function Network.History(before, count, callback)
    return withToken("/api/history", { before = before, count = count }, callback)
end

-- kind: "daily" or "ad".
function Network.Reward(kind, callback)
    return withToken("/api/reward", { kind = kind }, recorded(callback, function(r)
        if kind == "ad" then Stats.AdRewarded(r.amount) end
    end))
end
