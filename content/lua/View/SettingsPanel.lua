-- Settings, opened from every screen over whatever is open: the music and effects switches (the
-- sound manager keeps them, so they hold after a restart and the lobby's own switches follow)
-- and what the game's keys and buttons do.

require "Logic.BackKey"
require "View.PanelNodes"

SettingsPanel = {}

SettingsPanel.Music = "audio/bgm_lobby"
SettingsPanel.Click = "audio/se_click"

SettingsPanel.Controls = table.concat({
    "Space or Enter: spin; again while the reels turn: stop them at once",
    "MAX BET: the largest bet your coins cover",
    "TURBO: the reels stop as soon as the server has dealt",
    "AUTO: 10, 25, 50 or 100 spins; stops on a big win, a level-up,",
    "    or when your coins fall below the limit you chose",
    "PAYS: what each symbol pays, and the machine's return",
    "Escape: back; F11: full screen",
    "Scratch card: drag to scratch, or REVEAL ALL",
}, "\n")

local panel = nil

local function Sound()
    return Varnex.LuaHelper.GetSoundManager()
end

local function Show()
    local sound = Sound()
    PanelNodes.SetText(panel, "Frame/BtnMusic/Text", sound:CanPlayBGM() and "MUSIC: ON" or "MUSIC: OFF")
    PanelNodes.SetText(panel, "Frame/BtnEffects/Text", sound:CanPlaySoundEffect() and "EFFECTS: ON" or "EFFECTS: OFF")
    if LobbyPanel ~= nil and LobbyPanel.ShowSwitches ~= nil then
        LobbyPanel.ShowSwitches()
    end
end

function SettingsPanel.Open()
    if panel ~= nil then
        return
    end
    Varnex.LuaHelper.GetPanelManager():CreatePanel("Settings", SettingsPanel.OnCreate)
end

function SettingsPanel.Close()
    if panel == nil then
        return
    end
    BackKey.Remove("Settings")
    panel = nil
    Varnex.LuaHelper.GetPanelManager():ClosePanel("Settings")
    Varnex.Util.Log("SettingsPanel: closed")
end

function SettingsPanel.IsOpen()
    return panel ~= nil
end

function SettingsPanel.OnMusic()
    PanelNodes.Effect(SettingsPanel.Click)
    local sound = Sound()
    local on = not sound:CanPlayBGM()
    sound:OpenBGM(on)
    if on then
        sound:PlayBacksound(SettingsPanel.Music, true)
    end
    Show()
    Varnex.Util.Log("SettingsPanel: music " .. (on and "on" or "off"))
end

function SettingsPanel.OnEffects()
    local sound = Sound()
    sound:OpenSE(not sound:CanPlaySoundEffect())
    -- after switching, so turning effects on is heard
    PanelNodes.Effect(SettingsPanel.Click)
    Show()
    Varnex.Util.Log("SettingsPanel: effects " .. (sound:CanPlaySoundEffect() and "on" or "off"))
end

function SettingsPanel.OnCreate(go)
    panel = go
    PanelNodes.OnCanvas(go)
    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(PanelNodes.Child(go, "Frame/BtnClose"), SettingsPanel.Close)
    behaviour:AddClick(PanelNodes.Child(go, "Frame/BtnMusic"), SettingsPanel.OnMusic)
    behaviour:AddClick(PanelNodes.Child(go, "Frame/BtnEffects"), SettingsPanel.OnEffects)
    BackKey.Push("Settings", SettingsPanel.Close)
    PanelNodes.SetText(go, "Frame/Controls", SettingsPanel.Controls)
    Show()
    Varnex.Util.Log("SettingsPanel: open")
end

return SettingsPanel
