-- The play-history panel: the player's own plays, newest first, on a recycling list. Only the
-- rows near the window exist as cells; the rows themselves come from the game server a page at
-- a time, asked for as the list nears the end of what it has. A cell whose page is still on
-- its way shows grey bars until the page arrives.

require "Logic.BackKey"
require "Logic.Format"
require "View.PanelNodes"

HistoryPanel = {}

HistoryPanel.PageSize = 50
-- a page is asked for once the rows present come this close to it
HistoryPanel.Prefetch = 15
-- a back-to-top scroll takes about this long, however far down the list is
HistoryPanel.TopSeconds = 0.6
-- a row's height and the gap after it, as the cell template and the list's layout give them
HistoryPanel.RowPitch = 162
-- a page that has not come this many seconds after it was asked for is asked for again (the
-- client drops failed answers without a word, so silence is all there is to go by)
HistoryPanel.RetrySeconds = 5

local Green = Color(0.37, 0.94, 0.42, 1)
local Dim = Color(0.55, 0.62, 0.58, 1)
-- "cherry" -> "Cherry"
local function Title(word)
    return (string.gsub(word, "^%l", string.upper))
end

local function Symbols(outcome)
    return (string.gsub(outcome or "", "%S+", Title))
end

local Games = { start = "Welcome coins", carried = "Balance carried over", daily = "Daily reward", ad = "Ad reward", level = "Level reward" }

local state = nil

local function Label(go, path)
    return PanelNodes.Component(go, path, typeof(Text))
end

local function Fresh()
    return {
        total = nil,     -- rows in the whole history, from the first page
        top = nil,       -- number of the newest row when the panel opened: index i is row top - i
        rows = {},       -- strip index -> the row's texts as the cells show them
        asked = {},      -- page number -> when it was last asked for
        loaded = {},     -- page number -> true once it came
        firstAsked = nil, -- when the newest page (which tells the total) was last asked for
        cells = {},      -- cell -> { index, labels }
        mostCells = 0,   -- the most cells present at once, for the log
    }
end

-- the server's UTC stamp in the player's own time: "Dec 24  10:12"
HistoryPanel.FormatTime = Format.LocalTime

-- what the row was: the spin's five symbols, the scratch card's prize, or the kind of reward
function HistoryPanel.Describe(row)
    if row.kind == "level" then
        local level = string.match(row.outcome or "", "^level (%d+)$")
        return level ~= nil and ("Level " .. level .. " reached") or Games.level
    end
    if row.kind == "spin" then
        return "Spin  " .. Symbols(row.outcome)
    end
    if row.kind == "scratch" then
        local counts, prize = {}, nil
        for symbol in string.gmatch(row.outcome or "", "%S+") do
            counts[symbol] = (counts[symbol] or 0) + 1
            if counts[symbol] == 3 then
                prize = symbol
            end
        end
        return prize ~= nil and ("Scratch card  3x " .. Title(prize)) or "Scratch card  no prize"
    end
    return Games[row.kind] or tostring(row.kind)
end

local Coins = Format.Coins

local function LabelsOf(cell)
    return {
        time = Label(cell, "Row/Time"),
        game = Label(cell, "Row/Game"),
        bet = Label(cell, "Row/Bet"),
        win = Label(cell, "Row/Win"),
        balance = Label(cell, "Row/Balance"),
        row = Varnex.Util.Child(cell, "Row"),
        placeholder = Varnex.Util.Child(cell, "Placeholder"),
    }
end

-- a row's texts, made once when its page comes rather than each time a cell shows it
local function Texts(row)
    return {
        time = HistoryPanel.FormatTime(row.time),
        game = HistoryPanel.Describe(row),
        bet = row.bet > 0 and Coins(row.bet) or "-",
        win = row.win > 0 and ("+" .. Coins(row.win)) or "0",
        winColor = row.win > 0 and Green or Dim,
        balance = Coins(row.balance),
    }
end

local function Show(entry, texts)
    local l = entry.labels
    l.row:SetActive(texts ~= nil)
    l.placeholder:SetActive(texts == nil)
    if texts == nil then
        return
    end
    l.time.Value = texts.time
    l.game.Value = texts.game
    l.bet.Value = texts.bet
    l.win.Value = texts.win
    l.win.Color = texts.winColor
    l.balance.Value = texts.balance
end

local function Now()
    return Time.UnscaledSinceStart
end

local function PageOf(index)
    return math.floor(index / HistoryPanel.PageSize)
end

local function Ask(page)
    local s = state
    if s.top == nil or s.loaded[page] then
        return
    end
    local first = page * HistoryPanel.PageSize
    if first >= s.total then
        return
    end
    local asked = s.asked[page]
    if asked ~= nil and Now() - asked < HistoryPanel.RetrySeconds then
        return
    end
    s.asked[page] = Now()
    Varnex.Util.Log("HistoryPanel: page " .. page .. (asked ~= nil and " asked again" or " asked") .. " (rows " .. first .. "-"
        .. math.min(s.total, first + HistoryPanel.PageSize) - 1 .. ")")
    Network.History(s.top - first + 1, HistoryPanel.PageSize, function(reply)
        if state ~= s or s.loaded[page] then
            return -- the panel closed, or opened again, or an earlier ask came after all
        end
        if not reply.ok then
            -- asked again once the retry time has passed
            Varnex.Util.LogWarning("HistoryPanel: page " .. page .. " refused: " .. tostring(reply.error))
            return
        end
        s.loaded[page] = true
        HistoryPanel.Store(reply.rows)
        if s.view ~= nil then
            s.view:RefreshCells()
        end
    end)
end

-- keeps the rows of a page by their place in the list
function HistoryPanel.Store(rows)
    local s = state
    for _, row in ipairs(rows or {}) do
        local index = s.top - row.seq
        if index >= 0 then
            s.rows[index] = Texts(row)
        end
    end
end

-- the view gives a cell its place in the list; a row whose page has not come shows grey bars
function HistoryPanel.OnCellIndex(cell, index)
    local s = state
    if s == nil then
        return
    end
    local entry = s.cells[cell]
    if entry == nil then
        entry = { labels = LabelsOf(cell) }
        s.cells[cell] = entry
    end
    entry.index = index
    Show(entry, s.rows[index])
end

function HistoryPanel.OnCellReturn(cell)
    local entry = state ~= nil and state.cells[cell] or nil
    if entry ~= nil then
        entry.index = nil
    end
end

-- the newest page, which also tells how many rows there are
local function AskNewest()
    local s = state
    s.firstAsked = Now()
    Network.History(nil, HistoryPanel.PageSize, function(reply)
        if state ~= s or s.total ~= nil then
            return
        end
        if not reply.ok then
            s.status.Value = "The history could not be loaded."
            Varnex.Util.LogWarning("HistoryPanel: history refused: " .. tostring(reply.error))
            return
        end
        s.total = reply.total
        s.top = reply.total - 1
        s.loaded[0] = true
        HistoryPanel.Store(reply.rows)
        s.count.Value = Coins(s.total) .. (s.total == 1 and " entry" or " entries")
        s.status.Value = "Times are your local time (" .. Format.ZoneName() .. ")"
        s.view.totalCount = s.total
        s.view:RefillCells(0)
        local newest = s.rows[0]
        Varnex.Util.Log("HistoryPanel: open, " .. s.total .. " rows" .. (newest ~= nil and (", newest at " .. newest.time) or "")
            .. ", times in " .. Format.ZoneName())
    end)
end

-- once a frame: the pages of the rows present, and of those within reach of either end, are
-- asked for. Done here rather than as each cell is filled: a jump down the list fills every row
-- it passes for a moment, and only the rows it lands on need their page.
function HistoryPanel.Watch()
    local s = state
    if s == nil or s.view == nil then
        return
    end
    if s.total == nil then
        if Now() - s.firstAsked >= HistoryPanel.RetrySeconds then
            AskNewest()
        end
        return
    end
    local first, last = s.view.ItemTypeStart, s.view.ItemTypeEnd - 1
    if last < first then
        return
    end
    local from = PageOf(math.max(0, first - HistoryPanel.Prefetch))
    local to = PageOf(math.min(s.total - 1, last + HistoryPanel.Prefetch))
    for page = from, to do
        Ask(page)
    end
    -- how many cells the list holds, written to the log when it is more than ever before
    local present = last - first + 1
    if present > s.mostCells then
        s.mostCells = present
        Varnex.Util.Log("HistoryPanel: at most " .. present .. " cells present (rows " .. first .. "-" .. last .. ")")
    end
end

function HistoryPanel.Open()
    if state ~= nil then
        return
    end
    state = Fresh()
    Varnex.LuaHelper.GetPanelManager():CreatePanel("History", HistoryPanel.OnCreate)
end

function HistoryPanel.Close()
    local s = state
    if s == nil then
        return
    end
    UpdateBeat:Remove(HistoryPanel.Watch)
    BackKey.Remove("History")
    if s.view ~= nil then
        -- the cells go back to their pool before the panel goes
        s.view:ClearCells()
    end
    state = nil
    if s.gameObject ~= nil then
        Varnex.LuaHelper.GetPanelManager():ClosePanel("History")
    end
    Varnex.Util.Log("HistoryPanel: closed")
end

-- called by the panel manager with the new panel
function HistoryPanel.OnCreate(go)
    state = state or Fresh()
    local s = state
    s.gameObject = go
    PanelNodes.OnCanvas(go)
    local list = Varnex.Util.Child(go, "Frame/List")
    s.view = list:GetComponent(typeof(LoopScroll))
    s.view.totalCount = 0
    s.count = Label(go, "Frame/Count")
    s.status = Label(go, "Frame/Status")
    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(Varnex.Util.Child(go, "Frame/BtnClose"), HistoryPanel.OnClose)
    BackKey.Push("History", HistoryPanel.Close)
    behaviour:AddClick(Varnex.Util.Child(go, "Frame/BtnTop"), HistoryPanel.OnTop)
    behaviour:AddClick(Varnex.Util.Child(go, "Frame/BtnSettings"), function()
        require "View.SettingsPanel"
        SettingsPanel.Open()
    end)
    UpdateBeat:Add(HistoryPanel.Watch)
    s.status.Value = "Loading your plays..."
    AskNewest()
end

function HistoryPanel.OnClose(go)
    HistoryPanel.Close()
end

-- back to the newest row, quickly however far down the list is
function HistoryPanel.OnTop(go)
    local s = state
    if s == nil or s.view == nil or s.total == nil or s.total == 0 then
        return
    end
    local rows = math.max(1, s.view.ItemTypeStart + 1)
    s.view:SrollToCell(0, math.max(2000, rows * HistoryPanel.RowPitch / HistoryPanel.TopSeconds))
    Varnex.Util.Log("HistoryPanel: back to top from row " .. s.view.ItemTypeStart)
end

-- for tests and the log: what the panel holds
function HistoryPanel.State()
    return state
end
