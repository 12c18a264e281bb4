-- The host calls SceneManager.GameComplete when a reel settles after a spin and when a paint
-- canvas reaches its completion ratio. Only one such screen shows at a time: the one showing
-- names the function that takes the call, and gives it up when it goes.
SceneManager = SceneManager or {}

local handler = nil

-- fn: called with no arguments on the next completion; nil: nobody waits for one
function SceneManager.OnGameComplete(fn)
    handler = fn
end

function SceneManager.GameComplete()
    if handler == nil then
        Varnex.Util.LogWarning("SceneManager: a game completed with no screen waiting for it")
        return
    end
    handler()
end
