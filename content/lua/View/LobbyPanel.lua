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
    local sound = Sound()
    local music, effects = sound:CanPlayBGM(), sound:CanPlaySoundEffect()
    PanelNodes.Child(panel, "BtnMusic/On"):SetActive(music)
    PanelNodes.Child(panel, "BtnMusic/Off"):SetActive(not music)
    PanelNodes.Child(panel, "BtnSound/On"):SetActive(effects)
    PanelNodes.Child(panel, "BtnSound/Off"):SetActive(not effects)
end

local function SetLabel(path, value)
    PanelNodes.SetText(LobbyPanel.gameObject, path, value)
end

local function ShowCoins(balance)
    if type(balance) == "number" then
        SetLabel("Coins/CoinText", Format.Coins(balance))
    end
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
