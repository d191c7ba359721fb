using KaiteAtete.Core;
using KaiteAtete.Game;

namespace KaiteAtete.Tests.Game;

public sealed class StrokeRuleTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 1e-6f, true)]
    [InlineData(5e-6f, 5e-6f, 5e-6f, true)]
    [InlineData(-9e-6f, 0f, 0f, true)]
    [InlineData(2e-5f, 0f, 0f, false)]
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(0.5f, 0.5f, 0f, false)]
    public void Only_vectors_shorter_than_a_hundred_thousandth_are_the_no_point_vector(float x, float y, float z, bool noPoint)
    {
        Assert.Equal(noPoint, StrokeRule.IsNoPoint(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_stroke_start_is_one_dab_on_the_new_point()
    {
        var dabs = new List<Vector3>();
        StrokeRule.Dabs(new Vector3(10, 20, 1), StrokeRule.NoPoint, dabs);
        Assert.Equal(new[] { new Vector3(10, 20, 1) }, dabs);
        // a previous point that is nearly zero counts as none as well
        StrokeRule.Dabs(new Vector3(10, 20, 1), new Vector3(0, 0, 1e-6f), dabs);
        Assert.Equal(new[] { new Vector3(10, 20, 1) }, dabs);
    }

    [Fact]
    public void A_pointer_held_still_paints_one_dab_on_its_spot()
    {
        var dabs = new List<Vector3>();
        var p = new Vector3(-3.25f, 7.5f, 1);
        StrokeRule.Dabs(p, p, dabs);
        Assert.Equal(new[] { p }, dabs);
        // z plays no part in the distance: the dab goes on the previous point
        StrokeRule.Dabs(p with { Z = 9 }, p, dabs);
        Assert.Equal(new[] { p }, dabs);
    }

    [Theory]
    // before x, y, z; hit x, y; dabs (n + 1)
    [InlineData(0f, 1f, 1f, 1f, 1f, 2)]           // one unit: n = 1
    [InlineData(0f, 0f, 1f, 10f, 0f, 11)]
    [InlineData(0f, 0f, 1f, 0f, -10f, 11)]
    [InlineData(0f, 0f, 1f, 3f, 4f, 6)]
    [InlineData(5f, 5f, 1f, 5.4f, 5.3f, 2)]       // under one unit: n = 1
    [InlineData(100f, 50f, 1f, 90.5f, 50f, 11)]   // 9.5 rounds up to 10
    [InlineData(-200f, 300f, 2f, 250f, -100f, 604)]   // 602.08 rounds up to 603
    [InlineData(1f, 1f, 1f, 1001f, 1f, 1001)]
    public void A_segment_gets_n_plus_one_dabs_at_most_a_unit_apart_ending_on_the_new_point(
        float bx, float by, float bz, float hx, float hy, int count)
    {
        var before = new Vector3(bx, by, bz);
        var hit = new Vector3(hx, hy, 5f);
        var dabs = new List<Vector3>();
        StrokeRule.Dabs(hit, before, dabs);

        Assert.Equal(count, dabs.Count);
        var n = count - 1;
        // the first dab lies one step after the previous point (already painted by the previous segment)
        Assert.Equal(bx + (hx - bx) / n, dabs[0].X, 3);
        Assert.Equal(by + (hy - by) / n, dabs[0].Y, 3);
        Assert.Equal(hx, dabs[^1].X, 3);
        Assert.Equal(hy, dabs[^1].Y, 3);
        var prev = before;
        foreach (var d in dabs)
        {
            Assert.Equal(bz, d.Z);
            Assert.True(Vector2.Distance(new(prev.X, prev.Y), new(d.X, d.Y)) <= 1.0001f, $"gap before {d}");
            // never past the new point in its direction of travel
            Assert.True(hx >= bx ? d.X <= hx : d.X >= hx, $"{d} passes x {hx}");
            Assert.True(hy >= by ? d.Y <= hy : d.Y >= hy, $"{d} passes y {hy}");
            prev = d;
        }
    }
}
