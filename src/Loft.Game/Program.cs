using Loft.Engine.Hosting;
using Loft.Game.Content;

namespace Loft.Game;

static class Program
{
    static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Version)
        {
            Console.WriteLine($"Loft {CommandLine.VersionText}");
            return 0;
        }
        if (parsed.Options is null)
        {
            Console.Error.WriteLine($"loft: {parsed.Error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (parsed.ListScenes)
        {
            foreach (var name in GameScenes.Names)
                Console.WriteLine(name);
            return 0;
        }
        return GameRunner.Run(parsed.Options with { LogToConsole = true });
    }
}
