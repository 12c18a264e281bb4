-- luacheck over the game's scripts (content/lua): Lua 5.4, the globals the host gives the
-- scripts, and the module tables the scripts themselves make.
std = "lua54"
-- panels' click handlers and the host's callbacks take arguments they need not read
unused_args = false
max_line_length = 200

-- what the host registers for the scripts
read_globals = {
    "typeof", "UpdateBeat", "LateUpdateBeat",
    "GameObject", "Camera", "Time", "Input", "KeyCode",
    "Vector2", "Vector3", "Color", "Text", "Image", "Button", "AudioSource", "LoopScroll", "ParticleSystem",
    "SetSlotsPosition", "SlotSprites", "DrawPicture",
    "AdsManager", "ShareManager", "StatisticManager",
    -- the host's fields the scripts write: the click gate and the game server's address
    HostSpecial = { fields = { curInterval = { read_only = false } }, other_fields = true },
    Varnex = {
        fields = {
            AppConst = { fields = { ServerAddress = { read_only = false }, ServerPort = { read_only = false } }, other_fields = true },
        },
        other_fields = true,
    },
}

-- the game's modules, one table each, and the reels' and canvas's entry point the host calls
globals = {
    "Main", "Game", "Network", "AdsMgr", "ShareMgr", "Stats", "BackKey", "Format", "ReelTiming",
    "Screens", "PanelNodes", "LobbyPanel", "LobbyAds", "LobbySocial", "MachinePanel",
    "ScratchPanel", "HistoryPanel", "FriendsPanel", "SceneManager", "PaytablePanel", "SettingsPanel",
}
