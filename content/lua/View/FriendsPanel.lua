-- The friends who also play, on a recycling list: only the rows near the window exist as cells.
-- Each cell shows its friend's name and picture; the pictures come through the social bridge,
-- whose cache every cell shares, so a picture is downloaded once however often a cell shows it.

require "Logic.BackKey"
require "View.PanelNodes"

FriendsPanel = {}

local state = nil

local function Label(go, path)
    return PanelNodes.Component(go, path, typeof(Text))
end

function FriendsPanel.Open()
    if state ~= nil then
        return
    end
    state = { friends = nil, cells = {} }
    Varnex.LuaHelper.GetPanelManager():CreatePanel("Friends", FriendsPanel.OnCreate)
end

function FriendsPanel.Close()
    local s = state
    if s == nil then
        return
    end
    BackKey.Remove("Friends")
    if s.view ~= nil then
        s.view:ClearCells()
    end
    state = nil
    if s.gameObject ~= nil then
        Varnex.LuaHelper.GetPanelManager():ClosePanel("Friends")
    end
    Varnex.Util.Log("FriendsPanel: closed")
end

function FriendsPanel.OnCellIndex(cell, index)
    local s = state
    if s == nil or s.friends == nil then
        return
    end
    local entry = s.cells[cell]
    if entry == nil then
        entry = { name = Label(cell, "Name"), avatar = Varnex.Util.Child(cell, "Avatar"):GetComponent(typeof(Image)) }
        s.cells[cell] = entry
    end
    local friend = s.friends[index + 1]
    if friend == nil then
        return
    end
    entry.name.Value = friend.name
    -- a recycled cell must not keep its last friend's picture while this one's arrives
    entry.avatar.Sprite = nil
    entry.avatar.Color = Color(0.23, 0.16, 0.35, 1)
    if friend.picture ~= nil then
        entry.avatar.Color = Color(1, 1, 1, 1)
        HostSpecial.ShareManager:SetPlayerIcon(entry.avatar, friend.picture)
    end
end

function FriendsPanel.OnCellReturn(cell)
end

function FriendsPanel.OnCreate(go)
    state = state or { friends = nil, cells = {} }
    local s = state
    s.gameObject = go
    PanelNodes.OnCanvas(go)
    s.view = Varnex.Util.Child(go, "Frame/List"):GetComponent(typeof(LoopScroll))
    s.view.totalCount = 0
    s.status = Label(go, "Frame/Status")
    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(Varnex.Util.Child(go, "Frame/BtnClose"), FriendsPanel.OnClose)
    BackKey.Push("Friends", FriendsPanel.Close)
    s.status.Value = "Finding your friends..."
    ShareMgr.Friends(function(friends)
        if state ~= s then
            return
        end
        if friends == nil then
            s.status.Value = "Your friends could not be found."
            return
        end
        s.friends = friends
        s.status.Value = #friends == 0 and "None of your friends plays yet." or (#friends == 1 and "1 friend plays Orvanta" or (#friends .. " friends play Orvanta"))
        s.view.totalCount = #friends
        s.view:RefillCells(0)
        Varnex.Util.Log("FriendsPanel: open, " .. #friends .. " friends")
    end)
end

function FriendsPanel.OnClose(go)
    FriendsPanel.Close()
end
