/*
 * Compares FMath with System.Math at sample points, including negative, tiny and large arguments.
 */
using Meadow.ContentGen.Art;

namespace Meadow.Content.Tests;

public class FMathTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(-1.3)]
    [InlineData(3.14159)]
    [InlineData(7.0)]
    [InlineData(-100.25)]
    [InlineData(12345.678)]
    public void TrigMatchesTheLibrary(double x)
    {
        Assert.Equal(Math.Sin(x), FMath.Sin(x), 1e-10);
        Assert.Equal(Math.Cos(x), FMath.Cos(x), 1e-10);
    }

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(2.0, 0.5)]
    [InlineData(0.3, 1.6)]
    [InlineData(0.999, 8.0)]
    [InlineData(1e-6, 0.8)]
    [InlineData(55.0, 3.0)]
    [InlineData(-0.7, 3.0)]
    [InlineData(-2.0, 2.0)]
    public void PowerAndExponentialMatchTheLibrary(double x, double y)
    {
        // The tolerance scales with the result but stops at 1e-12: 55 cubed is 166,375 and allows
        // about 1.7e-7.
        Assert.Equal(Math.Pow(x, y), FMath.Pow(x, y), Math.Max(1e-12, Math.Abs(Math.Pow(x, y)) * 1e-12));
        Assert.Equal(Math.Exp(-Math.Abs(x)), FMath.Exp(-Math.Abs(x)), 1e-14);
        Assert.Equal(Math.Exp(y * 10), FMath.Exp(y * 10), Math.Exp(y * 10) * 1e-13);
    }

    [Fact]
    public void FractionalPowerOfANegativeBaseIsNotANumber() => Assert.True(double.IsNaN(FMath.Pow(-2.0, 0.5)));
}
