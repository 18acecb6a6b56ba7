/*
 * Runs a private X server for a test. Start launches Xvfb, waits for the display number it prints
 * and wraps both in an object whose Name can serve as DISPLAY; disposing that object ends the
 * server.
 */
using System.Diagnostics;

namespace Loft.Engine.Raylib.Tests;

/// <summary>An Xvfb on a free display number (it picks one and says which), ended on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    static readonly string[] CommonArguments = ["-displayfd", "1", "-screen", "0", "800x700x24", "-nolisten", "tcp"];

    readonly Process process;

    VirtualDisplay(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in CommonArguments.Concat(arguments))
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new SkipException("Xvfb is not installed");
        }
        // Standard error is read and thrown away, so that a full pipe cannot block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        // The line is null when the server exits without printing a number; that and a 20 second
        // silence both count as failure.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number)
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not say its display number");
        }
        return new VirtualDisplay(process, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Waiting matters: DisplayCheckTests expects the display not to answer straight after
            // dispose.
            process.WaitForExit();
        }
        process.Dispose();
    }
}
