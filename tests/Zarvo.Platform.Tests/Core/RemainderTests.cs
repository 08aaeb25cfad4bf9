namespace Zarvo.Platform.Tests.Core;

public class RemainderTests
{
    private static void AssertSameBits(float x, float y) =>
        Assert.True(BitConverter.SingleToInt32Bits(x % y) == BitConverter.SingleToInt32Bits(Mathx.Remainder(x, y)),
            FormattableString.Invariant($"{x:R} % {y:R}: expected {x % y:R}, got {Mathx.Remainder(x, y):R}"));

    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(1.6f, 1.6f)]
    [InlineData(3.2f, 1.6f)]
    [InlineData(4.8000002f, 1.6f)]
    [InlineData(1599.9999f, 1.6f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1e-45f, 0.5f)]
    [InlineData(0.5f, 1e-45f)]
    [InlineData(3e38f, 7f)]
    [InlineData(1e9f, 3.3f)]
    [InlineData(-2.5f, 1.6f)]
    [InlineData(2.5f, -1.6f)]
    [InlineData(float.PositiveInfinity, 1.6f)]
    [InlineData(float.NaN, 1.6f)]
    [InlineData(2.5f, 0f)]
    public void EdgesGiveExactlyTheOperatorsAnswer(float x, float y)
    {
        AssertSameBits(x, y);
        AssertSameBits(-x, y); // a negative zero keeps its sign
    }

    [Fact]
    public void ALoopingClockGivesExactlyTheOperatorsAnswer()
    {
        // Clip lengths of a few frames to many seconds, clock times from the first frame to hours in.
        var random = new Random(16);
        for (var i = 0; i < 200_000; i++)
        {
            var y = (float)Math.Pow(10, random.NextDouble() * 4 - 2);
            var x = (float)Math.Pow(10, random.NextDouble() * 7 - 3);
            AssertSameBits(x, y);
            AssertSameBits(MathF.Round(x / y) * y, y); // right on a cycle's end, where a rounded quotient errs
            AssertSameBits(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(x) + 1), y);
            // Near the largest quotient taken this way, where a quotient can round up to the next whole number.
            var far = MathF.Round(y * (float)(67_108_864 + random.Next(201_326_592)) / y) * y;
            for (var step = -3; step <= 3; step++) AssertSameBits(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(far) + step), y);
        }
        // A clock advanced one 60th of a second at a time, as an animator's is.
        var t = 0f;
        for (var frame = 0; frame < 400_000; frame++)
        {
            t += 1f / 60f;
            AssertSameBits(t, 1.6f);
            AssertSameBits(t, 0.35f);
        }
    }
}
