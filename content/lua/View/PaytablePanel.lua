-- The machine's pays: what three, four and five of each symbol pay on the payline, how the line
-- is read, and the machine's return to player. Every figure is the game server's own (its
-- /api/paytable: the pays it applies and the return it works out from its reel weights), so the
-- table cannot say other than what a spin pays.

require "Logic.BackKey"
require "Logic.Format"
require "View.PanelNodes"

PaytablePanel = {}

local panel = nil

local function SetLabel(path, value)
    PanelNodes.SetText(panel, path, value)
end

function PaytablePanel.Open()
    if panel ~= nil then
        return
    end
    Varnex.LuaHelper.GetPanelManager():CreatePanel("Paytable", PaytablePanel.OnCreate)
end

function PaytablePanel.Close()
    if panel == nil then
        return
    end
    BackKey.Remove("Paytable")
    panel = nil
    Varnex.LuaHelper.GetPanelManager():ClosePanel("Paytable")
    Varnex.Util.Log("PaytablePanel: closed")
end

function PaytablePanel.IsOpen()
    return panel ~= nil
end

-- "return" 0.9491 -> "94.91 %"
local function Percent(share)
    return string.format("%.2f %%", share * 100)
end

local function Show(reply)
    local symbols = reply.symbols or {}
    for i, name in ipairs(symbols) do
        local pays = reply.linePays ~= nil and reply.linePays[name] or nil
        if type(pays) == "table" then
            SetLabel("Frame/Row" .. i .. "/Text", string.upper(name) .. "   3: " .. pays[1] .. "x  4: " .. pays[2] .. "x  5: " .. pays[3] .. "x")
        end
    end
    SetLabel("Frame/Payline", "One payline, the middle row of the " .. tostring(reply.reels) .. " reels. A win is a run from the left reel;"
        .. " " .. string.upper(tostring(reply.wild)) .. " stands in for any symbol. Pays are times the bet.")
    SetLabel("Frame/Return", "Return to player: " .. Percent(reply["return"]) .. ", from the server's own reels")
    Varnex.Util.Log("PaytablePanel: shown, return " .. Percent(reply["return"]) .. ", seven pays " .. table.concat(reply.linePays.seven, " "))
end

function PaytablePanel.OnCreate(go)
    panel = go
    PanelNodes.OnCanvas(go)
    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(PanelNodes.Child(go, "Frame/BtnClose"), PaytablePanel.Close)
    BackKey.Push("Paytable", PaytablePanel.Close)
    Varnex.Util.Log("PaytablePanel: open")
    Network.Paytable(function(reply)
        if panel ~= go then
            return
        end
        if not reply.ok or type(reply.linePays) ~= "table" or type(reply["return"]) ~= "number" then
            SetLabel("Frame/Return", "The game server did not send its pays; try again in a moment.")
            Varnex.Util.LogWarning("PaytablePanel: no pays in the answer")
            return
        end
        Show(reply)
    end)
end

return PaytablePanel
