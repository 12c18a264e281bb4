-- The lobby panel: opened by Game.OnInitOK through the panel manager. It plays the lobby
-- music, a click on every button, and holds the music and sound switches.
require "Logic.Format"
require "View.PanelNodes"

LobbyPanel = {}

LobbyPanel.Music = "audio/bgm_lobby"
LobbyPanel.Click = "audio/se_click"
LobbyPanel.Coin = "audio/se_coin"
LobbyPanel.Win = "audio/se_win"

local function Sound()
    return Varnex.LuaHelper.GetSoundManager()
end

local Effect = PanelNodes.Effect

-- the icons beside each switch show its state
local function ShowSwitches()
    local panel = LobbyPanel.gameObject
    if panel == nil then
        return
    end
    local sound = Sound()
    local music, effects = sound:CanPlayBGM(), sound:CanPlaySoundEffect()
    PanelNodes.Child(panel, "BtnMusic/On"):SetActive(music)
    PanelNodes.Child(panel, "BtnMusic/Off"):SetActive(not music)
    PanelNodes.Child(panel, "BtnSound/On"):SetActive(effects)
    PanelNodes.Child(panel, "BtnSound/Off"):SetActive(not effects)
end

LobbyPanel.ShowSwitches = ShowSwitches

local function SetLabel(path, value)
    PanelNodes.SetText(LobbyPanel.gameObject, path, value)
end

local function ShowCoins(balance)
    if type(balance) == "number" then
        SetLabel("Coins/CoinText", Format.Coins(balance))
    end
end

-- the level bar: { xp, level, levelXp, nextLevelXp } as the server told it
local function ShowLevel(p)
    if type(p) ~= "table" or type(p.level) ~= "number" then
        return
    end
    SetLabel("Level/Text", "LEVEL " .. p.level)
    local span = p.nextLevelXp - p.levelXp
    local into = p.xp - p.levelXp
    local fill = PanelNodes.Child(LobbyPanel.gameObject, "Level/Bar/Fill")
    if fill ~= nil then
        fill.RectTransform.AnchorMax = Vector2(span > 0 and math.max(0, math.min(1, into / span)) or 0, 1)
    end
    SetLabel("Level/Bar/Xp", Format.Coins(into) .. " / " .. Format.Coins(span) .. " XP")
end

-- the daily bonus: { amount, available, left } with `left` the seconds still to wait, on the
-- server's clock as it answered, counted down here by the frames' time
local daily = nil

-- 3725 -> "01:02:05"
function LobbyPanel.Countdown(seconds)
    local s = math.max(0, math.ceil(seconds))
    return string.format("%02d:%02d:%02d", s // 3600, s % 3600 // 60, s % 60)
end

local function ShowDaily()
    if daily == nil then
        return
    end
    local button = PanelNodes.Component(LobbyPanel.gameObject, "BtnDaily", typeof(Button))
    if daily.available then
        SetLabel("BtnDaily/Text", "DAILY BONUS " .. Format.Coins(daily.amount))
    else
        SetLabel("BtnDaily/Text", "NEXT BONUS " .. LobbyPanel.Countdown(daily.left))
    end
    if button ~= nil then
        button.Interactable = daily.available
    end
end

-- what the server says of the daily bonus: in a progress reply's `daily` or a reward reply
local function TakeDaily(d, amount)
    if type(d) ~= "table" or type(d.secondsToNext) ~= "number" then
        return
    end
    local available = d.available
    if available == nil then
        available = d.secondsToNext <= 0
    end
    daily = { amount = d.amount or amount, available = available, left = d.secondsToNext }
    ShowDaily()
    Varnex.Util.Log("LobbyPanel: daily bonus " .. (available and "ready" or ("in " .. LobbyPanel.Countdown(daily.left))))
end

function LobbyPanel.ShowProgress()
    if Network == nil or not Network.IsLoggedIn() then
        return
    end
    Network.Progress(function(reply)
        if reply.ok and LobbyPanel.gameObject ~= nil then
            ShowLevel(reply)
            Varnex.Util.Log("LobbyPanel: level " .. reply.level .. ", " .. Format.Coins(reply.xp) .. " XP")
            TakeDaily(reply.daily)
        end
    end)
end

function LobbyPanel.Tick(_, deltaTime)
    if daily == nil or daily.available then
        return
    end
    local before = math.ceil(daily.left)
    daily.left = daily.left - deltaTime
    if daily.left <= 0 then
        -- the server says when it is ready: ask it again rather than trust this clock
        daily.available = false
        daily.left = 0
        daily = nil
        LobbyPanel.ShowProgress()
    elseif math.ceil(daily.left) ~= before then
        ShowDaily()
    end
end

function LobbyPanel.OnDaily(go)
    if daily == nil or not daily.available then
        return
    end
    Effect(LobbyPanel.Coin)
    daily.available = false
    Network.Reward("daily", function(reply)
        if LobbyPanel.gameObject == nil then
            return
        end
        if reply.ok then
            ShowCoins(reply.balance)
            Varnex.Util.Log("LobbyPanel: daily bonus paid " .. Format.Coins(reply.amount) .. ", balance " .. tostring(reply.balance))
        end
        TakeDaily(reply, reply.amount)
    end)
end

function LobbyPanel.OnSettings(go)
    Effect(LobbyPanel.Click)
    require "View.SettingsPanel"
    SettingsPanel.Open()
end

local welcome = nil     -- the welcome panel's own text, shown again once the game is online

-- while the game server does not answer, the lobby says so and shows no coins it cannot vouch for
local function OnStatus(status, seconds)
    local panel = LobbyPanel.gameObject
    if panel == nil then
        return
    end
    if status == "online" then
        ShowCoins(Network.balance)
        SetLabel("Welcome/Text", welcome)
        Varnex.Util.Log("LobbyPanel: signed in, balance " .. tostring(Network.balance))
        LobbyPanel.ShowProgress()
    elseif status == "offline" then
        SetLabel("Coins/CoinText", "--")
        SetLabel("Welcome/Text", "The game is offline: the game server does not answer.\nTrying again in " .. seconds .. " s...")
        Varnex.Util.Log("LobbyPanel: offline, trying again in " .. seconds .. " s")
    end
end

-- the lobby shows the server's balance once the guest login is through; without a network
-- module (a test of the panel alone) the panel stays as the template drew it
function LobbyPanel.SignIn()
    if Network == nil or Network.SignIn == nil then
        return
    end
    -- back from a game: the session goes on, only the coins may have changed
    if Network.IsLoggedIn() then
        Network.Balance(function(reply)
            if reply.ok then
                ShowCoins(reply.balance)
            end
        end)
        LobbyPanel.ShowProgress()
        return
    end
    Network.onStatus = OnStatus
    if type(Network.balance) ~= "number" then
        SetLabel("Coins/CoinText", "--")
        SetLabel("Welcome/Text", "Connecting to the game server...")
    end
    Network.SignIn()
end

function LobbyPanel.Open()
    Varnex.LuaHelper.GetPanelManager():CreatePanel("Lobby", LobbyPanel.OnCreate)
end

function LobbyPanel.Close()
    if LobbyAds ~= nil then
        LobbyAds.Detach()
    end
    if LobbySocial ~= nil then
        LobbySocial.Detach()
    end
    UpdateBeat:Remove(LobbyPanel.Tick, LobbyPanel)
    daily = nil
    Varnex.LuaHelper.GetPanelManager():ClosePanel("Lobby")
    LobbyPanel.gameObject = nil
    if Network ~= nil and Network.onStatus == OnStatus then
        Network.onStatus = nil
    end
end

-- called by the panel manager with the new panel
function LobbyPanel.OnCreate(go)
    LobbyPanel.gameObject = go
    PanelNodes.OnCanvas(go)
    local text = PanelNodes.Component(go, "Welcome/Text", typeof(Text))
    welcome = welcome or (text ~= nil and text.Value or "")
    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(Varnex.Util.Child(go, "BtnPlay"), LobbyPanel.OnPlay)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnMusic"), LobbyPanel.OnMusic)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnSound"), LobbyPanel.OnSound)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnHistory"), LobbyPanel.OnHistory)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnScratch"), LobbyPanel.OnScratch)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnDaily"), LobbyPanel.OnDaily)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnSettings"), LobbyPanel.OnSettings)
    UpdateBeat:Add(LobbyPanel.Tick, LobbyPanel)
    ShowLevel(Network ~= nil and Network.progress or nil)
    -- the game loads the ads scripts at its start; a lobby without them has no ads
    if LobbyAds ~= nil then
        LobbyAds.Attach(go, behaviour)
    end
    -- and one without the social scripts has no social corner
    if LobbySocial ~= nil then
        LobbySocial.Attach(go, behaviour)
    end
    ShowSwitches()

    if Sound():CanPlayBGM() then
        Sound():PlayBacksound(LobbyPanel.Music, true)
    end
    Varnex.Util.Log("LobbyPanel: open, " .. LobbyPanel.MusicState())
    LobbyPanel.SignIn()
end

-- what the music source on the host object is doing, for the log
function LobbyPanel.MusicState()
    local source = GameObject.Find("GameManager"):GetComponent(typeof(AudioSource))
    if source ~= nil and source.IsPlaying and source.Clip ~= nil then
        return "music playing " .. source.Clip.Name
    end
    return "music off"
end

-- PLAY goes to the slot machine
function LobbyPanel.OnPlay(go)
    Effect(LobbyPanel.Coin)
    Varnex.Util.Log("LobbyPanel: play")
    LobbyPanel.Close()
    require "View.MachinePanel"
    MachinePanel.Open(LobbyPanel.OnBackFromMachine)
end

-- back from a machine is when an interstitial may show, spaced by spins
function LobbyPanel.OnBackFromMachine()
    LobbyPanel.Open()
    if AdsMgr ~= nil then
        AdsMgr.OnBackToLobby()
    end
end

function LobbyPanel.OnMusic(go)
    Effect(LobbyPanel.Click)
    local sound = Sound()
    local on = not sound:CanPlayBGM()
    sound:OpenBGM(on)
    if on then
        sound:PlayBacksound(LobbyPanel.Music, true)
    end
    ShowSwitches()
    Varnex.Util.Log("LobbyPanel: " .. LobbyPanel.MusicState())
end

function LobbyPanel.OnSound(go)
    local sound = Sound()
    sound:OpenSE(not sound:CanPlaySoundEffect())
    -- after switching, so turning effects on is heard
    Effect(LobbyPanel.Click)
    ShowSwitches()
    Varnex.Util.Log("LobbyPanel: effects " .. (sound:CanPlaySoundEffect() and "on" or "off"))
end

function LobbyPanel.OnHistory(go)
    Effect(LobbyPanel.Click)
    require "View.HistoryPanel"
    HistoryPanel.Open()
end

-- the scratch card opens over the lobby; the coins it paid show here when it closes
function LobbyPanel.OnScratch(go)
    Effect(LobbyPanel.Click)
    require "View.ScratchPanel"
    ScratchPanel.Open(function()
        ShowCoins(Network ~= nil and Network.balance or nil)
    end)
end
