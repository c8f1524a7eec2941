using System.Reflection;

namespace Fivefold.Benchmarks;

/// <summary>One benchmark of the harness: runs its measurements and prints its figures.</summary>
public interface IBench
{
    /// <summary>Short name used on the command line, e.g. "storage".</summary>
    string Name { get; }

    /// <summary>Runs the measurements and writes one line per figure to standard output.</summary>
    void Run(string[] args);
}

/// <summary>
/// Whole-process benchmark harness: `dotnet run -c Release --project bench/Benchmarks -- [name ...]`
/// runs every benchmark (or the named ones) and prints their figures.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == ScreenBench.ChildFlag) return ScreenBench.ChildMain(args);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        var wanted = args.Where(a => !a.StartsWith("--")).ToHashSet();
        var unknown = wanted.Where(w => benches.All(b => b.Name != w)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)} (known: {string.Join(", ", benches.Select(b => b.Name))})");
            return 2;
        }
        foreach (var b in benches.Where(b => wanted.Count == 0 || wanted.Contains(b.Name)))
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(args);
        }
        return 0;
    }
}
