/*
 * Pins down the command line: which options are accepted, the scene they imply, the wording of
 * each refusal and the program's exit codes. Most tests call GameCommandLine.Parse, which gives
 * either Options or an Error and runs nothing. The later ones go through GameRunner.RunCommandLine
 * and ExitCodes with string writers in place of the console. Expected messages are matched as
 * fragments, so text around them may change but the quoted words may not.
 */
namespace Loft.Game.Tests;

public class GameCommandLineTests
{
    /// <summary>
    /// The seed of -5 shows that a value may begin with a single minus, while "--scene --headless"
    /// is refused below because an option name is not taken as a value.
    /// </summary>
    [Fact]
    public void EveryOptionIsParsed()
    {
        var r = GameCommandLine.Parse(["--scene", "Arena", "--frames", "600", "--headless", "--screenshot", "/tmp/a.png",
            "--width", "800", "--height", "600", "--settings", "/tmp/s.db", "--seed", "-5"]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.Equal(("Arena", 600, true, "/tmp/a.png", 800, 600, "/tmp/s.db", -5),
            (o.Scene, o.Frames, o.Headless, o.ScreenshotPath, o.Width, o.Height, o.SettingsPath, o.Seed));
    }

    /// <summary>
    /// An export gets its city from --grid or --open. The second call names no scene and still gets
    /// the Designer, and its "a.GLB" shows that the file ending is compared without regard to case.
    /// A missing grid or road width stays null instead of taking a default here.
    /// </summary>
    [Fact]
    public void ExportTakesAFileAndAGridOrAnOpenedNetwork()
    {
        var r = GameCommandLine.Parse(["--scene", "Designer", "--grid", "40", "--road-width", "2.5", "--export", "out/city.glb", "--headless"]);
        Assert.Null(r.Error);
        Assert.Equal(new GameCommandLine.CityExport("out/city.glb", 40, 2.5f), r.Export);
        r = GameCommandLine.Parse(["--grid", "4", "--export", "a.GLB", "--headless"]);
        Assert.Equal((GameCommandLine.DesignerScene, new GameCommandLine.CityExport("a.GLB", 4, null)), (r.Options!.Scene, r.Export));
        r = GameCommandLine.Parse(["--open", "town.json", "--export", "town.glb", "--headless"]);
        Assert.Equal(("town.json", new GameCommandLine.CityExport("town.glb", null, null)), (r.OpenFile, r.Export));
        Assert.Null(GameCommandLine.Parse(["--headless"]).Export);
    }

    /// <summary>
    /// Some rows break more than one rule, and the expected text fixes which one is reported:
    /// "--export a.glb" also lacks a city, yet must mention --headless. Grids of 1 and 142 lie just
    /// outside the range 2 to 141. A number too big for an int gets the out-of-range message, and
    /// not the one for text that is no whole number. --open with --import is tried in both orders
    /// because the answer must not depend on it.
    /// </summary>
    [Theory]
    [InlineData("--export a.glb", "it needs --headless")]
    [InlineData("--export a.glb --headless", "--export needs a city: --open FILE, --import FILE or --grid N.")]
    [InlineData("--export a.gltf --headless --grid 4", "must end in .glb")]
    [InlineData("--export", "--export needs a file.")]
    [InlineData("--grid 4 --headless", "--grid builds a city to export; it needs --export.")]
    [InlineData("--grid 1 --export a.glb --headless", "--grid must be from 2 to 141 (nodes a side), not 1.")]
    [InlineData("--grid 142 --export a.glb --headless", "not 142")]
    [InlineData("--grid four --export a.glb --headless", "--grid needs a whole number")]
    [InlineData("--road-width 2 --export a.glb --headless --open t.json", "--road-width is the width of the --grid city; it needs --grid.")]
    [InlineData("--grid 4 --road-width 0 --export a.glb --headless", "greater than 0 and at most 100 metres, not 0.")]
    [InlineData("--grid 4 --road-width NaN --export a.glb --headless", "--road-width needs a number of metres, not 'NaN'.")]
    [InlineData("--grid 4 --road-width 1e9 --export a.glb --headless", "not 1E+09")]
    [InlineData("--grid 4 --road-width", "--road-width needs a number of metres, not ''.")]
    [InlineData("--grid 4 --open t.json --export a.glb --headless", "--open and --grid are two cities")]
    [InlineData("--grid 4 --scene Arena --export a.glb --headless", "--grid starts the Designer scene; it cannot go with --scene Arena.")]
    [InlineData("--car", "--car needs the name of a car.")]
    [InlineData("--car Van --scene Designer", "--car shows a car in the Arena scene; it cannot go with --scene Designer.")]
    [InlineData("--car Van --open t.json", "--car shows a car in the Arena scene; it cannot go with --open.")]
    [InlineData("--import", "--import needs a file.")]
    [InlineData("--import town.json", "--import reads OpenStreetMap XML: the file's name must end in .osm, .osm.gz, .osm.bz2.")]
    [InlineData("--import a.osm.pbf", "--import: OpenStreetMap .pbf files are not read: export the area as .osm, or convert it")]
    [InlineData("--import a.osm --open b.json", "--open and --import are two networks")]
    [InlineData("--open b.json --import a.osm", "--open and --import are two networks")]
    [InlineData("--import a.osm --scene Arena", "--import starts the Designer scene; it cannot go with --scene Arena.")]
    [InlineData("--grid 4 --import a.osm --export a.glb --headless", "--import and --grid are two cities")]
    [InlineData("--frames 5 extra", "Unknown option 'extra'.")]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames x", "--frames needs a whole number, not 'x'.")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'.")]
    [InlineData("--frames 99999999999", "--frames 99999999999 is out of range (a whole number from -2147483648 to 2147483647).")]
    [InlineData("--seed -99999999999999999999999", "--seed -99999999999999999999999 is out of range")]
    [InlineData("--frames 0", "greater than 0")]
    [InlineData("--width -3", "greater than 0")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene --headless", "needs a value")]
    public void BadOptionsGiveAClearError(string line, string expected)
    {
        // Splitting at each space means no value in the rows can hold one.
        var r = GameCommandLine.Parse(line.Split(' '));
        // A refused line yields no options at all, so a caller cannot start with half of them.
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    /// <summary>
    /// --car alone implies the Arena scene, and naming that same scene beside it is no conflict;
    /// only another scene is refused.
    /// </summary>
    [Theory]
    [InlineData("--car Van")]
    [InlineData("--scene Arena --car Van")]
    public void CarStartsTheArenaWithThatCar(string line)
    {
        var r = GameCommandLine.Parse(line.Split(' '));
        Assert.Equal((GameCommandLine.ArenaScene, "Van"), (r.Options!.Scene, r.Car));
    }

    [Fact]
    public void HelpVersionAndDefaults()
    {
        Assert.True(GameCommandLine.Parse(["--help"]).Help);
        Assert.True(GameCommandLine.Parse(["--version"]).Version);
        var o = GameCommandLine.Parse([]).Options!;
        // Frames is null by default, which keeps "no limit given" apart from a number; 0 is
        // refused as a value.
        Assert.Equal((1280, 720, false, (int?)null), (o.Width, o.Height, o.Headless, o.Frames));
    }

    /// <summary>
    /// Bars separate fragments that must each appear, in no fixed order. Code 2 goes with a refused
    /// command line and 0 with an answered request.
    /// </summary>
    [Theory]
    [InlineData("--bogus", 2, "", "loft: Unknown option '--bogus'.|Run with --help")]
    [InlineData("--frames", 2, "", "loft: --frames needs a number.|Run with --help")]
    [InlineData("--headless --scene Nowhere", 2, "", "loft: there is no scene 'Nowhere'. Scenes: Boot, Menu, Arena, Designer")]
    [InlineData("--version", 0, "Loft 0.1.0", "")]
    [InlineData("--help", 0, "--list-scenes", "")]
    [InlineData("--list-scenes", 0, "Boot|Menu|Arena|Designer|Sandbox|RoadDemo", "")]
    public void TheProgramAnswersWithItsExitCodeAndItsOwnWords(string line, int code, string output, string error)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, GameRunner.RunCommandLine(line.Split(' '), stdout, stderr));
        foreach (var part in output.Split('|', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(part, stdout.ToString());
        foreach (var part in error.Split('|', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains(part, stderr.ToString());
        // An answered request must leave the error stream empty. For the refusals, output is
        // empty, so nothing is checked on the standard stream.
        if (error.Length == 0)
            Assert.Equal("", stderr.ToString());
    }

    /// <summary>
    /// Without a display the code is 3, distinct from the 2 of a bad command line, so a script can
    /// tell the two apart.
    /// </summary>
    [Fact]
    public void NoDisplayIsExitCodeThreeWithTheVirtualDisplayHintOnce()
    {
        var stderr = new StringWriter();
        Assert.Equal(3, ExitCodes.ReportNoDisplay(stderr, "there is no display"));
        var text = stderr.ToString();
        Assert.Contains("there is no display", text);
        // Splitting at the word gives one piece more than it occurs: two pieces mean the hint is
        // there exactly once.
        Assert.Equal(1, text.Split("xvfb-run").Length - 1);
        Assert.Contains("--headless", text);
    }
}
