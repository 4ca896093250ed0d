using Zorvak.Desktop;

namespace Zorvak.Tests.Desktop;

/// <summary>When the world's edges are smoothed: high quality has it, low does not, and the setting can only take it away.</summary>
public class EdgeSmoothingTests
{
    [Theory]
    [InlineData(3, null, "On")]
    [InlineData(2, null, "On")]
    [InlineData(1, null, "Off")]
    [InlineData(3, "off", "Off")]
    [InlineData(3, " OFF ", "Off")]
    [InlineData(3, "0", "Off")]
    [InlineData(3, "false", "Off")]
    [InlineData(3, "on", "On")]
    [InlineData(3, "copy", "Copy")]
    [InlineData(3, "sharp please", "On")]
    [InlineData(1, "on", "Off")]
    [InlineData(1, "copy", "Off")]
    public void The_quality_level_decides_and_the_setting_can_turn_it_off(int level, string? setting, string expected) =>
        Assert.Equal(expected, Fxaa.ModeFor(QualityPreset.For(level), setting).ToString());
}
