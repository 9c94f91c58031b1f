/*
 * Checks the number rules that the engine's callers lean on: clamping, seeded random ranges, and
 * the meaning of Euler angles. The random tests use fixed seeds, so they give the same result on
 * each run.
 */
using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// The minimum is tested first and its result is not clamped again: with 8 and 3, a value of 5
    /// is below 8 and gives 8, while 9 is not and falls to 3.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    // An authored minimum above the maximum: low values give the minimum, the rest the maximum.
    [InlineData(1f, 8f, 3f, 8f)]
    [InlineData(5f, 8f, 3f, 8f)]
    [InlineData(9f, 8f, 3f, 3f)]
    public void Clamp_follows_the_engine_rule(float v, float min, float max, float expected) =>
        Assert.Equal(expected, Mathx.Clamp(v, min, max));

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_ranges_hold()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(0, 10);
            Assert.Equal(x, b.Range(0, 10));
            // Integer ranges leave out the upper bound; float ranges may include it.
            Assert.InRange(x, 0, 9);
            float f = a.Range(2f, 3f);
            Assert.Equal(f, b.Range(2f, 3f));
            Assert.InRange(f, 2f, 3f);
        }
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(4, new RandomSource(1).Range(4, 4));
    }

    [Fact]
    public void Integer_ranges_reach_every_value_evenly()
    {
        var r = new RandomSource(3);
        var counts = new int[10];
        for (int i = 0; i < 100_000; i++) counts[r.Range(0, 10)]++;
        // About 10,000 hits are expected per value, and 10% either way is far beyond chance.
        Assert.All(counts, c => Assert.InRange(c, 9_000, 11_000));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 120f, 200f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.FromEuler(new Vector3(x, y, z));
        var back = Mathx.FromEuler(Mathx.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute value. Angles
        // are not compared because several triples can describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Positive_yaw_turns_forward_towards_right()
    {
        var q = Mathx.FromEuler(new Vector3(0, 90, 0));
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(1f, f.X, 4);
    }
}
