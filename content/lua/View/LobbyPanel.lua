-- The lobby panel: opened by Game.OnInitOK through the panel manager. It plays the lobby
-- music, a click on every button, and holds the music and sound switches.
LobbyPanel = {}

LobbyPanel.Music = "audio/bgm_lobby"
LobbyPanel.Click = "audio/se_click"
LobbyPanel.Coin = "audio/se_coin"

local Origin = Vector3(0, 0, 0)

local function Sound()
    return Varnex.LuaHelper.GetSoundManager()
end

local function Effect(path)
    local sound = Sound()
    sound:PlaySE(sound:LoadAudioClip(path), Origin)
end

-- the icons beside each switch show its state
local function ShowSwitches()
    local panel = LobbyPanel.gameObject
    local sound = Sound()
    local music, effects = sound:CanPlayBGM(), sound:CanPlaySoundEffect()
    Varnex.Util.Child(panel, "BtnMusic/On"):SetActive(music)
    Varnex.Util.Child(panel, "BtnMusic/Off"):SetActive(not music)
    Varnex.Util.Child(panel, "BtnSound/On"):SetActive(effects)
    Varnex.Util.Child(panel, "BtnSound/Off"):SetActive(not effects)
end

function LobbyPanel.Open()
    Varnex.LuaHelper.GetPanelManager():CreatePanel("Lobby", LobbyPanel.OnCreate)
end

function LobbyPanel.Close()
    Varnex.LuaHelper.GetPanelManager():ClosePanel("Lobby")
    LobbyPanel.gameObject = nil
end

-- called by the panel manager with the new panel
function LobbyPanel.OnCreate(go)
    LobbyPanel.gameObject = go
    local canvas = GameObject.Find("Canvas")
    if canvas ~= nil then
        go.Transform:SetParent(canvas.Transform, false)
    end
    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(Varnex.Util.Child(go, "BtnPlay"), LobbyPanel.OnPlay)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnMusic"), LobbyPanel.OnMusic)
    behaviour:AddClick(Varnex.Util.Child(go, "BtnSound"), LobbyPanel.OnSound)
    ShowSwitches()

    if Sound():CanPlayBGM() then
        Sound():PlayBacksound(LobbyPanel.Music, true)
    end
    Varnex.Util.Log("LobbyPanel: open, " .. LobbyPanel.MusicState())
end

-- what the music source on the host object is doing, for the log
function LobbyPanel.MusicState()
    local source = GameObject.Find("GameManager"):GetComponent(typeof(AudioSource))
    if source ~= nil and source.IsPlaying and source.Clip ~= nil then
        return "music playing " .. source.Clip.Name
    end
    return "music off"
end

function LobbyPanel.OnPlay(go)
    Effect(LobbyPanel.Coin)
    Varnex.Util.Log("LobbyPanel: play")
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
end
