using TriFret.Game.Gameplay;
using TriFret.Game.Feel;

namespace TriFret.Game.Tests.Feel;

public class OffsetOfferTests
{
    [Theory]
    [InlineData(40, 25.0, 10.0, 25)] // steady and late: move the notes later
    [InlineData(40, -18.4, 12.0, -18)] // steady and early
    [InlineData(19, 30.0, 5.0, null)] // too few hits to trust
    [InlineData(200, 15.0, 5.0, null)] // within the small lean left alone
    [InlineData(25, 20.0, 60.0, null)] // a mean lost in scattered hits (standard error 12 ms)
    [InlineData(400, -82.0, 291.0, null)] // a scattered player: many hits make the mean certain, but it is not the device's
    [InlineData(40, 30.0, 45.0, 30)] // the steadiest spread still offered
    [InlineData(400, 30.0, 46.0, null)]
    public void An_adjustment_is_offered_only_for_a_steady_lean(int hits, double meanMs, double spreadMs, int? expected) =>
        Assert.Equal(expected, OffsetOffer.suggestion(hits, meanMs, spreadMs));
}
