/*
 * Checks how the window's size is chosen and remembered. The sizing cases are pure arithmetic on a
 * display size, while the file cases write real files in a temporary folder. Loading reports
 * failure by a null size plus an error text, so the tests check both.
 */
namespace Vantrel.Engine.RaylibBackend.Tests;

public class WindowStateTests
{
    [Theory]
    [InlineData(1400, 1400, 549, 1190)]
    [InlineData(1920, 1080, 424, 918)]
    [InlineData(3840, 2160, 847, 1836)]
    [InlineData(3840, 4000, 1080, 2340)] // never larger than the canvas
    [InlineData(800, 2000, 720, 1560)]   // narrow display: the width limits
    [InlineData(0, 0, 540, 1170)]        // unknown display
    [InlineData(300, 300, 180, 390)]     // tiny display: the minimum
    public void TheFirstWindowIsPortraitAndFitsTheDisplay(int dw, int dh, int w, int h)
    {
        // Worked case: 85% of 1080 is 918 high, and the 1080 by 2340 shape makes that 424 wide. At
        // 800 wide, 90% gives 720 and so 1560 high.
        Assert.Equal(new WindowSize(w, h), WindowSizing.FitPortrait(dw, dh));
    }

    [Theory]
    [InlineData(800, 900, 1400, 1400, 800, 900)]
    [InlineData(2000, 3000, 1920, 1080, 720, 1080)]
    [InlineData(100, 100, 1920, 1080, 180, 390)]
    public void ARememberedSizeShrinksToADisplayThatIsNowSmaller(int w, int h, int dw, int dh, int ew, int eh)
    {
        // Shrinking keeps the shape: 3000 must come down to 1080, a factor of 0.36, so 2000
        // becomes 720.
        Assert.Equal(new WindowSize(ew, eh), WindowSizing.FitToDisplay(new WindowSize(w, h), dw, dh));
    }

    [Fact]
    public void TheSizeRoundTripsThroughItsFileAndReplacesTheOldOne()
    {
        using var temp = new TempFolder();
        string path = temp.File("state/window.json");
        // A missing file is a normal first run: null, but no error.
        Assert.Null(WindowStateFile.Load(path, out string? missing));
        Assert.Null(missing);

        WindowStateFile.Save(path, new WindowSize(540, 1170));
        WindowStateFile.Save(path, new WindowSize(600, 1300));

        Assert.Equal(new WindowSize(600, 1300), WindowStateFile.Load(path, out string? error));
        Assert.Null(error);
        // Two saves must leave a single file, with no temporary or backup copy beside it.
        Assert.Equal(["window.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"width\":540,")]
    [InlineData("[540,1170]")]
    [InlineData("{\"width\":\"540\",\"height\":1170}")]
    [InlineData("{\"width\":-5,\"height\":1170}")]
    [InlineData("{\"width\":540}")]
    public void ABrokenFileIsIgnoredWithAReasonNamingIt(string text)
    {
        using var temp = new TempFolder();
        string path = temp.File("window.json");
        File.WriteAllText(path, text);

        Assert.Null(WindowStateFile.Load(path, out string? error));
        Assert.NotNull(error);
        Assert.StartsWith(path + ": error: ", error, StringComparison.Ordinal);
    }
}
