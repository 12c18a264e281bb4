-- How the screens write numbers and times for the player; every screen asks here, so a coin
-- amount reads the same in the lobby, the machine, the scratch card, the history and a share.
Format = Format or {}

-- 12345 -> "12,345"; -12345 -> "-12,345"
function Format.Coins(amount)
    local whole = math.floor(tonumber(amount) or 0)
    local digits = tostring(math.abs(whole))
    local grouped = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
    return (whole < 0 and "-" or "") .. grouped
end

return Format
