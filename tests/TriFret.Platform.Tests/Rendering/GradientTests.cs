/*
 * Checks how a Gradient turns a position into a colour: colour keys and alpha keys are evaluated
 * separately, then combined. Most cases call Evaluate on a gradient alone; the last goes through a
 * LineRenderer template to show that a copy does not share its gradient.
 */
using TriFret.Platform.Rendering;

namespace TriFret.Platform.Tests.Rendering;

public class GradientTests
{
    /// <summary>
    /// The colour keys stop short of 0 and 1 while the alpha keys do not, so the two ranges can be
    /// told apart. At 0.65 blue is (0.65 - 0.2) / 0.6 = 0.75 and alpha 1 - 0.65 = 0.35.
    /// </summary>
    private static Gradient RedToBlueFading() => new(
        [new GradientColorKey(Color.Red, 0.2f), new GradientColorKey(Color.Blue, 0.8f)],
        [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);

    [Theory]
    // t, r, g, b, a: colour keys hold outside 0.2..0.8; alpha runs 1 → 0 over the whole range.
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.2f, 1f, 0f, 0f, 0.8f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.65f, 0.25f, 0f, 0.75f, 0.35f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 0f, 1f, 0f)]
    public void BlendsBetweenNeighbouringKeysAndClamps(float t, float r, float g, float b, float a)
    {
        var c = RedToBlueFading().Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void KeysGivenOutOfOrderAreSortedFixedModeStepsAndANewGradientIsWhite()
    {
        var gradient = new Gradient(
            [new GradientColorKey(Color.Green, 1), new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 0.5f)],
            [new GradientAlphaKey(1, 0)]);
        // Sorted, the keys are red at 0, blue at 0.5 and green at 1, so 0.25 is halfway from red
        // to blue.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), gradient.Evaluate(0.25f));

        gradient.Mode = GradientMode.Fixed;
        // Fixed mode takes the colour of the next key after the position, without blending.
        Assert.Equal(Color.Blue, gradient.Evaluate(0.25f));
        Assert.Equal(Color.Green, gradient.Evaluate(0.75f));

        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        Assert.Equal(Color.White, new Gradient([], []).Evaluate(0.3f));
    }

    [Fact]
    public void ATemplateCopyGetsItsOwnGradient()
    {
        _ = new HeadlessHost();
        var template = GameObject.CreateTemplate("trail");
        var line = template.AddComponent<LineRenderer>();
        line.ColorGradient = new Gradient();
        var copy = GameObject.Instantiate(template).GetComponent<LineRenderer>()!;
        // SetKeys changes the copy's gradient in place, so a shared instance would turn the
        // template's line red too.
        copy.ColorGradient!.SetKeys([new GradientColorKey(Color.Red, 0)], [new GradientAlphaKey(1, 0)]);
        Assert.Equal(Color.White, line.ColorGradient.Evaluate(0.5f));
        Assert.Equal(Color.Red, copy.ColorGradient.Evaluate(0.5f));
    }
}
