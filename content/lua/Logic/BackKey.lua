-- The back key: Escape on the desktop, the back button on a phone. Each screen that can be left
-- says what "back" means for it when it opens; a press goes to the newest of them (the top of
-- the screens on show) and nowhere else. The lobby, under all of them, has none.
--
-- The key is taken after every per-frame update, so an ad or a dialog of the platform on top,
-- which takes it first, closes alone.

BackKey = BackKey or { screens = {} }

-- name: the screen; back: function() that goes back from it
function BackKey.Push(name, back)
    BackKey.Remove(name)
    table.insert(BackKey.screens, { name = name, back = back })
end

function BackKey.Remove(name)
    local screens = BackKey.screens
    for i = #screens, 1, -1 do
        if screens[i].name == name then
            table.remove(screens, i)
        end
    end
end

-- the newest screen goes back; false when no screen can be left
function BackKey.Press()
    local top = BackKey.screens[#BackKey.screens]
    if top == nil then
        return false
    end
    Varnex.Util.Log("BackKey: back from " .. top.name)
    top.back()
    return true
end

function BackKey.Late()
    if Input.TakeKeyDown(KeyCode.Escape) then
        BackKey.Press()
    end
end

function BackKey.Start()
    LateUpdateBeat:Remove(BackKey.Late)
    LateUpdateBeat:Add(BackKey.Late)
end
