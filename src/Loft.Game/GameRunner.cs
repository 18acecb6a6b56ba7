using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Raylib;
using Loft.Game.Content;

namespace Loft.Game;

/// <summary>Starts the game in the host the options ask for, on the scene they name.</summary>
public static class GameRunner
{
    /// <summary>Frames a headless run steps when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 300;

    public static int Run(HostOptions options)
    {
        options = options with { LogFile = options.LogFile ?? Path.Combine(HostOptions.DataFolder, "loft.log") };
        if (options.Scene is not null && !GameScenes.Names.Contains(options.Scene))
        {
            Console.Error.WriteLine($"loft: there is no scene '{options.Scene}'. Scenes: {string.Join(", ", GameScenes.Names)}.");
            return 2;
        }
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    static int RunHeadless(HostOptions options)
    {
        using var host = new HeadlessHost(options);
        var scene = Start(host, options);
        var frames = options.Frames ?? DefaultHeadlessFrames;
        host.Step(frames, 1f / 60f);
        var errors = host.Logger.Lines.Count(l => l.Level == LogLevel.Error);
        var warnings = host.Logger.Lines.Count(l => l.Level == LogLevel.Warning);
        Console.WriteLine($"Ran {host.Clock.FrameCount} frames of '{scene}' headless: {host.Scenes.ActiveScene.ObjectCount} objects in '{host.Scenes.ActiveScene.Name}', {errors} errors, {warnings} warnings.");
        return errors == 0 ? 0 : 1;
    }

    static int RunWindowed(HostOptions options)
    {
        if (!WindowedHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine($"loft: {reason}");
            Console.Error.WriteLine("Run it under a virtual display: xvfb-run -s \"-screen 0 1280x720x24\" dotnet run --project src/Loft.Game -- [options]");
            Console.Error.WriteLine("or without a window: dotnet run --project src/Loft.Game -- --headless");
            return 3;
        }
        using var host = new WindowedHost(options);
        Start(host, options);
        return host.Run();
    }

    static string Start(GameHost host, HostOptions options)
    {
        GameScenes.Register(host.Scenes);
        var def = options.Scene is null ? host.Scenes.BuildList[0] : host.Scenes.GetDefinition(options.Scene)!;
        host.Scenes.LoadNow(def);
        Shell.GameShell.Install(host);
        return def.Name;
    }
}
