-- The game's side of the social network. The host's social bridge calls OnFBLoginSucess,
-- OnFBLoginFail, OnFBShareSuccess and OnFBShareFail of this module; the screens ask here to log
-- in, for the friends who play, and to share a win. Once logged in, the game server links the
-- account to this device's guest player, so the account's coins follow it to every device.

local cjson = require "cjson.safe"

require "Logic.Format"

ShareMgr = ShareMgr or {}

ShareMgr.profile = nil      -- { id, name, picture } of the logged-in player
ShareMgr.linked = false     -- the game server plays this account's coins
ShareMgr.ShareUrl = "https://orvanta.example/slots"
-- saved string "1" while the player means to be logged in: the next start logs in again, and
-- the network, which keeps its login, answers without a dialog until the login runs out
ShareMgr.SavedKey = "SocialLogin"

local resumed = false

-- the screen showing the player: function(what, data); what is "profile", "linked", "failed",
-- "loggedOut", "shared" or "shareFailed"
ShareMgr.listener = nil

local function notify(what, data)
    if ShareMgr.listener ~= nil then
        ShareMgr.listener(what, data)
    end
end

local function bridge()
    return HostSpecial.ShareManager
end

function ShareMgr.IsLoggedIn()
    return ShareMgr.profile ~= nil
end

-- the full login: the network's dialog, then the player's profile
function ShareMgr.Login()
    if bridge() == nil then
        Varnex.Util.LogWarning("ShareMgr: no social bridge; no login")
        notify("failed", "The social network is not available.")
        return
    end
    Varnex.Util.Log("ShareMgr: logging in")
    bridge():FacebookLogin()
end

-- a start after a login: log in again, as the player left it
function ShareMgr.Resume()
    if resumed then
        return
    end
    resumed = true
    if ShareMgr.profile == nil and HostSpecial.LoadGame(ShareMgr.SavedKey, "") == "1" then
        Varnex.Util.Log("ShareMgr: logged in on an earlier run; logging in again")
        ShareMgr.Login()
    end
end

-- runs action once the game server has signed this device in (a resumed login may come first)
local function whenSignedIn(action)
    if Network == nil then
        Varnex.Util.LogWarning("ShareMgr: no game server; the account is not linked")
        return
    end
    if Network.IsLoggedIn() then
        action()
        return
    end
    local function watch()
        if Network.IsLoggedIn() then
            UpdateBeat:Remove(watch)
            action()
        end
    end
    UpdateBeat:Add(watch)
end

local function linkToken(accessToken)
    Network.LinkSocial(accessToken, function(reply)
        if reply.ok then
            ShareMgr.linked = true
            Varnex.Util.Log("ShareMgr: account " .. tostring(reply.socialId) .. " plays as player " .. tostring(reply.playerId)
                .. " (" .. tostring(reply.linked) .. "), balance " .. tostring(reply.balance))
            notify("linked", reply)
        else
            Varnex.Util.LogWarning("ShareMgr: the game server did not link the account: " .. tostring(reply.error))
            notify("failed", reply.message or "The account could not be linked.")
        end
    end)
end

-- the game server learns the account from its token, which the network answers for at once now
local function link()
    ShareManager.FBLogin(function(token)
        local accessToken = token.TokenString
        whenSignedIn(function() linkToken(accessToken) end)
    end, function(isCancel, errorInfo)
        notify("failed", errorInfo)
    end)
end

-- logs out of the network, which then forgets its kept login, and plays on as this device's
-- own guest player; the screen hears "loggedOut" with the game server's sign-in reply
function ShareMgr.Logout()
    if ShareMgr.profile == nil then
        return
    end
    Varnex.Util.Log("ShareMgr: logged out of " .. ShareMgr.profile.name)
    ShareManager.FBLogOut()
    ShareMgr.profile = nil
    ShareMgr.linked = false
    HostSpecial.SaveGame(ShareMgr.SavedKey, "")
    if Network == nil then
        notify("loggedOut", nil)
        return
    end
    Network.Login(nil, function(reply)
        notify("loggedOut", reply)
    end)
end

function ShareMgr.OnFBLoginSucess(result)
    local me = cjson.decode(result or "")
    if type(me) ~= "table" or type(me.id) ~= "string" then
        local problem = type(me) == "table" and type(me.error) == "table" and me.error.message or "unreadable profile"
        Varnex.Util.LogWarning("ShareMgr: the profile did not come: " .. tostring(problem))
        HostSpecial.SaveGame(ShareMgr.SavedKey, "")
        notify("failed", "Your profile could not be read. Log in again.")
        return
    end
    local picture = type(me.picture) == "table" and type(me.picture.data) == "table" and me.picture.data.url or nil
    ShareMgr.profile = { id = me.id, name = me.name or "", picture = picture }
    Varnex.Util.Log("ShareMgr: logged in as " .. ShareMgr.profile.name)
    HostSpecial.SaveGame(ShareMgr.SavedKey, "1")
    if Stats ~= nil then Stats.SocialLogin() end
    notify("profile", ShareMgr.profile)
    link()
end

function ShareMgr.OnFBLoginFail(errorInfo)
    Varnex.Util.Log("ShareMgr: login failed: " .. tostring(errorInfo))
    -- closed by the player: do not ask again at the next start; a network failure keeps the wish
    if errorInfo == nil then
        HostSpecial.SaveGame(ShareMgr.SavedKey, "")
    end
    notify("failed", errorInfo)
end

function ShareMgr.OnFBShareSuccess()
    notify("shared", nil)
end

function ShareMgr.OnFBShareFail(errorInfo)
    notify("shareFailed", errorInfo)
end

-- the friends who also play: callback(list of { id, name, picture }), nil when the answer was an error
function ShareMgr.Friends(callback)
    bridge():GetFBFriendInGame(function(result)
        local reply = cjson.decode(result or "")
        if type(reply) ~= "table" or type(reply.data) ~= "table" then
            Varnex.Util.LogWarning("ShareMgr: no friends list: " .. tostring(type(reply) == "table" and type(reply.error) == "table" and reply.error.message or result))
            callback(nil)
            return
        end
        local friends = {}
        for _, f in ipairs(reply.data) do
            local picture = type(f.picture) == "table" and type(f.picture.data) == "table" and f.picture.data.url or nil
            friends[#friends + 1] = { id = f.id, name = f.name or "", picture = picture }
        end
        callback(friends)
    end)
end

-- offers a win to the network's share dialog: onDone(shared, text for the player)
function ShareMgr.ShareWin(win, onDone)
    if bridge() == nil then
        onDone(false, "Sharing is not available.")
        return
    end
    local picture = ShareMgr.profile ~= nil and ShareMgr.profile.picture or ""
    local coins = Format.Coins(win)
    bridge():FBShareLink(ShareMgr.ShareUrl, "I just won " .. coins .. " coins!", "Five reels, real wins. Come and spin with me at Orvanta Slots.",
        picture or "", function(postId)
            Varnex.Util.Log("ShareMgr: win shared" .. (postId ~= "" and (" as post " .. postId) or ""))
            if Stats ~= nil then Stats.Share("win", win) end
            onDone(true, "Shared with your friends!")
        end, function(isCancel, errorInfo)
            onDone(false, isCancel and "Not shared." or ("Sharing failed: " .. tostring(errorInfo)))
        end)
end
