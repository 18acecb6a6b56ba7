/*
 * Checks axes and buttons that code, such as on-screen controls, writes by name, and how they
 * combine with the keyboard axes. VirtualInput keeps one record per name, and Input adds that
 * record's value to a key axis of the same name. Writes are seen at once, while the down and up
 * edges of a button last until the host steps.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Tests.Input;

using Loft.Engine.Input;

public class VirtualInputTests
{
    [Fact]
    public void RegisteringANameTwiceLogsAndReturnsTheExistingAxis()
    {
        using var host = new HeadlessHost();
        var first = VirtualInput.RegisterAxis("Horizontal");
        var second = VirtualInput.RegisterAxis("Horizontal");
        Assert.Same(first, second);
        // Registering by name hands back the existing axis, while registering an object can only
        // refuse with false. Each attempt logs, hence two errors.
        Assert.False(VirtualInput.RegisterAxis(new VirtualAxis("Horizontal")));
        Assert.Equal(2, host.Logger.Count(LogLevel.Error, "'Horizontal' is already registered"));
    }

    [Fact]
    public void VirtualAxisIsAddedToTheKeyAxisOfTheSameName()
    {
        using var host = new HeadlessHost();
        var axis = new VirtualAxis("Horizontal");
        Assert.True(VirtualInput.RegisterAxis(axis));
        axis.Update(0.4f);
        host.Step();
        Assert.Equal(0.4f, Input.GetAxis("Horizontal"), 5);

        host.PressKey(KeyCode.D);
        host.Step(60);
        // The key alone has reached 1, and 1 + 0.4 is cut back to 1.
        Assert.Equal(1f, Input.GetAxis("Horizontal")); // kept within -1..1
        axis.Update(-0.5f);
        // Read without a step: 1 from the key plus the fresh -0.5.
        Assert.Equal(0.5f, Input.GetAxisRaw("Horizontal"), 5);

        axis.Remove();
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        // Removing the virtual axis leaves the key's own share.
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void ControlsSharingAnAxisLeaveTheLastValueWritten()
    {
        using var host = new HeadlessHost();
        // Two on-screen buttons, +1 and -1, on one axis: the second finds the first one's record.
        var right = VirtualInput.RegisterAxis("Steer");
        var left = VirtualInput.FindAxis("Steer")!;
        Assert.Same(right, left);
        right.Update(1f);
        left.Update(-1f);
        // The last write replaces the first; the two aren't summed to 0.
        Assert.Equal(-1f, Input.GetAxis("Steer"));
        VirtualInput.SetAxisZero("Steer");
        Assert.Equal(0f, VirtualInput.GetAxis("Steer"));

        // Unregistering through either unregisters it for both.
        left.Remove();
        Assert.False(right.IsRegistered);
        // No key axis is called Steer, so once the virtual one is gone the name is unknown to
        // Input: it reads 0 and logs.
        Assert.Equal(0f, Input.GetAxis("Steer"));
        Assert.True(host.Logger.Contains(LogLevel.Error, "'Steer' is not set up"));
        VirtualInput.SetAxis("Steer", 1f);
        Assert.True(host.Logger.Contains(LogLevel.Error, "Virtual axis 'Steer' is not registered"));
    }

    [Fact]
    public void VirtualButtonDownAndUpHoldForTheFrameTheyHappenIn()
    {
        using var host = new HeadlessHost();
        host.Step();
        VirtualInput.RegisterButton("Fire");
        // The edge is visible right after the call, before any step, and ends with the next one
        // while the button stays held.
        VirtualInput.SetButtonDown("Fire");
        Assert.True(VirtualInput.GetButtonDown("Fire") && VirtualInput.GetButton("Fire"));
        host.Step();
        Assert.True(!VirtualInput.GetButtonDown("Fire") && VirtualInput.GetButton("Fire"));
        VirtualInput.SetButtonUp("Fire");
        Assert.True(VirtualInput.GetButtonUp("Fire") && !VirtualInput.GetButton("Fire"));
        host.Step();
        Assert.False(VirtualInput.GetButtonUp("Fire"));
    }
}
