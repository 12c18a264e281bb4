-- Which screens the game opens: the game's flow (Logic/Game) says when, this says what, so no
-- module of the game's logic needs a screen. The lobby comes first, with its ads and social
-- corners when the game runs those.
Screens = Screens or {}

function Screens.OpenFirst()
    if AdsMgr ~= nil then
        require "View.LobbyAds"
    end
    if ShareMgr ~= nil then
        require "View.LobbySocial"
    end
    require "View.LobbyPanel"
    LobbyPanel.Open()
end

return Screens
