using System.Globalization;

namespace Orvanta.Host.Tests.Reels;

/// <summary>The scripts' reel timing (Logic/ReelTiming.lua) held against the machine's real reel
/// controllers: reels started together and stopped when its plan says land in the frames it
/// predicts, relative to each other, left to right and at least the gap apart.</summary>
public sealed class ReelTimingTests : MachineFixture
{
    private const int Gap = 6;

    public ReelTimingTests()
    {
        foreach (var reel in Reels)
            reel.ResetContent(Pictures);
        Frame();
        Lua.SafeStr("require 'Logic.ReelTiming'");
    }

    private static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("cherry cherry cherry cherry cherry")] // the same rows each: every reel after the first waits turns
    [InlineData("wild seven star bar bell")]           // fewer rows from left to right
    [InlineData("cherry lemon grape bell bar")]        // more rows from left to right, one apart
    [InlineData("lemon wild cherry wild lemon")]
    public void ReelsStoppedAsPlannedLandInThePlannedFramesLeftToRight(string line)
    {
        var names = line.Split(' ');
        // each reel starts from symbol 1, where a refilled strip puts it
        var planned = Lua.SafeStr($$"""
            local names = { '{{string.Join("', '", names)}}' }
            local rows = {}
            for i, name in ipairs(names) do
                local to = 0
                for k, n in ipairs({ 'cherry', 'lemon', 'grape', 'bell', 'bar', 'star', 'seven', 'wild' }) do
                    if n == name then to = k - 1 end
                end
                rows[i] = ReelTiming.Rows(8, to, 1)
            end
            local delays, landings = ReelTiming.Plan(rows, 8, {{Reels[0].Size}}, {{Gap}})
            return table.concat(delays, ' '), table.concat(landings, ' ')
            """);
        var delays = ((string)planned[0]!).Split(' ').Select(d => (int)double.Parse(d, CultureInfo.InvariantCulture)).ToArray();
        var landings = ((string)planned[1]!).Split(' ').Select(d => double.Parse(d, CultureInfo.InvariantCulture)).ToArray();

        foreach (var reel in Reels)
            reel.RunGame();
        Frames(25); // well into full speed
        var landed = new int[5];
        Array.Fill(landed, -1);
        for (var frame = 0; landed.Contains(-1); frame++)
        {
            Assert.True(frame < 600, "the reels did not all land");
            for (var r = 0; r < 5; r++)
            {
                if (frame == delays[r])
                    Reels[r].StopGame(names[r]);
            }
            Frame();
            for (var r = 0; r < 5; r++)
            {
                if (landed[r] < 0 && !Reels[r].State.IsTurn)
                    landed[r] = frame;
            }
        }

        for (var r = 1; r < 5; r++)
        {
            Assert.Equal(landings[r] - landings[r - 1], landed[r] - landed[r - 1]);
            Assert.True(landed[r] - landed[r - 1] >= Gap, $"reel {r + 1} landed {landed[r] - landed[r - 1]} frames after reel {r}");
        }
        Frames(40);
        Assert.Equal(names, Enumerable.Range(0, 5).Select(PaylineSymbol));
    }
}
