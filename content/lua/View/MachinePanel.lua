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
MachinePanel.ReelSpin = "audio/se_reel_spin"   -- a quarter second of whir, again and again while reels turn
MachinePanel.ReelStop = "audio/se_reel_stop"   -- each reel's landing
MachinePanel.CountTick = "audio/se_count"      -- a big win counting up
MachinePanel.Fanfare = "audio/se_bigwin"

MachinePanel.SpinSoundEvery = 0.25
MachinePanel.TurboMinSpinSeconds = 0.25   -- in turbo the reels stop at once when the answer is in, after this
-- a win of at least BigWin times the bet is celebrated, of at least HugeWin times the more so
MachinePanel.HugeWin = 25
MachinePanel.CelebrationSeconds = { ["BIG WIN"] = 2.5, ["HUGE WIN"] = 4.5 }
MachinePanel.CelebrationHold = 1.5        -- the whole win stays up this long after the count
MachinePanel.AutoCounts = { 10, 25, 50, 100 }
-- autoplay's limit: it stops when the balance falls below this share of the balance it began with
MachinePanel.AutoLimits = { 0, 0.25, 0.5, 0.75 }
MachinePanel.AutoGap = 0.5                -- seconds between one autoplay spin ending and the next

local panel = nil       -- the open panel's scene object
local reels = {}        -- the five SetSlotsPosition controllers, left to right
local spin = nil        -- the spin under way, or nil
local clock = 0         -- seconds since the panel opened
local balance = nil     -- the balance shown, once known
local countUp = nil     -- { from, to, started } while a win counts up
local previousComplete = nil
local lastStop = {}     -- per reel: the number in its strip of the symbol it last stopped on
local frameNo = 0       -- frames since the panel opened, for the log's timing of stops
local turbo = false
local auto = nil        -- { left, total, limit, nextAt } while autoplay runs
local autoLimit = 1     -- the limit chosen in the autoplay menu, a number into AutoLimits
local celebration = nil -- a big win's show while it runs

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

-- the bet buttons work only between spins; SPIN stays live, since a second press stops the reels
local function SetControls(enabled)
    for _, path in ipairs({ "Bottom/Bet/BtnDown", "Bottom/Bet/BtnUp", "Side/BtnMax" }) do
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

-- the player's level as the server told it: { xp, level, levelXp, nextLevelXp }
local function ShowLevel(p)
    if type(p) ~= "table" or type(p.level) ~= "number" then
        return
    end
    SetLabel("Side/Level/Text", "LEVEL " .. p.level)
    local span = (p.nextLevelXp or 0) - (p.levelXp or 0)
    local into = (p.xp or 0) - (p.levelXp or 0)
    local share = span > 0 and math.max(0, math.min(1, into / span)) or 0
    local fill = Child("Side/Level/Bar/Fill")
    if fill ~= nil then
        fill.RectTransform.AnchorMax = Vector2(share, 1)
    end
    SetLabel("Side/Level/Bar/Xp", Format(into) .. " / " .. Format(span) .. " XP")
end

local function ShowAuto()
    SetLabel("Side/BtnAuto/Text", auto ~= nil and ("STOP " .. auto.left) or "AUTO")
end

local function ShowTurbo()
    SetLabel("Side/BtnTurbo/Text", turbo and "TURBO ON" or "TURBO")
end

local function StopAuto(reason)
    if auto == nil then
        return
    end
    Varnex.Util.Log("MachinePanel: autoplay stopped after " .. (auto.total - auto.left) .. " spins: " .. reason)
    auto = nil
    ShowAuto()
end

-- after a spin has ended: autoplay goes on, or says why it stops
local function AfterSpin(s)
    if auto == nil then
        return
    end
    local outcome = s.outcome
    if outcome == nil then
        StopAuto("the spin did not go through")
        return
    end
    auto.left = auto.left - 1
    local bet = MachinePanel.Bets[MachinePanel.BetIndex]
    if outcome.win >= MachinePanel.BigWin * outcome.bet then
        StopAuto("a big win")
    elseif outcome.levelUp ~= nil then
        StopAuto("a level-up")
    elseif auto.left <= 0 then
        StopAuto("all spins played")
    elseif balance ~= nil and balance < auto.limit then
        StopAuto("the balance fell below " .. Format(auto.limit))
    elseif balance ~= nil and balance < bet then
        StopAuto("not enough coins for the bet")
    else
        auto.nextAt = clock + MachinePanel.AutoGap
        ShowAuto()
    end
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
        Say("Out of coins! Press FREE COINS for more.")
    end
end

local function EndSpin()
    local s = spin
    spin = nil
    SetControls(true)
    OfferFreeCoins()
    if s ~= nil then
        AfterSpin(s)
    end
end

-- the number in reel i's strip of the named symbol
local function StripIndex(i, symbol)
    local reel = reels[i]
    local to = 0
    for k = 1, #reel.mSprit do
        if reel.mSprit[k].Name == symbol then
            to = k - 1
        end
    end
    return to
end

-- a second press: every reel still turning stops at once on the server's symbol
local function SlamReels(s, symbols)
    s.slammed = true
    for i = 1, MachinePanel.ReelCount do
        reels[i]:SlamStop(symbols[i])
        lastStop[i] = StripIndex(i, symbols[i])
    end
    s.stopping = { symbols = symbols, frames = {}, from = s.frame }
    Varnex.Util.Log("MachinePanel: slam-stop, frame " .. frameNo .. ", reels " .. table.concat(symbols, " "))
end

function MachinePanel.Slam()
    local s = spin
    if s == nil or s.slammed or s.timedOut then
        return
    end
    if s.outcome == nil then
        -- the reels stop the moment the answer is in
        s.slamAsked = true
        return
    end
    SlamReels(s, s.outcome.symbols)
end

-- Stops the reels on the given symbols so that they land left to right, LandingGap frames at
-- least between one and the next (ReelTiming tells how the controller gets there).
local function StopReels(symbols)
    local rows = {}
    local count, size = #reels[1].mSprit, reels[1].Size
    for i = 1, MachinePanel.ReelCount do
        local to = StripIndex(i, symbols[i])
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
    Say("No answer from the game server: nothing was bet.")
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
        Say("Spin refused (" .. tostring(reply.error) .. "): nothing was bet.")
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
                Say("The last spin was settled after all: " .. (reply.win > 0 and ("won " .. Format(reply.win)) or "no win") .. ".")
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
    s.outcome = {
        symbols = symbols, hits = hits, win = reply.win, balance = reply.balance, bet = reply.bet,
        levelUp = type(reply.levelUp) == "table" and reply.levelUp or nil,
        progress = { xp = reply.xp, level = reply.level, levelXp = reply.levelXp, nextLevelXp = reply.nextLevelXp },
    }
    if AdsMgr ~= nil then
        AdsMgr.CountSpin()
    end
    Varnex.Util.Log("MachinePanel: answer reels " .. table.concat(symbols, " ") .. ", win " .. tostring(reply.win) .. ", balance " .. tostring(reply.balance))
end

-- once the spin's own balance is shown: the level bar, and a level reached with the coins the server paid for it
local function PayLevelUp(outcome)
    ShowLevel(outcome.progress)
    local up = outcome.levelUp
    if up == nil then
        return
    end
    balance = up.balance
    ShowBalance(balance)
    Say("LEVEL " .. up.level .. "! The server paid you " .. Format(up.reward) .. " coins.")
    Effect(MachinePanel.Win)
    Varnex.Util.Log("MachinePanel: level " .. up.level .. " reached, reward " .. up.reward .. ", balance shown " .. Format(balance))
end

local function Tier(outcome)
    if outcome.win >= MachinePanel.HugeWin * outcome.bet then
        return "HUGE WIN"
    end
    return "BIG WIN"
end

-- a big win: the overlay, coins flying, the amount rolling up with its ticks, then held a moment
local function StartCelebration(outcome, shown)
    local tier = Tier(outcome)
    local node = Child("BigWin")
    node:SetActive(true)
    SetLabel("BigWin/Tier", tier)
    SetLabel("BigWin/Amount", "0")
    for _, side in ipairs({ "BigWin/CoinsLeft", "BigWin/CoinsRight" }) do
        local coins = Component(side, typeof(ParticleSystem))
        if coins ~= nil then
            -- the more the win is worth, the thicker the coins fly
            coins.EmissionRate = math.min(120, 10 * math.sqrt(outcome.win / outcome.bet))
            coins:Play()
        end
    end
    Effect(MachinePanel.Fanfare)
    celebration = {
        outcome = outcome, shown = shown, tier = tier, started = clock,
        seconds = MachinePanel.CelebrationSeconds[tier], nextTick = clock, countedAt = nil,
    }
    Varnex.Util.Log("MachinePanel: celebration " .. tier .. ", win " .. Format(outcome.win) .. " (" .. (outcome.win // outcome.bet) .. " times the bet)")
end

local function EndCelebration()
    local c = celebration
    celebration = nil
    for _, side in ipairs({ "BigWin/CoinsLeft", "BigWin/CoinsRight" }) do
        local coins = Component(side, typeof(ParticleSystem))
        if coins ~= nil then
            coins:Stop(true)
        end
    end
    Child("BigWin"):SetActive(false)
    balance = c.outcome.balance
    ShowBalance(balance)
    Effect(MachinePanel.Coin)
    Varnex.Util.Log("MachinePanel: settled, payline " .. c.shown .. ", balance shown " .. Format(balance))
    PayLevelUp(c.outcome)
    EndSpin()
end

local function TickCelebration()
    local c = celebration
    local outcome = c.outcome
    local t = math.min(1, (clock - c.started) / c.seconds)
    SetLabel("BigWin/Amount", Format(math.floor(outcome.win * t)))
    ShowBalance(math.floor(outcome.balance - outcome.win + outcome.win * t))
    if t < 1 then
        if clock >= c.nextTick then
            Effect(MachinePanel.CountTick)
            c.nextTick = clock + 0.12
        end
        return
    end
    if c.countedAt == nil then
        c.countedAt = clock
    elseif clock - c.countedAt >= MachinePanel.CelebrationHold then
        EndCelebration()
    end
end

-- a tap on the celebration (or the main key): the count jumps to the whole win, a second one closes it
function MachinePanel.OnCelebrationTap()
    local c = celebration
    if c == nil then
        return
    end
    if c.countedAt == nil then
        c.started = clock - c.seconds
    else
        EndCelebration()
    end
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
    if outcome.win > 0 and outcome.win >= MachinePanel.BigWin * outcome.bet then
        Say("You win " .. Format(outcome.win) .. "!")
        MachinePanel.OfferShare(outcome)
        ShowWin(outcome.win)
        StartCelebration(outcome, shown)
    elseif outcome.win > 0 then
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
        PayLevelUp(outcome)
        EndSpin()
    end
end

local function FinishCountUp()
    balance = countUp.to
    ShowBalance(balance)
    Effect(MachinePanel.Coin)
    Varnex.Util.Log("MachinePanel: settled, payline " .. countUp.shown .. ", balance shown " .. Format(balance))
    local outcome = countUp.spin.outcome
    countUp = nil
    PayLevelUp(outcome)
    EndSpin()
end

-- each reel's controller calls this once its settle move has ended
function MachinePanel.OnReelComplete()
    if spin == nil or spin.stopping == nil then
        return
    end
    spin.completed = spin.completed + 1
    Effect(MachinePanel.ReelStop)
    Varnex.Util.Log("MachinePanel: reel " .. spin.completed .. " at rest, frame " .. frameNo)
    if spin.completed == MachinePanel.ReelCount then
        Settled()
    end
end

function MachinePanel.Tick(_, deltaTime)
    if panel == nil then
        return
    end
    clock = clock + deltaTime
    frameNo = frameNo + 1
    -- the keyboard's main button: Space or either Enter spins as SPIN does (and stops the reels,
    -- and hurries a celebration); no key reaches here while a dialog or an ad holds the keyboard,
    -- and the autoplay menu, the pays and the settings hold it while open
    if Input.GetKeyDown(KeyCode.Space) or Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
        -- a panel over the machine holds the keys
        local covered = (SettingsPanel ~= nil and SettingsPanel.IsOpen()) or (PaytablePanel ~= nil and PaytablePanel.IsOpen())
        if not covered and celebration ~= nil then
            MachinePanel.OnCelebrationTap()
        elseif not covered and not MachinePanel.AutoMenuOpen() then
            MachinePanel.OnSpin()
        end
    end
    if celebration ~= nil then
        TickCelebration()
    end
    if auto ~= nil and auto.nextAt ~= nil and clock >= auto.nextAt and spin == nil and countUp == nil and celebration == nil then
        auto.nextAt = nil
        MachinePanel.StartSpin()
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
    if s.completed < MachinePanel.ReelCount and clock >= s.soundAt then
        Effect(MachinePanel.ReelSpin)
        s.soundAt = clock + MachinePanel.SpinSoundEvery
    end
    if s.stopping == nil then
        if s.outcome ~= nil and (s.slamAsked or (turbo and clock - s.started >= MachinePanel.TurboMinSpinSeconds)) then
            SlamReels(s, s.outcome.symbols)
        elseif s.outcome ~= nil and clock - s.started >= MachinePanel.MinSpinSeconds then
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
    elseif reply.error == "reward_not_available" then
        Say("That video paid nothing. Come back tomorrow!")
    else
        Say("The free coins could not be collected (" .. tostring(reply.error) .. ").")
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
        Say("Video closed early: no coins this time.")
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
    Say("No free coins left today. Come back tomorrow!")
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

-- SPIN: a spin, or, while one runs, the reels stopped at once
function MachinePanel.OnSpin()
    if spin ~= nil then
        MachinePanel.Slam()
        return
    end
    MachinePanel.StartSpin()
end

function MachinePanel.StartSpin()
    if spin ~= nil or countUp ~= nil or celebration ~= nil then
        return
    end
    if OutOfCoins() and Network ~= nil and Network.IsLoggedIn() then
        MachinePanel.OnFreeCoins()
        return
    end
    local bet = MachinePanel.Bets[MachinePanel.BetIndex]
    if Network == nil or not Network.IsLoggedIn() then
        Say("Offline: nothing was bet. Waiting for the server...")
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
    spin = { started = clock, frame = 0, completed = 0, bet = bet, balanceBefore = balance, soundAt = clock }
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

-- the largest bet the balance covers
function MachinePanel.OnMaxBet()
    if spin ~= nil then
        return
    end
    Effect(MachinePanel.Click)
    local best = 1
    for i, bet in ipairs(MachinePanel.Bets) do
        if balance == nil or bet <= balance then
            best = i
        end
    end
    MachinePanel.BetIndex = best
    ShowBet()
    Varnex.Util.Log("MachinePanel: max bet " .. MachinePanel.Bets[best])
end

function MachinePanel.OnTurbo()
    Effect(MachinePanel.Click)
    turbo = not turbo
    HostSpecial.SaveGame("Turbo", turbo and "1" or "0")
    ShowTurbo()
    Varnex.Util.Log("MachinePanel: turbo " .. (turbo and "on" or "off"))
end

function MachinePanel.AutoMenuOpen()
    local menu = Child("AutoMenu")
    return menu ~= nil and menu.ActiveSelf
end

local function ShowAutoLimit()
    local share = MachinePanel.AutoLimits[autoLimit]
    SetLabel("AutoMenu/Box/BtnLimit/Text", share == 0 and "STOP BELOW: NONE" or ("STOP BELOW: " .. math.floor(share * 100) .. "%"))
end

-- AUTO: the menu of spin counts, or, while autoplay runs, its end
function MachinePanel.OnAuto()
    Effect(MachinePanel.Click)
    if auto ~= nil then
        StopAuto("stopped by the player")
        return
    end
    ShowAutoLimit()
    Child("AutoMenu"):SetActive(true)
    Varnex.Util.Log("MachinePanel: autoplay menu open")
end

function MachinePanel.OnAutoLimit()
    Effect(MachinePanel.Click)
    autoLimit = autoLimit % #MachinePanel.AutoLimits + 1
    ShowAutoLimit()
end

function MachinePanel.OnAutoCancel()
    Effect(MachinePanel.Click)
    Child("AutoMenu"):SetActive(false)
end

function MachinePanel.StartAuto(count)
    Child("AutoMenu"):SetActive(false)
    local limit = math.floor((balance or 0) * MachinePanel.AutoLimits[autoLimit])
    auto = { left = count, total = count, limit = limit, nextAt = clock }
    ShowAuto()
    Varnex.Util.Log("MachinePanel: autoplay of " .. count .. " spins, stops below " .. Format(limit))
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
        Say("Offline: no answer. Trying again in " .. seconds .. " s...")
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
    StopAuto("the machine closed")
    celebration = nil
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
    behaviour:AddClick(Child("Side/BtnMax"), MachinePanel.OnMaxBet)
    behaviour:AddClick(Child("Side/BtnTurbo"), MachinePanel.OnTurbo)
    behaviour:AddClick(Child("Side/BtnAuto"), MachinePanel.OnAuto)
    behaviour:AddClick(Child("Side/BtnInfo"), MachinePanel.OnInfo)
    behaviour:AddClick(Child("Side/BtnSettings"), MachinePanel.OnSettings)
    for _, count in ipairs(MachinePanel.AutoCounts) do
        behaviour:AddClick(Child("AutoMenu/Box/Btn" .. count), function() MachinePanel.StartAuto(count) end)
    end
    behaviour:AddClick(Child("AutoMenu/Box/BtnLimit"), MachinePanel.OnAutoLimit)
    behaviour:AddClick(Child("AutoMenu/Box/BtnCancel"), MachinePanel.OnAutoCancel)
    behaviour:AddClick(Child("BigWin"), MachinePanel.OnCelebrationTap)
    turbo = HostSpecial.LoadGame("Turbo", "0") == "1"
    ShowTurbo()
    ShowAuto()
    ShowLevel(Network ~= nil and Network.progress or nil)
    if Network ~= nil and Network.Progress ~= nil and Network.IsLoggedIn() then
        Network.Progress(function(reply)
            if reply.ok and panel ~= nil then
                ShowLevel(reply)
            end
        end)
    end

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

-- a big win, of at least this many times the bet, is celebrated and may be shared with the player's friends
MachinePanel.BigWin = 10

function MachinePanel.OnInfo()
    Effect(MachinePanel.Click)
    require "View.PaytablePanel"
    PaytablePanel.Open()
end

function MachinePanel.OnSettings()
    Effect(MachinePanel.Click)
    require "View.SettingsPanel"
    SettingsPanel.Open()
end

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
