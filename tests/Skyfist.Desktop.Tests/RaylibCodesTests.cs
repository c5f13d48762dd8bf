/*
 * Fails when RaylibCodes.Mismatches() returns anything, so its entries become the failure output.
 */
using Skyfist.Desktop;

namespace Skyfist.Desktop.Tests;

public class RaylibCodesTests
{
    [Fact]
    public void EveryKeyMouseButtonPadButtonAndAxisCodeIsRaylibsOwn() => Assert.Empty(RaylibCodes.Mismatches());
}
