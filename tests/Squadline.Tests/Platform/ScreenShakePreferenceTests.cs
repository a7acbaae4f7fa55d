/*
 * Checks the screen shake preference as read from JSON and after a write. Each test gets its own
 * temporary folder, made in the constructor and deleted in Dispose, as xUnit creates a new
 * instance per test case.
 */
using Squadline.Platform;

namespace Squadline.Tests.Platform;

public sealed class ScreenShakePreferenceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "squadline-shake-" + Guid.NewGuid().ToString("N"));

    public ScreenShakePreferenceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, Preferences.FILE_NAME);

    [Theory]
    [InlineData(null, true)] // no file: on
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData("\"off\"", true)] // unreadable: back to on
    [InlineData("0", true)]
    public void Screen_shake_is_on_unless_the_file_turns_it_off(string? stored, bool expected)
    {
        // The stored text is inserted as raw JSON, so a row can supply a string or a number where
        // a boolean belongs.
        if (stored != null) File.WriteAllText(FilePath, "{\"version\":1,\"screen_shake\":" + stored + "}");
        var p = new Preferences(FilePath, new GameLog(null, false), new FixedClock(DateTimeOffset.UnixEpoch));
        Assert.Equal(expected, p.ScreenShake);
    }

    [Fact]
    public void Turning_screen_shake_off_is_written_and_read_back()
    {
        var log = new GameLog(null, false);
        var p = new Preferences(FilePath, log, new FixedClock(DateTimeOffset.UnixEpoch));
        p.ScreenShake = false;
        // A second Preferences on the same path can only know the value from disk, so setting the
        // property must have written it without a separate save call.
        Assert.False(new Preferences(FilePath, log, new FixedClock(DateTimeOffset.UnixEpoch)).ScreenShake);
    }
}
