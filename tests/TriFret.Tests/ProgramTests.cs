namespace TriFret.Tests;

public class ProgramTests
{
    [Fact]
    public void Builds() => Assert.True(true);
}
