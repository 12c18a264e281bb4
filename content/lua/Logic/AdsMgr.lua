-- The game's ads. The host's ads bridge calls the functions named On...Event of this module
-- for every ad event; the rest of the game asks here whether an ad is ready and to show it.
-- What is loaded or on screen is tracked only here, from those events. An ad that fails to
-- load is asked for again later; nothing in the game ever waits for an ad.

AdsMgr = AdsMgr or {}

AdsMgr.RewardedUnits = { "orvanta-rewarded-lobby" }
AdsMgr.BannerUnits = { "orvanta-banner-lobby" }
AdsMgr.InterstitialUnits = { "orvanta-interstitial-return" }

AdsMgr.BannerSize = 2                -- 320 x 50, between the lobby's corner buttons
AdsMgr.SpinsPerInterstitial = 5      -- at most one interstitial per this many spins
AdsMgr.RetrySeconds = 30             -- a failed load is asked for again after this long
-- saved string: the UTC day and how many video rewards the server said were left that day
AdsMgr.RewardsLeftKey = "AdRewardsLeft"

local state = {
    started = false,       -- InitADUnit went through
    ready = false,         -- the SDK is initialised and the first requests are out
    bannerLoaded = false,
    bannerWanted = false,  -- a screen that shows the banner is open
    interstitialReady = false,
    videoReady = false,
    videoOnScreen = false,
    videoRewarded = false, -- the video on screen has told its reward
    musicPaused = false,   -- the music was paused for the ad on screen
    spins = 0,             -- spins since the last interstitial
    retry = {},            -- what -> seconds until it is asked for again
}

-- the screen that shows the "watch a video" button and the reward: function(what, reply)
AdsMgr.listener = nil

local function notify(what, reply)
    if AdsMgr.listener ~= nil then
        AdsMgr.listener(what, reply)
    end
end

local function log(text)
    Varnex.Util.Log("AdsMgr: " .. text)
end

local requests = {
    banner = function() AdsManager.RequestBanner(AdsMgr.BannerSize, 0) end,
    interstitial = function() AdsManager.RequestInterstitialAds(0) end,
    video = function() AdsManager.RequestRewardVideo(0) end,
}

local function request(what)
    state.retry[what] = nil
    requests[what]()
end

local function retryLater(what)
    state.retry[what] = AdsMgr.RetrySeconds
end

-- Called once by the game at its start: gives the bridge the unit lists.
function AdsMgr.Start()
    if HostSpecial.AdsManager == nil then
        log("no ads bridge in this build: the game runs without ads")
        return
    end
    local ok, problem = pcall(AdsManager.InitADUnit, AdsMgr.RewardedUnits, nil, AdsMgr.BannerUnits, nil, AdsMgr.InterstitialUnits, nil)
    if not ok then
        Varnex.Util.LogWarning("AdsMgr: ads are off: " .. tostring(problem))
        return
    end
    state.started = true
    -- the SDK may have finished before the scripts ran: then its event went to nobody
    if AdsManager.CheckIsInitialized() then
        AdsMgr.BeginRequests()
    end
end

function AdsMgr.BeginRequests()
    if not state.started or state.ready then
        return
    end
    state.ready = true
    request("banner")
    request("interstitial")
    request("video")
end

-- Every frame, from Game.Update: counts down the retries.
function AdsMgr.Update(deltaTime)
    for what, left in pairs(state.retry) do
        left = left - deltaTime
        if left <= 0 then
            request(what)
        else
            state.retry[what] = left
        end
    end
end

function AdsMgr.IsVideoReady()
    return state.videoReady and not state.videoOnScreen
end

local function today()
    return os.date("!%Y-%m-%d")
end

-- How many video rewards the server pays today, as far as its last answer told: nil when no
-- answer of today is known. The server's limit holds either way; this is what the button says.
function AdsMgr.RewardsLeft()
    local day, left = string.match(HostSpecial.LoadGame(AdsMgr.RewardsLeftKey, ""), "^(%S+) (%d+)$")
    if day ~= today() then
        return nil
    end
    return tonumber(left)
end

local function noteRewardsLeft(left)
    if type(left) == "number" then
        HostSpecial.SaveGame(AdsMgr.RewardsLeftKey, today() .. " " .. math.floor(left))
    end
end

-- the music is paused under a full-screen ad and goes on where it was once the ad has gone
local function musicSource()
    local host = GameObject.Find("GameManager")
    return host ~= nil and host:GetComponent(typeof(AudioSource)) or nil
end

local function quietMusic(quiet)
    local music = musicSource()
    if music == nil then
        return
    end
    if quiet and music.IsPlaying then
        music:Pause()
        state.musicPaused = true
        log("music paused under the ad")
    elseif not quiet and state.musicPaused then
        state.musicPaused = false
        music:UnPause()
        log("music goes on after the ad")
    end
end

-- The lobby shows the banner while it is open.
function AdsMgr.WantBanner(wanted)
    state.bannerWanted = wanted
    if state.bannerLoaded then
        AdsManager.ShowOrHideBanner(wanted, 0)
    end
end

-- A spin was played; interstitials are spaced by spins.
function AdsMgr.CountSpin()
    state.spins = state.spins + 1
end

-- The player came back from a machine to the lobby: the moment for an interstitial, when one
-- is loaded and enough spins have been played since the last.
function AdsMgr.OnBackToLobby()
    if state.interstitialReady and state.spins >= AdsMgr.SpinsPerInterstitial then
        state.interstitialReady = false
        state.spins = 0
        AdsManager.ShowInterstitialAds(0)
        return true
    end
    return false
end

-- The "watch a video" button.
function AdsMgr.WatchVideo()
    if not AdsMgr.IsVideoReady() then
        return false
    end
    state.videoOnScreen = true
    state.videoRewarded = false
    quietMusic(true)
    AdsManager.ShowRewardVideo(0)
    return true
end

-- The events of the ads bridge.

function AdsMgr.OnSdkInitializedEvent(adUnitId)
    log("ad SDK ready")
    AdsMgr.BeginRequests()
end

function AdsMgr.OnAdLoadedEvent(adUnitId, height)
    state.bannerLoaded = true
    AdsManager.ShowOrHideBanner(state.bannerWanted, 0)
    log("banner loaded, " .. tostring(height) .. " units high")
end

function AdsMgr.OnInterstitialLoadedEvent(adUnitId)
    state.interstitialReady = true
end

function AdsMgr.OnInterstitialFailedEvent(adUnitId, errorCode)
    state.interstitialReady = false
    log("no interstitial: " .. tostring(errorCode))
    retryLater("interstitial")
end

function AdsMgr.OnInterstitialShownEvent(adUnitId)
    log("interstitial shown")
    quietMusic(true)
    if Stats ~= nil then Stats.AdShown("interstitial") end
end

function AdsMgr.OnInterstitialClickedEvent(adUnitId)
    log("interstitial tapped")
end

function AdsMgr.OnInterstitialDismissedEvent(adUnitId)
    log("interstitial closed")
    quietMusic(false)
    request("interstitial")
end

function AdsMgr.OnInterstitialExpiredEvent(adUnitId)
    state.interstitialReady = false
    request("interstitial")
end

function AdsMgr.OnRewardedVideoLoadedEvent(adUnitId)
    state.videoReady = true
    log("rewarded video ready")
    notify("video")
end

function AdsMgr.OnRewardedVideoFailedEvent(adUnitId, errorMsg)
    state.videoReady = false
    log("no rewarded video: " .. tostring(errorMsg))
    notify("video")
    retryLater("video")
end

function AdsMgr.OnRewardedVideoFailedToPlayEvent(adUnitId, errorMsg)
    state.videoReady = false
    state.videoOnScreen = false
    quietMusic(false)
    Varnex.Util.LogWarning("AdsMgr: the rewarded video did not play: " .. tostring(errorMsg))
    notify("video")
    retryLater("video")
end

function AdsMgr.OnRewardedVideoShownEvent(adUnitId)
    state.videoReady = false
    log("rewarded video playing")
    if Stats ~= nil then Stats.AdShown("video") end
    notify("video")
end

function AdsMgr.OnRewardedVideoClickedEvent(adUnitId)
    log("rewarded video tapped")
end

function AdsMgr.OnRewardedVideoLeavingApplicationEvent(adUnitId)
    log("rewarded video opened the advertiser's page")
end

function AdsMgr.OnRewardedVideoExpiredEvent(adUnitId)
    state.videoReady = false
    notify("video")
    request("video")
end

-- The video's reward is the server's to give: it is claimed on the reward route, whose daily
-- limit holds however many videos are watched.
function AdsMgr.OnRewardedVideoReceivedRewardEvent(adUnitId, label, amount)
    state.videoRewarded = true
    log("reward earned: " .. tostring(amount) .. " " .. tostring(label))
    if Network == nil or not Network.IsLoggedIn() then
        Varnex.Util.LogWarning("AdsMgr: not signed in, the video's reward cannot be claimed")
        notify("reward", { ok = false, error = "not_signed_in" })
        return
    end
    Network.Reward("ad", function(reply)
        noteRewardsLeft(reply.remainingToday)
        if reply.ok then
            log("reward claimed: " .. tostring(reply.amount) .. " coins, balance " .. tostring(reply.balance))
        else
            Varnex.Util.LogWarning("AdsMgr: reward refused: " .. tostring(reply.error))
        end
        notify("reward", reply)
    end)
end

function AdsMgr.OnRewardedVideoClosedEvent(adUnitId)
    local early = state.videoOnScreen and not state.videoRewarded
    state.videoOnScreen = false
    quietMusic(false)
    log("rewarded video closed" .. (early and " before its reward" or ""))
    request("video")
    if early then
        notify("closedEarly")
    end
    notify("video")
end
