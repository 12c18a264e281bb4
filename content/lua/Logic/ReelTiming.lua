-- When a reel stopped by the scripts comes to rest, as the reel controller (SetSlotsPosition)
-- moves it: at full speed it moves Size // 2 a frame, and a stop asked for in some frame travels
-- (count + to - last) rows plus the spin's phase within a turn, then slows down the same way
-- every time. Reels started together share that phase, so one row more is FramesPerRow frames
-- later, and the machine plans its left-to-right landing from rows alone.
ReelTiming = ReelTiming or {}

-- content units a reel moves each frame at full speed
function ReelTiming.FullStep(size)
    return math.max(1, size // 2)
end

function ReelTiming.FramesPerRow(size)
    return size / ReelTiming.FullStep(size)
end

-- the rows a stop adds, from the symbol the reel last stopped on to the one named (numbers
-- from 0 in its strip of count symbols): 1 to 2 * count - 1
function ReelTiming.Rows(count, to, last)
    return count + to - last
end

-- For reels started together and stopped on `rows[i]` rows each: how many frames after the
-- first stop order each reel's own stop is given, so that each lands at least `gap` frames
-- after its left neighbour. A reel that would come in too early is stopped whole turns later,
-- which delays its landing by exactly those turns. Returns the delays and the landing frames
-- (from the stop order, without the shared phase and slowing down).
function ReelTiming.Plan(rows, count, size, gap)
    local perRow = ReelTiming.FramesPerRow(size)
    -- whole frames, since stops are given in whole frames
    local turn = (count * size) // ReelTiming.FullStep(size)
    local delays, landings, previous = {}, {}, nil
    for i, r in ipairs(rows) do
        local landing = r * perRow
        local delay = 0
        while previous ~= nil and landing + delay < previous + gap do
            delay = delay + turn
        end
        previous = landing + delay
        delays[i] = delay
        landings[i] = previous
    end
    return delays, landings
end

return ReelTiming
