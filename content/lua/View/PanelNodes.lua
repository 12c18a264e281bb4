-- An open panel's nodes by path and their labels, for the scripts that keep a corner of a panel
-- (the lobby's ads and social corners); both ask with the panel they hold, nil once it closed.
PanelNodes = PanelNodes or {}

function PanelNodes.Child(panel, path)
    return panel ~= nil and Varnex.Util.Child(panel, path) or nil
end

function PanelNodes.SetText(panel, path, value)
    local node = PanelNodes.Child(panel, path)
    local label = node ~= nil and node:GetComponent(typeof(Text)) or nil
    if label ~= nil then
        label.Value = value
    end
end

return PanelNodes
