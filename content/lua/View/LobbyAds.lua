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

local function showVideoButton()
    local button = child("BtnVideo")
    if button ~= nil then
        button:SetActive(AdsMgr.IsVideoReady())
    end
end

local function onAds(what, reply)
    if panel == nil then
        return
    end
    showVideoButton()
    if what ~= "reward" then
        return
    end
    if type(reply.balance) == "number" then
        setText("Coins/CoinText", Format.Coins(reply.balance))
    end
    if reply.ok then
        Varnex.Util.Log("LobbyAds: coins on screen " .. Format.Coins(reply.balance) .. " after the video's reward of " .. tostring(reply.amount))
        setText("Welcome/Text", "Thanks for watching!\nYou earned " .. Format.Coins(reply.amount) .. " coins.")
    elseif reply.error == "reward_not_available" then
        setText("Welcome/Text", "That was today's last video reward.\nCome back tomorrow!")
    else
        setText("Welcome/Text", "The video's reward could not be collected.")
    end
end

function LobbyAds.OnWatch(go)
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
