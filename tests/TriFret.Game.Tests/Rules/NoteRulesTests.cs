using TriFret.Game.Rules;

namespace TriFret.Game.Tests.Rules;

public class NoteRulesTests
{
    [Theory]
    [InlineData(60, 0.5, 0, NoteShape.Tap)]
    [InlineData(61, 0.5, 0, NoteShape.Swipe)]
    [InlineData(63, 0.5, 1, NoteShape.Swipe)]
    [InlineData(63, 1.5, 1, NoteShape.Hold)] // a swipe number held past the threshold is a hold
    [InlineData(64, 1.0, 2, NoteShape.Tap)] // 1.0 s exactly is not a hold
    [InlineData(65, 1.01, 2, NoteShape.Hold)]
    [InlineData(59, 0.5, -1, NoteShape.Tap)]
    [InlineData(66, 2.0, -1, NoteShape.Hold)]
    public void Note_numbers_give_lanes_and_lengths_give_holds(int number, double hold, int lane, object shape)
    {
        // The shape comes boxed: NoteShape is internal, and a test method is public.
        Assert.Equal(lane, NoteRules.Lane(number));
        Assert.Equal((NoteShape)shape, NoteRules.ShapeOf(number, hold));
    }

    [Fact]
    public void Every_other_call_is_examined_starting_with_the_first()
    {
        var block = true;
        var flags = Enumerable.Range(1, 6).Select(_ => NoteRules.Examine(ref block)).ToArray();
        Assert.Equal([true, false, true, false, true, false], flags);
        Assert.Equal(flags, Enumerable.Range(1, 6).Select(NoteRules.Examined).ToArray());
    }
}
