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

-- seconds since 1970-01-01 UTC of a date and time in UTC (the proleptic Gregorian calendar)
function Format.UtcSeconds(year, month, day, hour, minute, second)
    local y = month <= 2 and year - 1 or year
    local era = (y >= 0 and y or y - 399) // 400
    local yoe = y - era * 400
    local doy = (153 * (month + (month > 2 and -3 or 9)) + 2) // 5 + day - 1
    local doe = yoe * 365 + yoe // 4 - yoe // 100 + doy
    local days = era * 146097 + doe - 719468
    return days * 86400 + hour * 3600 + minute * 60 + (second or 0)
end

local Months = { "Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec" }

-- "2026-12-24T09:12:03.1234567Z" (the server's UTC) -> "Dec 24  10:12" in the player's own
-- time zone; a stamp that is not of that form is shown as it came
function Format.LocalTime(stamp)
    local year, month, day, hour, minute, second = string.match(stamp or "", "^(%d+)-(%d+)-(%d+)T(%d+):(%d+):(%d+)")
    if year == nil then
        return stamp or ""
    end
    local at = Format.UtcSeconds(tonumber(year), tonumber(month), tonumber(day), tonumber(hour), tonumber(minute), tonumber(second))
    local here = os.date("*t", at)
    return string.format("%s %d  %02d:%02d", Months[here.month], here.day, here.hour, here.min)
end

-- the player's zone as an offset from UTC at the given moment (now when nil): "UTC+05:30"
function Format.ZoneName(at)
    at = at or os.time()
    local here, utc = os.date("*t", at), os.date("!*t", at)
    local minutes = (Format.UtcSeconds(here.year, here.month, here.day, here.hour, here.min, here.sec)
        - Format.UtcSeconds(utc.year, utc.month, utc.day, utc.hour, utc.min, utc.sec)) // 60
    local sign = minutes < 0 and "-" or "+"
    minutes = math.abs(minutes)
    return string.format("UTC%s%02d:%02d", sign, minutes // 60, minutes % 60)
end

return Format
