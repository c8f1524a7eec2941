using Fivefold.Engine;
using Fivefold.Engine.Rendering;

namespace Zelvan;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Fivefold: {error}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        GameHost.useStartupProfile = true;
        return GameHost.Run(options);
    }
}
