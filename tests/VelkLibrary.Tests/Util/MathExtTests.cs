/*
 * Checks the float helpers at the values where their answers flip.
 */
namespace VelkLibrary.Tests.Util;

public sealed class MathExtTests
{
    /// <summary>
    /// A gap of 0.00005 passes and one of 0.001 does not, so the default tolerance lies between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.00005f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(-3f, -3f, true)]
    public void IsAboutEqualTo_uses_the_default_tolerance(float a, float val, bool expected) =>
        Assert.Equal(expected, a.IsAboutEqualTo(val));

    /// <summary>
    /// The ends 5 and 10 are the rows where the two range checks must disagree.
    /// </summary>
    [Theory]
    [InlineData(5f, true, false)]
    [InlineData(10f, true, false)]
    [InlineData(7.5f, true, true)]
    [InlineData(4.999f, false, false)]
    [InlineData(10.001f, false, false)]
    public void Inclusive_range_keeps_its_ends_and_exclusive_range_leaves_them_out(float val, bool inclusive, bool exclusive)
    {
        Assert.Equal(inclusive, val.IsInRange(5f, 10f));
        Assert.Equal(exclusive, val.IsInRangeExclusive(5f, 10f));
    }
}
