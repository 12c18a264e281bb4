-- The scratch card. The player buys a card from the game server, which draws its nine symbols
-- and its prize and pays the prize at once; the card is laid out under a silver layer (a paint
-- canvas with its transparent pen) that the mouse scratches away. When enough is scratched the
-- canvas completes: the whole card shows, the three alike are marked and the prize counts into
-- the coins. A card bought stays the player's until it is revealed, across leaving the panel and
-- restarts of the game. The free daily card is the server's daily reward spent on a card.
local cjson = require "cjson.safe"

require "Logic.BackKey"
require "Logic.Format"
require "View.PanelNodes"

ScratchPanel = ScratchPanel or {}

ScratchPanel.Symbols = { "cherry", "lemon", "grape", "bell", "bar", "star", "seven", "wild" }
-- what a card may cost; the game server takes 1 up to its largest bet (1000 unless set otherwise)
ScratchPanel.Prices = { 10, 25, 50, 100, 250, 500, 1000 }
ScratchPanel.priceIndex = ScratchPanel.priceIndex or 4
ScratchPanel.SavedKey = "ScratchCard"
ScratchPanel.CountSeconds = 1.6
ScratchPanel.AnswerSeconds = 10
ScratchPanel.Click = "audio/se_click"
ScratchPanel.Coin = "audio/se_coin"
ScratchPanel.Win = "audio/se_win"

local panel = nil       -- the open panel's scene object
local picture = nil     -- its scratch layer
local onClosed = nil
local previousComplete = nil
local waiting = nil     -- { what = text, seconds = since asked } while a request is out
local counting = nil    -- { from, to, seconds } while the prize counts into the coins
local shown = nil       -- the coins on the label

local FormatCoins = Format.Coins

local function Node(path)
    return PanelNodes.Child(panel, path)
end

local function Label(path, value)
    PanelNodes.SetText(panel, path, value)
end

local Effect = PanelNodes.Effect

local function Coins(amount)
    if type(amount) ~= "number" then
        return
    end
    shown = amount
    Label("Coins/CoinText", FormatCoins(amount))
end

local function Message(text, prize)
    Label("Info/Message", text)
    Label("Info/Prize", prize or "")
end

-- the card the player owns and has not revealed yet, if any: kept here and in the saved strings
local function ValidCard(card)
    if type(card) ~= "table" or type(card.cells) ~= "table" or #card.cells ~= 9 then
        return false
    end
    for _, name in ipairs(card.cells) do
        if type(name) ~= "string" then
            return false
        end
    end
    return type(card.win) == "number" and type(card.bet) == "number" and type(card.prize) == "string"
        and (card.scratched == nil or type(card.scratched) == "string")
end

function ScratchPanel.Card()
    if ScratchPanel.card == nil then
        local saved = cjson.decode(HostSpecial.LoadGame(ScratchPanel.SavedKey, ""))
        if ValidCard(saved) then
            ScratchPanel.card = saved
        end
    end
    return ScratchPanel.card
end

local function Keep(card)
    ScratchPanel.card = card
    HostSpecial.SaveGame(ScratchPanel.SavedKey, card ~= nil and cjson.encode(card) or "")
end

-- the coins before an unrevealed card's prize: the server has paid it, the player has not seen it
local function CoinsBeforeReveal()
    local card = ScratchPanel.Card()
    if type(Network.balance) ~= "number" then
        return nil
    end
    return Network.balance - (card ~= nil and card.win or 0)
end

-- the price of the card on the table while there is one (a free daily card is worth what the
-- reward paid for it), else of the next card
local priceShown = nil

local function ShowPrice()
    local card = ScratchPanel.Card()
    local price = FormatCoins(card ~= nil and card.bet or ScratchPanel.Price())
    Label("Buy/Label", card ~= nil and "THIS CARD" or "CARD PRICE")
    Label("Buy/Price", price)
    if price ~= priceShown then
        priceShown = price
        Varnex.Util.Log("ScratchPanel: price shown " .. price .. (card ~= nil and " (the card on the table)" or ""))
    end
end

function ScratchPanel.Price()
    return ScratchPanel.Prices[ScratchPanel.priceIndex]
end

local function SymbolSprite(name)
    local shelf = Node("Shelf/" .. name)
    return shelf ~= nil and shelf:GetComponent(typeof(Image)).Sprite or nil
end

-- the nine cells show the card's symbols (or nothing), none of them marked
local function LayOut(card)
    for i = 1, 9 do
        local name = card ~= nil and card.cells[i] or nil
        local symbol = Node("Card/Cell" .. i .. "/Symbol")
        local sprite = name ~= nil and SymbolSprite(name) or nil
        symbol:SetActive(sprite ~= nil)
        if sprite ~= nil then
            symbol:GetComponent(typeof(Image)).Sprite = sprite
        end
        Label("Card/Cell" .. i .. "/Name", name ~= nil and string.upper(name) or "")
        Node("Card/Cell" .. i .. "/Mark"):SetActive(false)
    end
end

-- a fresh silver layer over the card; the pointer scratches it only while a card lies under it
local function Cover(scratchable)
    local foil = Node("Card/Foil")
    foil:SetActive(true)
    picture:ResetPixel()
    picture.DrawCam = scratchable and Camera.Main or nil
    Node("BtnReveal"):SetActive(scratchable)
end

-- REVEAL ALL: the whole foil goes at once, as a card scratched clean
function ScratchPanel.OnRevealAll(go)
    if ScratchPanel.Card() == nil then
        return
    end
    Effect(ScratchPanel.Click)
    Node("Card/Foil"):SetActive(false)
    Varnex.Util.Log("ScratchPanel: reveal all")
    ScratchPanel.OnScratched()
end

function ScratchPanel.OnSettings(go)
    Effect(ScratchPanel.Click)
    require "View.SettingsPanel"
    SettingsPanel.Open()
end

local function ShowCard(card)
    LayOut(card)
    Cover(card ~= nil)
    -- a card left half scratched shows as it was left
    if card ~= nil and card.scratched ~= nil and card.scratched ~= "" then
        picture:PaintBlocks(card.scratched)
        Varnex.Util.Log("ScratchPanel: the card shows as far as it was scratched")
    end
    ShowPrice()
    if card ~= nil then
        Message("Scratch the card!\nThree alike win.")
    else
        Message("Buy a card, then scratch it with the mouse.\nThree alike win.")
    end
end

-- the canvas is scratched enough: show everything and pay out
function ScratchPanel.OnScratched()
    Varnex.Util.Log("ScratchPanel: scratched clean")
    local card = ScratchPanel.Card()
    if card == nil then
        return
    end
    Keep(nil)
    ShowPrice()
    picture.DrawCam = nil
    Node("BtnReveal"):SetActive(false)
    local marked = 0
    for i = 1, 9 do
        if card.prize ~= "" and card.cells[i] == card.prize then
            Node("Card/Cell" .. i .. "/Mark"):SetActive(true)
            marked = marked + 1
        end
    end
    if card.win > 0 then
        local to = shown ~= nil and shown + card.win or Network.balance
        counting = { from = to - card.win, to = to, seconds = 0 }
        local many = card.prize:gsub("y$", "ie") .. "s"
        Message("Three " .. string.upper(many) .. "!\nYou win:", "+" .. FormatCoins(card.win))
        Effect(ScratchPanel.Win)
    else
        Message("Sorry, no prize\nthis time.\nBuy another card?")
    end
    Varnex.Util.Log("ScratchPanel: revealed " .. table.concat(card.cells, " ") .. ", prize " ..
        (card.prize ~= "" and card.prize or "none") .. ", win " .. tostring(card.win) .. ", marked " .. tostring(marked))
end

local function Ask(what)
    if waiting ~= nil then
        return false
    end
    if ScratchPanel.Card() ~= nil then
        Message("Scratch your card first!")
        return false
    end
    if not Network.IsLoggedIn() then
        Message("The game is offline:\nnothing was bought.")
        return false
    end
    waiting = { what = what, seconds = 0 }
    return true
end

local function Bought(reply)
    waiting = nil
    if panel == nil then
        -- the panel went while the card was on its way: it is kept for the next visit
        if reply.ok then
            Keep({ cells = reply.cells, prize = type(reply.prize) == "string" and reply.prize or "", win = reply.win, bet = reply.bet })
        end
        return
    end
    if not reply.ok then
        if reply.error == "insufficient_balance" then
            Message("Not enough coins for this card.")
        else
            Message("The card could not be bought.")
        end
        Varnex.Util.LogWarning("ScratchPanel: card refused: " .. tostring(reply.error))
        return
    end
    local card = { cells = reply.cells, prize = type(reply.prize) == "string" and reply.prize or "", win = reply.win, bet = reply.bet }
    if not ValidCard(card) then
        Varnex.Util.LogError("ScratchPanel: the server's card is not nine symbols")
        Message("The card could not be read.")
        return
    end
    Keep(card)
    Coins(reply.balance - reply.win)
    ShowCard(card)
    Varnex.Util.Log("ScratchPanel: card bought for " .. tostring(reply.bet) .. ": " .. table.concat(card.cells, " ") ..
        ", prize " .. (card.prize ~= "" and card.prize or "none") .. ", win " .. tostring(reply.win) .. ", balance " .. tostring(reply.balance))
end

function ScratchPanel.Buy(price)
    Network.Scratch(price, Bought)
end

function ScratchPanel.OnBuy(go)
    Effect(ScratchPanel.Coin)
    if Ask("card") then
        Message("Buying a card…")
        ScratchPanel.Buy(ScratchPanel.Price())
    end
end

-- the daily reward, spent at once on the dearest card it pays for
function ScratchPanel.OnDaily(go)
    Effect(ScratchPanel.Click)
    if not Ask("daily card") then
        return
    end
    Message("Fetching your free card…")
    Network.Reward("daily", function(reply)
        if not reply.ok then
            waiting = nil
            if panel ~= nil then
                Message(reply.error == "reward_not_available" and "Today's free card is used.\nCome back tomorrow!" or "No free card right now.")
            end
            return
        end
        local price = ScratchPanel.Prices[1]
        for _, p in ipairs(ScratchPanel.Prices) do
            if p <= reply.amount then
                price = p
            end
        end
        Varnex.Util.Log("ScratchPanel: daily reward " .. tostring(reply.amount) .. ", free card worth " .. tostring(price))
        ScratchPanel.Buy(price)
    end)
end

-- what is scratched so far goes with the kept card, so a restart shows it as it was left
local function KeepScratched()
    local card = ScratchPanel.card
    if card == nil or picture == nil then
        return
    end
    local blocks = picture:PaintedBlocks()
    if blocks ~= (card.scratched or "") then
        card.scratched = blocks
        Keep(card)
    end
end

function ScratchPanel.OnLess(go)
    Effect(ScratchPanel.Click)
    if ScratchPanel.Card() ~= nil then
        Message("Scratch your card first!")
        return
    end
    ScratchPanel.priceIndex = math.max(1, ScratchPanel.priceIndex - 1)
    ShowPrice()
end

function ScratchPanel.OnMore(go)
    Effect(ScratchPanel.Click)
    if ScratchPanel.Card() ~= nil then
        Message("Scratch your card first!")
        return
    end
    ScratchPanel.priceIndex = math.min(#ScratchPanel.Prices, ScratchPanel.priceIndex + 1)
    ShowPrice()
end

function ScratchPanel.OnBack(go)
    Effect(ScratchPanel.Click)
    ScratchPanel.Close()
end

-- every frame while the panel is open: the prize counting up, and requests that got no answer
function ScratchPanel.Tick(deltaTime)
    if Input.GetMouseButtonUp(0) then
        KeepScratched()
    end
    if counting ~= nil then
        counting.seconds = counting.seconds + deltaTime
        local t = math.min(1, counting.seconds / ScratchPanel.CountSeconds)
        Coins(math.floor(counting.from + (counting.to - counting.from) * (1 - (1 - t) * (1 - t)) + 0.5))
        if t >= 1 then
            counting = nil
        end
    end
    if waiting ~= nil then
        waiting.seconds = waiting.seconds + deltaTime
        if waiting.seconds > ScratchPanel.AnswerSeconds then
            Varnex.Util.LogWarning("ScratchPanel: no answer for the " .. waiting.what)
            waiting = nil
            Message("The game server did not answer.\nTry again.")
        end
    end
end

function ScratchPanel.Open(closed)
    onClosed = closed
    Varnex.LuaHelper.GetPanelManager():CreatePanel("Scratch", ScratchPanel.OnCreate)
end

function ScratchPanel.Close()
    if panel == nil then
        return
    end
    KeepScratched()
    UpdateBeat:Remove(ScratchPanel.Tick)
    SceneManager.GameComplete = previousComplete
    BackKey.Remove("Scratch")
    Varnex.LuaHelper.GetPanelManager():ClosePanel("Scratch")
    panel, picture, counting = nil, nil, nil
    Varnex.Util.Log("ScratchPanel: closed")
    local closed = onClosed
    onClosed = nil
    if closed ~= nil then
        closed()
    end
end

-- called by the panel manager with the new panel
function ScratchPanel.OnCreate(go)
    priceShown = nil
    panel = go
    PanelNodes.OnCanvas(go)
    picture = Node("Card/Foil"):GetComponent(typeof(DrawPicture))
    local behaviour = go:GetComponent(typeof(Varnex.LuaBehaviour))
    behaviour:AddClick(Node("Buy/BtnBuy"), ScratchPanel.OnBuy)
    behaviour:AddClick(Node("Buy/BtnLess"), ScratchPanel.OnLess)
    behaviour:AddClick(Node("Buy/BtnMore"), ScratchPanel.OnMore)
    behaviour:AddClick(Node("Info/BtnDaily"), ScratchPanel.OnDaily)
    behaviour:AddClick(Node("BtnBack"), ScratchPanel.OnBack)
    behaviour:AddClick(Node("BtnReveal"), ScratchPanel.OnRevealAll)
    behaviour:AddClick(Node("BtnSettings"), ScratchPanel.OnSettings)
    BackKey.Push("Scratch", ScratchPanel.OnBack)
    -- one entry point serves every screen that waits for reels or a canvas; this one has it while open
    SceneManager = SceneManager or {}
    previousComplete = SceneManager.GameComplete
    SceneManager.GameComplete = ScratchPanel.OnScratched
    UpdateBeat:Add(ScratchPanel.Tick)
    ShowPrice()
    Coins(CoinsBeforeReveal())
    local card = ScratchPanel.Card()
    ShowCard(card)
    if waiting ~= nil then
        Message("Buying a card…")
    end
    Varnex.Util.Log("ScratchPanel: open, " .. (card ~= nil and ("card " .. table.concat(card.cells, " ")) or "no card"))
end
