-- The first script the host runs once the script bundles are registered; the host calls Main
-- before it loads Logic/Game and Logic/Network. Global set-up that every later script may rely
-- on belongs here, nothing else.

function Main()
    Varnex.Util.Log("Main: " .. Varnex.AppConst.AppName .. " scripts loaded")
end
