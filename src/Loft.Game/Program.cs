/*
 * Passes the arguments and console streams to GameRunner, returning its exit code.
 */
namespace Loft.Game;

static class Program
{
    static int Main(string[] args) => GameRunner.RunCommandLine(args, Console.Out, Console.Error);
}
