-- The lobby's ads: the banner while the lobby is open, and the "watch a video" button, shown
-- while a rewarded video is loaded, whose reward lands on the lobby's coin counter.
require "Logic.Format"
require "View.PanelNodes"

LobbyAds = {}

local panel = nil

local function child(path)
    return PanelNodes.Child(panel, path)
end

local function setText(path, value)
    PanelNodes.SetText(panel, path, value)
end

-- what the welcome panel tells about the video, also written to the log
local function say(text)
    setText("Welcome/Text", text)
    Varnex.Util.Log("LobbyAds: " .. text:gsub("\n", " "))
end

-- the button shows while a video is loaded; once the server has said no video pays today,
-- it says so and takes no press
local function showVideoButton()
    local button = child("BtnVideo")
    if button == nil then
        return
    end
    local spent = AdsMgr.RewardsLeft() == 0
    if spent and AdsMgr.IsVideoReady() and not button.ActiveSelf then
        Varnex.Util.Log("LobbyAds: the video button says no video coins are left today")
    end
    button:SetActive(AdsMgr.IsVideoReady())
    button:GetComponent(typeof(Button)).Interactable = not spent
    setText("BtnVideo/Text", spent and "NO VIDEO COINS\nLEFT TODAY" or "WATCH A VIDEO")
end

local function onAds(what, reply)
    if panel == nil then
        return
    end
    showVideoButton()
    if what == "closedEarly" then
        say("The video was closed before its end:\nno coins this time.")
        return
    end
    if what ~= "reward" then
        return
    end
    if type(reply.balance) == "number" then
        setText("Coins/CoinText", Format.Coins(reply.balance))
    end
    if reply.ok then
        Varnex.Util.Log("LobbyAds: coins on screen " .. Format.Coins(reply.balance) .. " after the video's reward of " .. tostring(reply.amount))
        local last = reply.remainingToday == 0 and "\nThat was today's last video reward." or ""
        say("Thanks for watching!\nYou earned " .. Format.Coins(reply.amount) .. " coins." .. last)
    elseif reply.error == "reward_not_available" then
        say("This video paid no coins: today's video rewards are used up.\nCome back tomorrow!")
    elseif reply.error == "not_signed_in" then
        say("The game is offline: the video's coins could not be collected.")
    else
        say("The video's coins could not be collected.")
    end
end

function LobbyAds.OnWatch(go)
    if AdsMgr.RewardsLeft() == 0 then
        return
    end
    AdsMgr.WatchVideo()
    showVideoButton()
end

function LobbyAds.Attach(go, behaviour)
    panel = go
    if AdsMgr == nil then
        return
    end
    behaviour:AddClick(Varnex.Util.Child(go, "BtnVideo"), LobbyAds.OnWatch)
    AdsMgr.listener = onAds
    AdsMgr.WantBanner(true)
    showVideoButton()
end

function LobbyAds.Detach()
    panel = nil
    if AdsMgr ~= nil then
        AdsMgr.listener = nil
        AdsMgr.WantBanner(false)
    end
end
