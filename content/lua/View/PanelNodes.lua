-- What every panel script does with its panel's nodes: find one by path, its component, set a
-- label, play a sound effect, and put a new panel on the canvas. Each call takes the panel it
-- means; a nil panel (one that closed) finds nothing.
PanelNodes = PanelNodes or {}

local Origin = Vector3(0, 0, 0)

function PanelNodes.Child(panel, path)
    return panel ~= nil and Varnex.Util.Child(panel, path) or nil
end

function PanelNodes.Component(panel, path, kind)
    local node = PanelNodes.Child(panel, path)
    return node ~= nil and node:GetComponent(kind) or nil
end

function PanelNodes.SetText(panel, path, value)
    local label = PanelNodes.Component(panel, path, typeof(Text))
    if label ~= nil then
        label.Value = value
    end
end

function PanelNodes.Effect(path)
    local sound = Varnex.LuaHelper.GetSoundManager()
    sound:PlaySE(sound:LoadAudioClip(path), Origin)
end

-- a panel the panel manager made goes under the start scene's canvas
function PanelNodes.OnCanvas(panel)
    local canvas = GameObject.Find("Canvas")
    if canvas ~= nil then
        panel.Transform:SetParent(canvas.Transform, false)
    end
end

return PanelNodes
