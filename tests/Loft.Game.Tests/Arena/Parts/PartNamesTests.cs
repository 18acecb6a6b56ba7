/*
 * Pins down how node names of car models are sorted into part kinds, and how the kinds found are
 * summed up in a line of text. Both methods are called directly, with no scene or host.
 */
using Loft.Game.Arena.Parts;

namespace Loft.Game.Tests.Arena.Parts;

public sealed class PartNamesTests
{
    /// <summary>
    /// Where a name holds two kinds, the more specific one wins: "DoorMirrorLeft" is a mirror and
    /// "Door_Window_FL" is glass, not doors. Matching respects word starts, so "Trim" does not
    /// count as "rim". Null, empty and unknown names fall back to Body.
    /// </summary>
    [Theory]
    [InlineData("Door_FL", PartKind.Door)]
    [InlineData("left-front DOOR", PartKind.Door)]
    [InlineData("RearLeftDoor.001", PartKind.Door)]
    [InlineData("Hood", PartKind.Bonnet)]
    [InlineData("bonnet_main", PartKind.Bonnet)]
    [InlineData("Trunk Lid", PartKind.Boot)]
    [InlineData("BOOT", PartKind.Boot)]
    [InlineData("bumper_rear", PartKind.Bumper)]
    [InlineData("FrontBumper", PartKind.Bumper)]
    [InlineData("Fender.L", PartKind.Fender)]
    [InlineData("mirror_R", PartKind.Mirror)]
    [InlineData("DoorMirrorLeft", PartKind.Mirror)]
    [InlineData("Wheel_RR", PartKind.Wheel)]
    [InlineData("tyre3", PartKind.Wheel)]
    [InlineData("Tires", PartKind.Wheel)]
    [InlineData("rim.002", PartKind.Wheel)]
    [InlineData("Windshield", PartKind.Glass)]
    [InlineData("WINDSCREEN", PartKind.Glass)]
    [InlineData("WindScreen", PartKind.Glass)]
    [InlineData("rearWindow", PartKind.Glass)]
    [InlineData("Door_Window_FL", PartKind.Glass)]
    [InlineData("glass", PartKind.Glass)]
    [InlineData("HeadLight_L", PartKind.Light)]
    [InlineData("taillights", PartKind.Light)]
    [InlineData("Lamp01", PartKind.Light)]
    [InlineData("body", PartKind.Body)]
    [InlineData("DoorTrim", PartKind.Door)]
    [InlineData("Trim", PartKind.Body)]
    [InlineData("Chassis", PartKind.Body)]
    [InlineData("", PartKind.Body)]
    [InlineData(null, PartKind.Body)]
    [InlineData("Kapı", PartKind.Body)]
    [InlineData("__--..42", PartKind.Body)]
    public void NodeNamesAreRecognisedInAnyCaseAndJoin(string? name, PartKind expected) => Assert.Equal(expected, PartNames.Classify(name));

    [Fact]
    public void AVeryLongNameIsLookedAtOnlyUpToItsLimit()
    {
        Assert.Equal(PartKind.Door, PartNames.Classify("door" + new string('x', 100_000)));
        // Here "door" starts just past the limit and goes unseen, while above it stands at the
        // front and is found.
        Assert.Equal(PartKind.Body, PartNames.Classify(new string('x', PartNames.MaxNameLength) + "door"));
    }

    [Fact]
    public void TheReportCountsWhatWasRecognised()
    {
        // The order of the text does not follow the input, which starts with a wheel; body parts
        // are left out, and one glass reads as a singular "window".
        Assert.Equal("1 window, 2 doors, 4 wheels", PartNames.Recognised([PartKind.Wheel, PartKind.Door, PartKind.Body, PartKind.Glass, PartKind.Wheel, PartKind.Door, PartKind.Wheel, PartKind.Wheel]));
        // With nothing but body parts, or no parts, the result is null and not an empty text.
        Assert.Null(PartNames.Recognised([PartKind.Body, PartKind.Body]));
        Assert.Null(PartNames.Recognised([]));
    }
}
