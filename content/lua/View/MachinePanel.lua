-- The slot machine: five reels, one payline, the balance, a bet and SPIN.
--
-- Each reel is a SlotsWheel with its SetSlotsPosition controller; the payline is the reel's
-- reference row (the third cell from the top of its strip), marked across the five reels.
-- A spin: SPIN sends the bet to the game server and starts the five reels together. The answer
-- names the symbol each reel stops on; the reels are stopped on them left to right, each a
-- little after the one before, and each tells the scripts it has settled through
-- SceneManager.GameComplete. After the fifth, the payline shows the server's five symbols, the
-- winning reels light up and the win counts up into the balance.
--
-- The host's network client drops every answer whose status is not 200 without telling the
-- scripts, so an answer that has not come within MachinePanel.AnswerTimeout seconds ends the
-- spin here: the reels stop where they are and the player is told that nothing was bet. Should
-- the answer still come later, the balance follows the server's.

require "Logic.BackKey"
require "Logic.Format"
require "Logic.ReelTiming"
require "View.PanelNodes"

MachinePanel = {}

-- the symbols the game server deals, in the order of the reels' pictures
MachinePanel.Symbols = { "cherry", "lemon", "grape", "bell", "bar", "star", "seven", "wild" }
-- bets offered; the server takes 1 to its largest bet (1000 unless its settings say otherwise)
MachinePanel.Bets = { 10, 20, 50, 100, 200, 500, 1000 }
MachinePanel.BetIndex = 4
MachinePanel.AnswerTimeout = 5      -- seconds SPIN waits for the server before it gives up
MachinePanel.MinSpinSeconds = 0.6   -- reels spin at least this long, even on a quick answer
MachinePanel.LandingGap = 6         -- frames at least between one reel landing and the next
MachinePanel.CountUpSeconds = 1.2   -- a win counts up into the balance over this long
MachinePanel.ReelCount = 5
-- each reel's strip runs through the symbols in its own order (numbers into MachinePanel.Symbols),
-- so the five reels never look alike; a stop names its symbol, wherever the reel has it
MachinePanel.StripOrders = {
    { 1, 2, 3, 4, 5, 6, 7, 8 },
    { 4, 8, 2, 6, 1, 7, 3, 5 },
    { 7, 3, 5, 1, 8, 2, 6, 4 },
    { 2, 6, 8, 3, 7, 5, 1, 4 },
    { 5, 1, 7, 4, 2, 8, 3, 6 },
}
-- a line that cannot pay, for reels that stop without an outcome
MachinePanel.NoOutcome = { "cherry", "bell", "lemon", "star", "grape" }

MachinePanel.Click = "audio/se_click"
MachinePanel.Coin = "audio/se_coin"
MachinePanel.Win = "audio/se_win"

local panel = nil       -- the open panel's scene object
local reels = {}        -- the five SetSlotsPosition controllers, left to right
local spin = nil        -- the spin under way, or nil
local clock = 0         -- seconds since the panel opened
local balance = nil     -- the balance shown, once known
local countUp = nil     -- { from, to, started } while a win counts up
local previousComplete = nil
local lastStop = {}     -- per reel: the number in its strip of the symbol it last stopped on

local onBack = nil      -- what BACK goes to, given by the screen that opened the machine

local function Child(path)
    return PanelNodes.Child(panel, path)
end

local function Component(path, kind)
    return PanelNodes.Component(panel, path, kind)
end

local Effect = PanelNodes.Effect

local function SetLabel(path, value)
    PanelNodes.SetText(panel, path, value)
end

local function Say(text)
    SetLabel("Bottom/Message/Text", text)
end

local Format = Format.Coins

local function ShowBalance(amount)
    if type(amount) == "number" then
        SetLabel("Top/Coins/CoinText", Format(amount))
    end
end

local function ShowBet()
    SetLabel("Bottom/Bet/Value", Format(MachinePanel.Bets[MachinePanel.BetIndex]))
end

local function ShowWin(amount)
    SetLabel("Bottom/Win/Value", amount > 0 and Format(amount) or "")
end

-- SPIN and the bet buttons work only between spins
local function SetControls(enabled)
    for _, path in ipairs({ "Bottom/BtnSpin", "Bottom/Bet/BtnDown", "Bottom/Bet/BtnUp" }) do
        local button = Component(path, typeof(Button))
        if button ~= nil then
            button.Interactable = enabled
        end
    end
end

local function ShowHits(hits)
    for i = 1, MachinePanel.ReelCount do
        local mark = Child("Cabinet/Reels/Reel" .. i .. "/Hit")
        if mark ~= nil then
            mark:SetActive(hits ~= nil and hits[i] == true)
        end
    end
end

-- the symbol of the cell that lies under the payline mark on reel i, read from the scene
function MachinePanel.PaylineSymbol(i)
    local line = Child("Cabinet/Payline")
    local content = reels[i] ~= nil and reels[i].mScroll or nil
    if line == nil or content == nil then
        return nil
    end
    local y = line.Transform.Position.Y
    local node = content.Transform
    for c = 0, node.ChildCount - 1 do
        local cell = node:GetChild(c)
        local rect = cell.GameObject.RectTransform
        local half = rect.Size.Y * cell.LossyScale.Y / 2
        local centre = cell.Position.Y
        if y >= centre - half and y < centre + half then
            local image = cell.GameObject:GetComponent(typeof(Image))
            return image.Sprite ~= nil and image.Sprite.Name or nil
        end
    end
    return nil
end

local function PaylineText()
    local shown = {}
    for i = 1, MachinePanel.ReelCount do
        shown[i] = MachinePanel.PaylineSymbol(i) or "?"
    end
    return table.concat(shown, " ")
end

-- Out of coins (less than the smallest bet): SPIN becomes FREE COINS, which takes today's
-- daily reward from the game server, else a rewarded video whose coins the server pays.
local freeCoins = nil   -- { asked = true } while a free-coins request is out, else {} while offered

local function OutOfCoins()
    return type(balance) == "number" and balance < MachinePanel.Bets[1]
end

local function ShowSpinLabel()
    local label = Component("Bottom/BtnSpin/Text", typeof(Text))
    if label == nil then
        return
    end
    if OutOfCoins() then
        freeCoins = freeCoins or {}
        label.Value, label.FontSize = "FREE\nCOINS", 100
    else
        freeCoins = nil
        label.Value, label.FontSize = "SPIN", 150
    end
end

local function OfferFreeCoins()
    ShowSpinLabel()
    if OutOfCoins() then
        Say("You are out of coins! Press FREE COINS for today's reward or a video.")
    end
end

local function EndSpin()
    spin = nil
    SetControls(true)
    OfferFreeCoins()
end

-- Stops the reels on the given symbols so that they land left to right, LandingGap frames at
-- least between one and the next (ReelTiming tells how the controller gets there).
local function StopReels(symbols)
    local rows = {}
    local count, size = #reels[1].mSprit, reels[1].Size
    for i = 1, MachinePanel.ReelCount do
        local reel = reels[i]
        local to = 0
        for k = 1, count do
            if reel.mSprit[k].Name == symbols[i] then
                to = k - 1
            end
        end
        rows[i] = ReelTiming.Rows(count, to, lastStop[i])
        lastStop[i] = to
    end
    local frames = ReelTiming.Plan(rows, count, size, MachinePanel.LandingGap)
    spin.stopping = { symbols = symbols, frames = frames, from = spin.frame }
end

local function Timeout()
    Varnex.Util.LogWarning("MachinePanel: no answer to the spin within " .. MachinePanel.AnswerTimeout .. " s; nothing was bet")
    spin.timedOut = true
    spin.outcome = nil
    StopReels(MachinePanel.NoOutcome)
    Say("No answer from the game server: the spin was called off and nothing was bet.")
    ShowBalance(spin.balanceBefore)
    balance = spin.balanceBefore
end

local function Refused(reply)
    Varnex.Util.LogWarning("MachinePanel: spin refused: " .. tostring(reply.error))
    spin.outcome = nil
    StopReels(MachinePanel.NoOutcome)
    if reply.error == "insufficient_balance" then
        Say("Not enough coins for this bet: nothing was bet.")
    else
        Say("The game server refused the spin (" .. tostring(reply.error) .. "): nothing was bet.")
    end
    if type(reply.balance) == "number" then
        balance = reply.balance
    else
        balance = spin.balanceBefore
    end
    ShowBalance(balance)
end

-- the server's answer to the spin `s`
local function OnAnswer(s, reply)
    if panel == nil then
        return
    end
    if s ~= spin then
        -- an answer after its spin was called off: the server did take that bet
        if reply.ok then
            Varnex.Util.LogWarning("MachinePanel: a late answer settled an earlier spin: win " .. tostring(reply.win) .. ", balance " .. tostring(reply.balance))
            if spin == nil then
                balance = reply.balance
                ShowBalance(balance)
                Say("The server settled the last spin after all: " .. (reply.win > 0 and ("won " .. Format(reply.win)) or "no win") .. ".")
            end
        end
        return
    end
    if s.timedOut then
        return
    end
    if not reply.ok then
        Refused(reply)
        return
    end
    local symbols, hits = {}, {}
    for i, reel in ipairs(reply.reels or {}) do
        symbols[i] = reel.symbol
        hits[i] = reel.hit == true
    end
    if #symbols ~= MachinePanel.ReelCount then
        Varnex.Util.LogError("MachinePanel: the answer has " .. #symbols .. " reels")
        Refused({ error = "unreadable answer", balance = reply.balance })
        return
    end
    s.outcome = { symbols = symbols, hits = hits, win = reply.win, balance = reply.balance, bet = reply.bet }
    if AdsMgr ~= nil then
        AdsMgr.CountSpin()
    end
    Varnex.Util.Log("MachinePanel: answer reels " .. table.concat(symbols, " ") .. ", win " .. tostring(reply.win) .. ", balance " .. tostring(reply.balance))
end

local function Settled()
    local s = spin
    local shown = PaylineText()
    if s.outcome == nil then
        Varnex.Util.Log("MachinePanel: reels stopped without an outcome, payline " .. shown)
        EndSpin()
        return
    end
    local outcome = s.outcome
    ShowHits(outcome.hits)
    if outcome.win > 0 then
        Say("You win " .. Format(outcome.win) .. "!")
        MachinePanel.OfferShare(outcome)
        ShowWin(outcome.win)
        Effect(MachinePanel.Win)
        countUp = { from = outcome.balance - outcome.win, to = outcome.balance, started = clock, spin = s, shown = shown }
    else
        Say("No win this time. Spin again!")
        balance = outcome.balance
        ShowBalance(balance)
        Varnex.Util.Log("MachinePanel: settled, payline " .. shown .. ", balance shown " .. Format(balance))
        EndSpin()
    end
end

local function FinishCountUp()
    balance = countUp.to
    ShowBalance(balance)
    Effect(MachinePanel.Coin)
    Varnex.Util.Log("MachinePanel: settled, payline " .. countUp.shown .. ", balance shown " .. Format(balance))
    countUp = nil
    EndSpin()
end

-- each reel's controller calls this once its settle move has ended
function MachinePanel.OnReelComplete()
    if spin == nil or spin.stopping == nil then
        return
    end
    spin.completed = spin.completed + 1
    if spin.completed == MachinePanel.ReelCount then
        Settled()
    end
end

function MachinePanel.Tick(_, deltaTime)
    if panel == nil then
        return
    end
    clock = clock + deltaTime
    -- the keyboard's main button: Space or either Enter spins as SPIN does (no key reaches
    -- here while a dialog or an ad holds the keyboard)
    if Input.GetKeyDown(KeyCode.Space) or Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
        MachinePanel.OnSpin()
    end
    if countUp ~= nil then
        local t = math.min(1, (clock - countUp.started) / MachinePanel.CountUpSeconds)
        ShowBalance(math.floor(countUp.from + (countUp.to - countUp.from) * t))
        if t >= 1 then
            FinishCountUp()
        end
    end
    local s = spin
    if s == nil then
        return
    end
    if s.stopping == nil then
        if s.outcome ~= nil and clock - s.started >= MachinePanel.MinSpinSeconds then
            StopReels(s.outcome.symbols)
        elseif s.outcome == nil and clock - s.started >= MachinePanel.AnswerTimeout then
            Timeout()
        end
    end
    local stopping = s.stopping
    if stopping ~= nil then
        for i = 1, MachinePanel.ReelCount do
            if stopping.frames[i] ~= nil and s.frame - stopping.from == stopping.frames[i] then
                reels[i]:StopGame(stopping.symbols[i])
                stopping.frames[i] = nil
            end
        end
    end
    s.frame = s.frame + 1
end

local function FreeCoinsPaid(reply, what)
    if panel == nil then
        return
    end
    freeCoins = {}
    if type(reply.balance) == "number" then
        balance = reply.balance
        ShowBalance(balance)
    end
    ShowSpinLabel()
    if reply.ok then
        Say(what .. ": +" .. Format(reply.amount) .. " coins. Good luck!")
        Effect(MachinePanel.Coin)
        Varnex.Util.Log("MachinePanel: free coins from the " .. what .. ", balance " .. tostring(balance))
    else
        Say("No coins came: " .. tostring(reply.error) .. ".")
    end
end

-- the video's events while the machine offers it
local function OnAds(what, reply)
    if what == "reward" then
        AdsMgr.listener = nil
        FreeCoinsPaid(reply, "the video")
    elseif what == "closedEarly" then
        AdsMgr.listener = nil
        freeCoins = {}
        Say("The video was closed before its end: no coins this time.")
    end
end

local function WatchForCoins()
    if AdsMgr ~= nil and AdsMgr.IsVideoReady() and AdsMgr.RewardsLeft() ~= 0 then
        AdsMgr.listener = OnAds
        Say("Watch the video to the end for free coins.")
        AdsMgr.WatchVideo()
        return
    end
    freeCoins = {}
    Say("No free coins left today: the daily reward and the videos are used up. Come back tomorrow!")
    Varnex.Util.Log("MachinePanel: no free coins left today")
end

function MachinePanel.OnFreeCoins()
    if freeCoins == nil or freeCoins.asked then
        return
    end
    freeCoins.asked = true
    Effect(MachinePanel.Click)
    Say("Fetching your free coins...")
    Network.Reward("daily", function(reply)
        if panel == nil then
            return
        end
        if reply.ok then
            FreeCoinsPaid(reply, "daily reward")
        else
            WatchForCoins()
        end
    end)
end

function MachinePanel.OnSpin()
    if spin ~= nil or countUp ~= nil then
        return
    end
    if OutOfCoins() and Network ~= nil and Network.IsLoggedIn() then
        MachinePanel.OnFreeCoins()
        return
    end
    local bet = MachinePanel.Bets[MachinePanel.BetIndex]
    if Network == nil or not Network.IsLoggedIn() then
        Say("The game is offline: nothing was bet. Waiting for the game server...")
        Varnex.Util.Log("MachinePanel: spin refused here, the game is offline")
        return
    end
    -- a bet the balance cannot cover is refused here, before any reel moves
    if balance ~= nil and bet > balance then
        Say("Not enough coins for a bet of " .. Format(bet) .. ": lower the bet.")
        Varnex.Util.Log("MachinePanel: spin refused here, bet " .. bet .. " above balance " .. balance)
        Effect(MachinePanel.Click)
        return
    end
    Effect(MachinePanel.Coin)
    spin = { started = clock, frame = 0, completed = 0, bet = bet, balanceBefore = balance }
    local s = spin
    Network.Spin(bet, function(reply) OnAnswer(s, reply) end)
    for i = 1, MachinePanel.ReelCount do
        reels[i]:RunGame()
    end
    SetControls(false)
    ShowHits(nil)
    ShowWin(0)
    -- an offer to share lasts until the next spin
    MachinePanel.OfferShare(nil)
    if balance ~= nil then
        ShowBalance(balance - bet)
    end
    Say("Good luck!")
    Varnex.Util.Log("MachinePanel: spin, bet " .. bet)
end

local function ChangeBet(step)
    if spin ~= nil then
        return
    end
    Effect(MachinePanel.Click)
    MachinePanel.BetIndex = math.max(1, math.min(#MachinePanel.Bets, MachinePanel.BetIndex + step))
    ShowBet()
end

function MachinePanel.OnBetDown()
    ChangeBet(-1)
end

function MachinePanel.OnBetUp()
    ChangeBet(1)
end

function MachinePanel.OnBack()
    Effect(MachinePanel.Click)
    Varnex.Util.Log("MachinePanel: back to the lobby")
    local back = onBack
    MachinePanel.Close()
    if back ~= nil then
        back()
    end
end

-- back: function() run once BACK has closed the machine (the lobby opens itself again)
function MachinePanel.Open(back)
    onBack = back
    Varnex.LuaHelper.GetPanelManager():CreatePanel("Machine", MachinePanel.OnCreate)
end

-- signing in while the machine is open: the balance once the game server answers
function MachinePanel.OnStatus(status, seconds)
    if panel == nil then
        return
    end
    if status == "online" and spin == nil then
        balance = Network.balance
        ShowBalance(balance)
        Say("Pick your bet and press SPIN.")
        OfferFreeCoins()
        Varnex.Util.Log("MachinePanel: online, balance " .. tostring(balance))
    elseif status == "offline" then
        Say("The game is offline: the game server does not answer. Trying again in " .. seconds .. " s...")
    end
end

function MachinePanel.Close()
    if panel == nil then
        return
    end
    if Network ~= nil and Network.onStatus == MachinePanel.OnStatus then
        Network.onStatus = nil
    end
    if AdsMgr ~= nil and AdsMgr.listener == OnAds then
        AdsMgr.listener = nil
    end
    freeCoins = nil
    UpdateBeat:Remove(MachinePanel.Tick, MachinePanel)
    SceneManager.GameComplete = previousComplete
    BackKey.Remove("Machine")
    Varnex.LuaHelper.GetPanelManager():ClosePanel("Machine")
    panel, reels, spin, countUp = nil, {}, nil, nil
end

-- the reels' pictures, in the order of MachinePanel.Symbols
local function SymbolPictures()
    local list = panel:GetComponent(typeof(SlotSprites)).mSprite
    for i, name in ipairs(MachinePanel.Symbols) do
        if list[i] == nil or list[i].Name ~= name then
            Varnex.Util.LogError("MachinePanel: picture " .. i .. " should be " .. name)
        end
    end
    return list
end

function MachinePanel.OnCreate(go)
    panel = go
    PanelNodes.OnCanvas(go)
    local pictures = SymbolPictures()
    reels = {}
    for i = 1, MachinePanel.ReelCount do
        local strip = {}
        for k, n in ipairs(MachinePanel.StripOrders[i]) do
            strip[k] = pictures[n]
        end
        reels[i] = Component("Cabinet/Reels/Reel" .. i, typeof(SetSlotsPosition))
        reels[i]:ResetContent(strip)
        -- a refilled reel shows its second symbol on the payline, where its controller starts from
        lastStop[i] = 1
    end

    -- one entry point serves every screen that waits for reels or a canvas; this one has it while open
    SceneManager = SceneManager or {}
    previousComplete = SceneManager.GameComplete
    SceneManager.GameComplete = MachinePanel.OnReelComplete
    UpdateBeat:Add(MachinePanel.Tick, MachinePanel)

    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(Child("Bottom/BtnSpin"), MachinePanel.OnSpin)
    behaviour:AddClick(Child("Bottom/Bet/BtnDown"), MachinePanel.OnBetDown)
    behaviour:AddClick(Child("Bottom/Bet/BtnUp"), MachinePanel.OnBetUp)
    behaviour:AddClick(Child("Top/BtnBack"), MachinePanel.OnBack)
    BackKey.Push("Machine", MachinePanel.OnBack)
    behaviour:AddClick(Child("BtnShare"), MachinePanel.OnShare)

    ShowHits(nil)
    ShowBet()
    ShowWin(0)
    balance = Network ~= nil and Network.balance or nil
    ShowBalance(balance)
    Say("Pick your bet and press SPIN.")
    OfferFreeCoins()
    if Network ~= nil and Network.SignIn ~= nil and not Network.IsLoggedIn() then
        if balance == nil then
            SetLabel("Top/Coins/CoinText", "--")
        end
        Network.onStatus = MachinePanel.OnStatus
        Network.SignIn()
    end
    Varnex.Util.Log("MachinePanel: open, balance " .. tostring(balance))
end

-- a big win, of at least this many times the bet, may be shared with the player's friends
MachinePanel.BigWin = 10

local shareable = nil

function MachinePanel.OfferShare(outcome)
    local button = Child("BtnShare")
    shareable = nil
    if button == nil then
        return
    end
    local big = outcome ~= nil and outcome.bet ~= nil and outcome.win >= MachinePanel.BigWin * outcome.bet
    if big and ShareMgr ~= nil and ShareMgr.IsLoggedIn() then
        shareable = outcome.win
    end
    button:SetActive(shareable ~= nil)
end

function MachinePanel.OnShare(go)
    local win = shareable
    if win == nil then
        return
    end
    Child("BtnShare"):SetActive(false)
    shareable = nil
    ShareMgr.ShareWin(win, function(shared, text)
        Varnex.Util.Log("MachinePanel: share of a win of " .. Format(win) .. (shared and " posted" or " not posted"))
        if panel ~= nil then
            Say(text)
        end
    end)
end
