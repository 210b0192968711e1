/*
 * Hands three fixed seeds to the shared monkey check for scene 5.
 */
namespace Tinkerphone.Game.Tests.Packing;

public class PackingMonkeyTests
{
    [Theory]
    [InlineData(51)]
    [InlineData(52)]
    [InlineData(53)]
    public void Random_input_breaks_nothing_in_the_packing_stage(int seed) =>
        MonkeyTests.Check(5, seed, null);
}
