/*
 * Pins the exact text that WeaponStatText.Build makes from a weapon, with fractional and whole
 * values side by side, so that 12.5 keeps its decimal, 600 gains none, and the units s, m and %
 * stay inside the colour tags.
 */
using Squadline.Economy;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Economy;

public class WeaponStatTextTests
{
    [Fact]
    public void Six_green_lines_with_default_number_text_and_no_newline_after_the_last()
    {
        var w = TestContent.Weapon("gun", damage: 12.5f, fireRate: 600, range: 15, ammo: 25, reload: 2.2f, crit: 10);
        Assert.Equal(
            "DAMAGE: <color=#00FF00>12.5</color>\n" +
            "RPM: <color=#00FF00>600</color>\n" +
            "AMMO: <color=#00FF00>25</color>\n" +
            "RELOAD: <color=#00FF00>2.2s</color>\n" +
            "RANGE: <color=#00FF00>15m</color>\n" +
            "CRIT: <color=#00FF00>10%</color>",
            WeaponStatText.Build(w));
    }
}
