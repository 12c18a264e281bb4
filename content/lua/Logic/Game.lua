-- The game's flow as the host drives it. The host calls, in this order: Game.OnInitOK once
-- the cache is current and the scripts are loaded (after Network.Start), then Game.Update every
-- frame, Game.FixedUpdate every fixed step and Game.BackFront on each return to the foreground.

Game = Game or {}

-- Which build of the scripts runs; an update of the scripts changes it, and the log shows it.
Game.build = "1"

-- Called once, when everything is ready: the loading screen goes, the first screen comes.
function Game.OnInitOK()
    Varnex.Util.Log("Game: started, scripts build " .. Game.build)
    Game.TakeDownLoadPanel()
    require "Logic.Stats"
    Stats.SessionStart()
    require "Logic.BackKey"
    BackKey.Start()
    Game.StartAds()
    require "Logic.ShareMgr"
    require "Screens"
    Screens.OpenFirst()
end

-- Ads load in the background from the start; the game never waits for them.
function Game.StartAds()
    require "Logic.AdsMgr"
    AdsMgr.Start()
end

-- The host shows the loading panel but never hides it; the game does, once it runs.
function Game.TakeDownLoadPanel()
    local canvas = GameObject.Find("Canvas")
    local panel = canvas ~= nil and Varnex.Util.Child(canvas, "LoadPanel") or nil
    if panel ~= nil then
        GameObject.Destroy(panel)
    end
end

-- Called by the host after a script was reloaded while the game runs (--watch); name is the
-- script's name, "Logic/Game".
function Game.OnReload(name)
    Varnex.Util.Log("Game: reloaded " .. name .. ", scripts build " .. Game.build)
end

-- deltaTime: seconds since the previous frame.
function Game.Update(deltaTime)
    -- the click gate: buttons forward a click only once this has passed HostSpecial.BtInterval
    HostSpecial.curInterval = HostSpecial.curInterval + deltaTime
    if AdsMgr ~= nil then
        AdsMgr.Update(deltaTime)
    end
end

function Game.FixedUpdate()
end

function Game.BackFront()
end
