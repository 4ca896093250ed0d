using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

public class TimedemoFiguresTests
{
    [Fact]
    public void A_change_is_the_median_over_block_pairs_and_one_disturbed_pair_does_not_move_it()
    {
        // The machine gets three times slower over the run; the compared configuration is always
        // a fifth cheaper than the game's block beside it, except for one disturbed pair.
        double[] game = [10, 12, 15, 20, 24, 30];
        double[] other = [8, 9.6, 12, 16, 40, 24];
        var (median, low, high) = Timedemo.PairedChange(game, other);
        Assert.Equal(-20, median, 6);
        Assert.Equal(-20, low, 6);
        Assert.Equal(-20, high, 6);
    }

    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 0.5, 2.5)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 0.25, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 1.0, 5)]
    public void Percentiles_interpolate_between_the_sorted_frames(double[] frames, double p, double expected) =>
        Assert.Equal(expected, Timedemo.Percentile(frames.ToList(), p), 6);

    [Fact]
    public void Percentile_of_no_frames_is_not_a_number() => Assert.True(double.IsNaN(Timedemo.Percentile([], 0.5)));
}
