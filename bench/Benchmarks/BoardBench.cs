using System.Diagnostics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Zelvan;

namespace Fivefold.Benchmarks;

/// <summary>
/// Board figures: the whole-board group search beside a plain flood fill over an int grid, one full
/// swap turn computed headless, and headless bot throughput on the board and on the rules model alone. Options: --bot-swaps=N (default 3000), --bot-seed=S (default 1).
/// </summary>
public sealed class BoardBench : IBench
{
    public string Name => "board";

    private static readonly int[,] Grid =
    {
        { 1, 2, 3, 4, 1 },
        { 2, 2, 4, 1, 3 },
        { 3, 1, 1, 3, 2 },
        { -10, 4, 1, 2, 2 },
        { 2, 3, 4, 4, 2 },
    };

    /// <summary>A board without groups where dragging (1, 2) down makes a line of three 5s.</summary>
    private static readonly int[,] TurnGrid =
    {
        { 1, 2, 3, 4, 1 },
        { 2, 3, 5, 1, 3 },
        { 5, 5, 4, 3, 2 },
        { 1, 4, 1, 2, 4 },
        { 2, 3, 4, 1, 2 },
    };

    public void Run(string[] args)
    {
        var botSwaps = 3000;
        var botSeed = 1;
        foreach (var a in args)
        {
            if (a.StartsWith("--bot-swaps=", StringComparison.Ordinal)) botSwaps = int.Parse(a["--bot-swaps=".Length..], System.Globalization.CultureInfo.InvariantCulture);
            if (a.StartsWith("--bot-seed=", StringComparison.Ordinal)) botSeed = int.Parse(a["--bot-seed=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        }

        var world = new World(new HeadlessBackend(), 1);
        var board = BoardView.BuildScreen(world);
        world.Step();
        board.loadFixedBoard(Grid);

        const int iterations = 200_000;
        var groups = 0;
        for (var i = 0; i < 20_000; i++) groups = board.searchEntireBoard();
        // A first full round only warms up (the runtime compiles hot code again once it has run a while).
        measure(iterations, () => board.searchEntireBoard());
        var (searchNs, searchBytes) = measure(iterations, () => board.searchEntireBoard());

        var model = new BoardModel(new WorldBoardRandom(new GameRandom(1)));
        model.loadNumbers(Grid);
        for (var i = 0; i < 20_000; i++) model.searchEntireBoard();
        measure(iterations, () => model.searchEntireBoard());
        var (modelNs, modelBytes) = measure(iterations, () => model.searchEntireBoard());

        var plainGroups = 0;
        for (var i = 0; i < 20_000; i++) plainGroups = PlainFloodFill.countGroups(Grid);
        measure(iterations, () => PlainFloodFill.countGroups(Grid));
        var (plainNs, plainBytes) = measure(iterations, () => PlainFloodFill.countGroups(Grid));

        Console.WriteLine($"group search (board, {groups} groups): {searchNs:F0} ns/search, {searchBytes:F2} bytes/search");
        Console.WriteLine($"group search (rules model alone): {modelNs:F0} ns/search, {modelBytes:F2} bytes/search");
        Console.WriteLine($"plain flood fill int[5,5] ({plainGroups} groups): {plainNs:F0} ns/search, {plainBytes:F2} bytes/search");
        Console.WriteLine($"ratio board/plain: {searchNs / plainNs:F2}");


        // One complete swap turn: the swap, merges, drops, refills and cascade, stepped headless at 60 frames a second.
        board.clearListMergingCells();
        var turns = 0;
        long turnBytes = 0;
        var turnWatch = new Stopwatch();
        for (var i = 0; i < 60; i++)
        {
            board.loadFixedBoard(TurnGrid);
            board.lifeController!.setLife(LifeController.FULL_LIFE);
            var before = GC.GetAllocatedBytesForCurrentThread();
            turnWatch.Start();
            board.swapCell(board.getCellAtIndex(1, 2)!, SwapDirection.Down);
            var frames = 0;
            while (!board.isStateIdle() && frames++ < 60 * 60) world.Step();
            turnWatch.Stop();
            if (i >= 10)
            {
                turns++;
                turnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else turnWatch.Reset();
        }
        Console.WriteLine($"swap turn headless: {turnWatch.Elapsed.TotalMilliseconds / turns:F2} ms/turn, {turnBytes / turns} bytes/turn");
        foreach (var root in world.Roots.ToList()) root.DestroyImmediate();

        var botWorld = new World(new HeadlessBackend(), botSeed);
        var bot = new BoardBot(botWorld, TextWriter.Null);
        var watch = Stopwatch.StartNew();
        var exit = bot.play(botSwaps, headless: true);
        watch.Stop();
        var botSeconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"bot headless: {botSwaps} swaps in {watch.Elapsed.TotalSeconds:F2} s = {botSwaps / watch.Elapsed.TotalSeconds:F0} swaps/s (exit {exit}, merges {bot.merges}, games {bot.games})");

        // The same kind of play on the rules model alone: no cells, no clock, no frames.
        var modelSwaps = Math.Max(botSwaps, 200_000);
        var rules = new GameRandom(botSeed);
        new ModelBot(rules, new WorldBoardRandom(rules)).play(2000);
        var modelBot = new ModelBot(rules, new WorldBoardRandom(rules));
        watch.Restart();
        var broken = modelBot.play(modelSwaps);
        watch.Stop();
        var modelRate = modelSwaps / watch.Elapsed.TotalSeconds;
        Console.WriteLine($"bot on the rules model: {modelSwaps} swaps in {watch.Elapsed.TotalSeconds:F2} s = {modelRate:F0} swaps/s ({broken ?? "invariants held"}, merges {modelBot.merges}, games {modelBot.games}); {modelRate / (botSwaps / botSeconds):F0} x the board bot");
    }

    private static (double ns, double bytes) measure(int iterations, Func<int> body)
    {
        var sink = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) sink += body();
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(sink);
        return (watch.Elapsed.TotalMilliseconds * 1e6 / iterations, (double)bytes / iterations);
    }
}

/// <summary>
/// The same group search (bottom-right first, numbered cells joining equal numbers and wild cells, an
/// undecided wild start probing for a pair, small groups releasing their wild cells, paths as digits)
/// written as a bare flood fill over an int grid with stack buffers.
/// </summary>
internal static class PlainFloodFill
{
    public static int countGroups(int[,] grid)
    {
        Span<bool> seen = stackalloc bool[25];
        Span<int> wild = stackalloc int[25];
        Span<int> members = stackalloc int[25];
        Span<long> paths = stackalloc long[25];
        var groups = 0;
        for (var start = 24; start >= 0; start--)
        {
            if (seen[start]) continue;
            seen[start] = true;
            var count = 0;
            members[count] = start;
            paths[count++] = 0;
            for (var head = 0; head < count; head++)
            {
                var at = members[head];
                int r = at / 5, c = at % 5;
                var v = grid[r, c];
                if (v < 0 && wild[at] == 0)
                {
                    count = probe(grid, seen, wild, members, paths, count, at, paths[head]);
                    continue;
                }
                var k = v < 0 ? wild[at] : v;
                count = visit(grid, seen, wild, members, paths, count, r - 1, c, k, paths[head] * 10 + 3);
                count = visit(grid, seen, wild, members, paths, count, r + 1, c, k, paths[head] * 10 + 4);
                count = visit(grid, seen, wild, members, paths, count, r, c - 1, k, paths[head] * 10 + 1);
                count = visit(grid, seen, wild, members, paths, count, r, c + 1, k, paths[head] * 10 + 2);
            }
            if (count >= 3)
            {
                groups++;
                continue;
            }
            for (var i = 0; i < count; i++)
            {
                var m = members[i];
                if (grid[m / 5, m % 5] < 0)
                {
                    wild[m] = 0;
                    seen[m] = false;
                }
            }
        }
        return groups;
    }

    private static int visit(int[,] grid, Span<bool> seen, Span<int> wild, Span<int> members, Span<long> paths, int count, int r, int c, int k, long path)
    {
        if ((uint)r > 4 || (uint)c > 4) return count;
        var n = r * 5 + c;
        if (seen[n]) return count;
        var nv = grid[r, c];
        if (nv < 0) wild[n] = k;
        else if (nv != k) return count;
        seen[n] = true;
        members[count] = n;
        paths[count] = path;
        return count + 1;
    }

    private static int probe(int[,] grid, Span<bool> seen, Span<int> wild, Span<int> members, Span<long> paths, int count, int at, long path)
    {
        int r = at / 5, c = at % 5;
        ReadOnlySpan<int> dr = [0, 0, -1, 1];
        ReadOnlySpan<int> dc = [-1, 1, 0, 0];
        ReadOnlySpan<int> digit = [1, 2, 3, 4];
        ReadOnlySpan<int> ar = [-1, 1, 0, 0];
        ReadOnlySpan<int> ac = [0, 0, -1, 1];
        ReadOnlySpan<int> adigit = [3, 4, 1, 2];
        for (var d = 0; d < 4; d++)
        {
            int nr = r + dr[d], nc = c + dc[d];
            if ((uint)nr > 4 || (uint)nc > 4) continue;
            var n = nr * 5 + nc;
            var nv = grid[nr, nc];
            for (var e = 0; e < 4; e++)
            {
                int xr = nr + ar[e], xc = nc + ac[e];
                if ((uint)xr > 4 || (uint)xc > 4) continue;
                var a = xr * 5 + xc;
                if (seen[a]) continue;
                var av = grid[xr, xc];
                int value;
                if (nv >= 0 && av >= 0)
                {
                    if (nv != av) continue;
                    value = nv;
                }
                else if (nv < 0 && av >= 0) { wild[n] = av; value = av; }
                else if (nv >= 0) { wild[a] = nv; value = nv; }
                else continue;
                wild[at] = value;
                var np = path * 10 + digit[d];
                members[count] = n;
                paths[count++] = np;
                members[count] = a;
                paths[count++] = np * 10 + adigit[e];
                seen[n] = true;
                seen[a] = true;
                return count;
            }
        }
        return count;
    }
}
