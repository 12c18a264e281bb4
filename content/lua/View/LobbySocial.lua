-- The lobby's social corner: LOG IN until the player has logged in with the social network,
-- then their picture and name, FRIENDS and LOG OUT. Once the game server has linked the
-- account, the coins shown are the account's.
require "Logic.Format"
require "View.PanelNodes"

LobbySocial = {}

local panel = nil

local function child(path)
    return PanelNodes.Child(panel, path)
end

local function setText(path, value)
    PanelNodes.SetText(panel, path, value)
end

local function show()
    local profile = ShareMgr.profile
    child("BtnLogin"):SetActive(profile == nil)
    child("Player"):SetActive(profile ~= nil)
    child("BtnFriends"):SetActive(profile ~= nil)
    child("BtnLogout"):SetActive(profile ~= nil)
    if profile == nil then
        return
    end
    setText("Player/Name", profile.name)
    if profile.picture ~= nil and HostSpecial.ShareManager ~= nil then
        local avatar = child("Player/Avatar"):GetComponent(typeof(Image))
        avatar.Color = Color(1, 1, 1, 1)
        HostSpecial.ShareManager:SetPlayerIcon(avatar, profile.picture)
    end
end

local function onShare(what, data)
    if panel == nil then
        return
    end
    if what == "profile" then
        show()
        setText("Welcome/Text", "Welcome, " .. ShareMgr.profile.name .. "!\nYour coins are on their way.")
    elseif what == "linked" then
        if type(data.balance) == "number" then
            setText("Coins/CoinText", Format.Coins(data.balance))
        end
        Varnex.Util.Log("LobbySocial: playing as " .. ShareMgr.profile.name .. ", balance " .. tostring(data.balance))
        setText("Welcome/Text", "Welcome, " .. ShareMgr.profile.name .. "!\nYour coins follow your account to every device.\nPress PLAY to spin.")
    elseif what == "loggedOut" then
        show()
        if data ~= nil and data.ok and type(data.balance) == "number" then
            setText("Coins/CoinText", Format.Coins(data.balance))
        end
        Varnex.Util.Log("LobbySocial: logged out, balance " .. tostring(data ~= nil and data.balance))
        setText("Welcome/Text", "You are logged out.\nPress LOG IN to play with your account again.")
    elseif what == "failed" then
        setText("Welcome/Text", data ~= nil and ("Not logged in:\n" .. tostring(data)) or "Not logged in.\nPress LOG IN to try again.")
    end
end

function LobbySocial.OnLogin(go)
    ShareMgr.Login()
end

function LobbySocial.OnLogout(go)
    ShareMgr.Logout()
end

function LobbySocial.OnFriends(go)
    require "View.FriendsPanel"
    FriendsPanel.Open()
end

function LobbySocial.Attach(go, behaviour)
    panel = go
    behaviour:AddClick(Varnex.Util.Child(go, "BtnLogin"), LobbySocial.OnLogin)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnFriends"), LobbySocial.OnFriends)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnLogout"), LobbySocial.OnLogout)
    ShareMgr.listener = onShare
    show()
    ShareMgr.Resume()
end

function LobbySocial.Detach()
    panel = nil
    if ShareMgr ~= nil and ShareMgr.listener == onShare then
        ShareMgr.listener = nil
    end
end
