-- What the game records for the studio, through the host's analytics bridge. Every call is
-- guarded: a missing bridge or a refused event never stops the game.

Stats = Stats or {}

-- a level is this many coins won in all; each level reached is a progression completed
Stats.CoinsPerLevel = 5000

local function guarded(f, ...)
    if StatisticManager == nil then
        return
    end
    local ok, problem = pcall(f, ...)
    if not ok then
        Varnex.Util.LogWarning("Stats: " .. tostring(problem))
    end
end

local function bridge()
    return HostSpecial ~= nil and HostSpecial.StatisticManager or nil
end

local function level(won)
    return math.floor(won / Stats.CoinsPerLevel) + 1
end

-- coins won over every run, kept with the saved strings
local function wonSoFar()
    return tonumber(HostSpecial.LoadGame("StatsWon", "0")) or 0
end

function Stats.SessionStart()
    guarded(StatisticManager.SetEvent, "game_start", -1)
end

function Stats.Login(isNew)
    guarded(StatisticManager.SetEvent, "login", isNew and 1 or 0)
end

-- each won coin counts towards the next level
local function Won(amount)
    if type(amount) ~= "number" or amount <= 0 then
        return
    end
    local before = wonSoFar()
    local after = before + amount
    HostSpecial.SaveGame("StatsWon", tostring(math.floor(after)))
    local b = bridge()
    if b == nil then
        return
    end
    for l = level(before), level(after) - 1 do
        guarded(function() b:GALevelEvent(2, l, math.floor(after)) end)
        guarded(function() b:GALevelEvent(1, l + 1, 0) end)
        Varnex.Util.Log("Stats: level " .. (l + 1) .. " reached with " .. math.floor(after) .. " coins won")
    end
end

function Stats.Spin(bet, win)
    guarded(StatisticManager.FireBaseEvent, "spin")
    guarded(StatisticManager.GAEvent, "spin:bet", bet)
    guarded(StatisticManager.GAEvent, "spin:win", win)
    guarded(Won, win)
end

function Stats.Scratch(price, win)
    guarded(StatisticManager.FireBaseEvent, "scratch_card")
    guarded(StatisticManager.GAEvent, "scratch:bet", price)
    guarded(StatisticManager.GAEvent, "scratch:win", win)
    guarded(Won, win)
end

-- what: "video" or "interstitial"
function Stats.AdShown(what)
    guarded(StatisticManager.SetEvent, "ad_shown_" .. what, -1)
end

function Stats.AdRewarded(amount)
    guarded(StatisticManager.SetEvent, "ad_rewarded", amount)
end

-- a share the network posted: where is what was shared ("win"), coins what it showed (or nil)
function Stats.Share(where, coins)
    guarded(StatisticManager.SetEvent, "share_" .. (where or "link"), type(coins) == "number" and coins or -1)
end

function Stats.SocialLogin()
    guarded(StatisticManager.SetEvent, "login_social", -1)
end
