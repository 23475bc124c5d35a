using System.Numerics;
using Engine.Input;
using Engine.RaylibBackend;

namespace App.Tests.Raylib;

/// <summary>Mouse button 0 as finger 0, poll by poll.</summary>
public class MouseFingerTests
{
    // Each poll: pressed, held, released, moved; then the phases that poll must give.
    public static TheoryData<string, (bool, bool, bool, bool)[], string> Polls => new()
    {
        { "press, hold still, move, release", new[] { (true, true, false, false), (false, true, false, false), (false, true, false, true), (false, false, true, false) }, "Began |  | Moved | Ended" },
        { "press and release within one poll", new[] { (true, false, true, false), (false, false, false, false) }, "Began,Ended | " },
        { "moving without the button", new[] { (false, false, false, true), (false, false, false, true) }, " | " },
        { "a release never pressed", new[] { (false, false, true, false) }, "" },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Button_zero_gives_one_finger_with_touch_phases(string what, (bool, bool, bool, bool)[] polls, string expected)
    {
        bool down = false;
        var seen = new List<string>();
        foreach (var (pressed, held, released, moved) in polls)
        {
            var records = MouseFinger.Records(ref down, pressed, held, released, moved, new Vector2(10, 20)).ToList();
            Assert.All(records, r => Assert.Equal(0, ((TouchEvent)r).FingerId));
            seen.Add(string.Join(",", records.Select(r => ((TouchEvent)r).Phase)));
        }
        Assert.True(expected == string.Join(" | ", seen), what + ": " + string.Join(" | ", seen));
        Assert.False(down && polls[^1].Item3, what);
    }
}
