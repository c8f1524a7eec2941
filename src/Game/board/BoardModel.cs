namespace Zelvan;

/// <summary>
/// The board's rules over the 5 x 5 numbers alone, with no cells, no clock and no drawing: a swap,
/// a cascade or a blast returns what happened as a <see cref="TurnResult"/> (groups merged with
/// their paths, new cells, drops, refills, blasters, points, lives and events, in order). Every
/// draw goes through <see cref="random"/> in the same order as on the game screen, so a seeded
/// source replays the same game on either.
/// </summary>
public sealed class BoardModel
{
    private const int SIZE_Y = GameController.BOARD_SIZE_Y;
    private const int SIZE_X = GameController.BOARD_SIZE_X;

    /// <summary>numbers[row, col]; 0 is an empty slot; negative numbers are wild.</summary>
    public readonly int[,] numbers = new int[SIZE_Y, SIZE_X];

    /// <summary>
    /// The number each wild cell stands for (0 = undecided), moving with its cell. A search that
    /// found a group leaves it set, as the board's cells keep theirs; new cells start at 0.
    /// </summary>
    public readonly int[,] wildCheckingNumbers = new int[SIZE_Y, SIZE_X];

    public IBoardRandom random;

    public int score;
    public int lives = LifeController.FULL_LIFE;
    public int currentReached = GameController.INITIAL_CURRENT_REACH;
    public int currentSpawnRange = Difficulty.getSpawnRange(GameController.INITIAL_CURRENT_REACH);
    public int swapCount;
    public int mergeStreak;
    public int continouslyChainCount;
    public float durationMultiply = 1f;
    public CellState cellState = CellState.Idle;

    /// <summary>Merged groups left before the next blaster may appear (the blasters' breaking range).</summary>
    public int currentBreakingRange = CrossBlasterMeta.MIN_BREAKING_RANGE;

    /// <summary>Cross blaster markers waiting on the board, in creation order.</summary>
    public readonly List<(int row, int col)> crossBlasters = new();

    /// <summary>The numbers whose one-cell blasters wait to fire, in creation order.</summary>
    public readonly List<int> oneCellBlasters = new();

    /// <summary>False for a board without blasters: its merges then roll no blaster chance.</summary>
    public bool hasBlasters = true;

    /// <summary>True when the board last came to rest through a whole-board search that found nothing.</summary>
    public bool restsAfterFullSearch;

    public BoardModel(IBoardRandom random) => this.random = random;

    // ----- set-up -----

    /// <summary>
    /// A new game's board and counters: numbers drawn row by row, each drawn again while it equals
    /// its left or upper neighbour; no merge check runs on it.
    /// </summary>
    public void setUpNewBoard()
    {
        resetCounters();
        for (var row = 0; row < SIZE_Y; row++)
        {
            for (var col = 0; col < SIZE_X; col++)
            {
                int number;
                do number = getRandomCellNumber();
                while ((col > 0 && numbers[row, col - 1] == number) || (row > 0 && numbers[row - 1, col] == number));
                numbers[row, col] = number;
                wildCheckingNumbers[row, col] = 0;
            }
        }
    }

    /// <summary>Counters of a new game (the numbers are left as they are).</summary>
    public void resetCounters()
    {
        score = 0;
        lives = LifeController.FULL_LIFE;
        currentReached = GameController.INITIAL_CURRENT_REACH;
        currentSpawnRange = Difficulty.getSpawnRange(currentReached);
        swapCount = 0;
        mergeStreak = 0;
        continouslyChainCount = 0;
        durationMultiply = 1f;
        currentBreakingRange = CrossBlasterMeta.MIN_BREAKING_RANGE;
        crossBlasters.Clear();
        oneCellBlasters.Clear();
        restsAfterFullSearch = false;
        cellState = CellState.Idle;
    }

    /// <summary>Lays out given numbers (0 leaves a slot empty); every wild cell starts undecided.</summary>
    public void loadNumbers(int[,] grid)
    {
        for (var row = 0; row < SIZE_Y; row++)
        {
            for (var col = 0; col < SIZE_X; col++)
            {
                numbers[row, col] = grid[row, col];
                wildCheckingNumbers[row, col] = 0;
            }
        }
        restsAfterFullSearch = false;
    }

    /// <summary>Makes this model an exact copy of <paramref name="other"/> (its random source stays this model's own).</summary>
    public void copyFrom(BoardModel other)
    {
        Array.Copy(other.numbers, numbers, numbers.Length);
        Array.Copy(other.wildCheckingNumbers, wildCheckingNumbers, wildCheckingNumbers.Length);
        score = other.score;
        lives = other.lives;
        currentReached = other.currentReached;
        currentSpawnRange = other.currentSpawnRange;
        swapCount = other.swapCount;
        mergeStreak = other.mergeStreak;
        continouslyChainCount = other.continouslyChainCount;
        durationMultiply = other.durationMultiply;
        cellState = other.cellState;
        currentBreakingRange = other.currentBreakingRange;
        crossBlasters.Clear();
        crossBlasters.AddRange(other.crossBlasters);
        oneCellBlasters.Clear();
        oneCellBlasters.AddRange(other.oneCellBlasters);
        restsAfterFullSearch = other.restsAfterFullSearch;
    }

    public bool isWild(int row, int col) => numbers[row, col] < 0;

    // ----- turns -----

    /// <summary>
    /// The player swaps the cell at (row, col) with its neighbour in <paramref name="direction"/>; the
    /// whole turn runs to its end: merges, drops, refills, cascades and blasters, or the lost life.
    /// A refused swap returns a result that is not accepted and changes nothing.
    /// </summary>
    public TurnResult swap(int row, int col, SwapDirection direction)
    {
        var turn = new TurnResult();
        var (tr, tc) = GameController.step(row, col, direction);
        if (cellState != CellState.Idle || !inside(row, col) || !inside(tr, tc) || numbers[row, col] == 0 || numbers[tr, tc] == 0)
        {
            turn.accepted = false;
            return turn;
        }
        continouslyChainCount = 0;
        cellState = CellState.Moving;
        (numbers[row, col], numbers[tr, tc]) = (numbers[tr, tc], numbers[row, col]);
        (wildCheckingNumbers[row, col], wildCheckingNumbers[tr, tc]) = (wildCheckingNumbers[tr, tc], wildCheckingNumbers[row, col]);
        swapCount++;
        var swap = new SwapStep(row, col, tr, tc);
        swap.events.Add(new BoardRuleEvent(BoardRuleEventKind.SwapStarted));
        turn.steps.Add(swap);

        // The moved cell's new slot is searched first, then the displaced cell's.
        beginSearch();
        findGroup(tr, tc);
        findGroup(row, col);
        if (_groups.Count == 0)
        {
            failedSwap(turn);
            return turn;
        }
        mergeAndCascade(turn, fromCross: false);
        return turn;
    }

    /// <summary>
    /// The whole-board check a booster or another outside change asks for: whatever matches merges
    /// and cascades; with nothing to merge, waiting blasters fire; then the chain ends.
    /// </summary>
    public TurnResult cascade()
    {
        var turn = new TurnResult();
        checkEntireBoard(turn);
        return turn;
    }

    /// <summary>
    /// The progress bar's reward: every cell with the lowest positive number is shot away for its
    /// number in points and one diamond; the board drops and refills, and when it is idle whatever the
    /// refill lined up merges as a chain of its own.
    /// </summary>
    public TurnResult blastLowestCells()
    {
        var turn = new TurnResult();
        var targets = lowestCells().ConvertAll(t => new BlastTarget(t.row, t.col, numbers[t.row, t.col], numbers[t.row, t.col], 1));
        var step = new LowestCellBlastStep(targets);
        foreach (var t in targets)
        {
            numbers[t.row, t.col] = 0;
            wildCheckingNumbers[t.row, t.col] = 0;
        }
        foreach (var t in targets)
        {
            addScore(turn, step, t.points);
            addDiamonds(turn, step, t.diamonds);
        }
        turn.steps.Add(step);
        dropCellsDown(turn);
        if (cellState != CellState.Idle) return turn;
        beginSearch();
        searchEntireBoard();
        if (_groups.Count == 0)
        {
            restsAfterFullSearch = true;
            return turn;
        }
        cellState = CellState.Moving;
        mergeAndCascade(turn, fromCross: false);
        return turn;
    }

    /// <summary>
    /// A booster used on the cell at (row, col) (any cell for a rearrange), as a turn of its own: the
    /// booster's change, then the whole-board check. Upgrade raises a cell by one (a wild cell becomes
    /// the highest number so far); DestroyOne shoots the cell away for points and diamonds and drops;
    /// Rearrange shuffles every slot with a slot drawn over the whole grid.
    /// </summary>
    public TurnResult useBooster(BoosterType type, int row, int col)
    {
        var turn = new TurnResult();
        cellState = CellState.Moving;
        switch (type)
        {
            case BoosterType.Upgrade:
                {
                    var newNumber = upgradedNumber(row, col);
                    var step = new BoosterStep(type, row, col, newNumber);
                    processReached(turn, step, newNumber);
                    numbers[row, col] = newNumber;
                    wildCheckingNumbers[row, col] = 0;
                    turn.steps.Add(step);
                    break;
                }
            case BoosterType.Rearrange:
                {
                    const int total = SIZE_X * SIZE_Y;
                    var from = drawRearrangement();
                    var n = (int[,])numbers.Clone();
                    var w = (int[,])wildCheckingNumbers.Clone();
                    for (var i = 0; i < total; i++)
                    {
                        numbers[i / SIZE_X, i % SIZE_X] = n[from[i] / SIZE_X, from[i] % SIZE_X];
                        wildCheckingNumbers[i / SIZE_X, i % SIZE_X] = w[from[i] / SIZE_X, from[i] % SIZE_X];
                    }
                    turn.steps.Add(new BoosterStep(type, -1, -1, 0) { cameFrom = from });
                    break;
                }
            case BoosterType.DestroyOne:
                {
                    var number = numbers[row, col];
                    var points = pointsOf(number, wildCheckingNumbers[row, col]);
                    numbers[row, col] = 0;
                    wildCheckingNumbers[row, col] = 0;
                    var diamonds = rollDestroyDiamonds();
                    var step = new BoosterStep(type, row, col, 0) { destroyed = new BlastTarget(row, col, number, points, diamonds) };
                    addScore(turn, step, points);
                    addDiamonds(turn, step, diamonds);
                    turn.steps.Add(step);
                    dropCellsDown(turn);
                    break;
                }
        }
        checkEntireBoard(turn);
        return turn;
    }

    /// <summary>
    /// The cash feature turns the cell at (row, col) into a cash cell (any negative number). The board
    /// is not searched again, so it no longer rests on a whole-board search.
    /// </summary>
    public void setCashCell(int row, int col, int number)
    {
        numbers[row, col] = number;
        restsAfterFullSearch = false;
    }

    /// <summary>A swap that merged nothing: one life less; with none left the game is over and the board stays locked.</summary>
    public FailedSwapStep failedSwap(TurnResult turn)
    {
        var step = new FailedSwapStep(lives - 1 <= 0);
        changeLives(turn, step, -1);
        turn.steps.Add(step);
        if (lives <= 0)
        {
            turn.gameOver = true;
            return step;
        }
        cellState = CellState.Idle;
        restsAfterFullSearch = false;
        step.events.Add(new BoardRuleEvent(BoardRuleEventKind.SwapEnded));
        return step;
    }

    /// <summary>Merges the groups found, then drops, refills and checks the whole board until it rests.</summary>
    private void mergeAndCascade(TurnResult turn, bool fromCross)
    {
        mergeUp(turn, fromCross);
        dropCellsDown(turn);
        checkEntireBoard(turn);
    }

    private void checkEntireBoard(TurnResult turn)
    {
        // Each pass either merges (and comes back here after its drop), fires blasters or ends the chain.
        while (true)
        {
            beginSearch();
            searchEntireBoard();
            if (_groups.Count > 0)
            {
                cellState = CellState.Moving;
                mergeUp(turn);
                dropCellsDown(turn);
                continue;
            }
            if (crossBlasters.Count > 0 || oneCellBlasters.Count > 0)
            {
                blast(turn);
                continue;
            }
            restsAfterFullSearch = true;
            cellState = CellState.Idle;
            durationMultiply = 1;
            var end = new ChainEndStep();
            end.events.Add(new BoardRuleEvent(BoardRuleEventKind.SwapEnded));
            turn.steps.Add(end);
            return;
        }
    }

    /// <summary>
    /// Fires every waiting blaster. The one-cell blasters pick their targets first and strike before
    /// the cross blasters gather their rows and columns, which therefore skip the emptied slots; the
    /// cross merge step (or, without cross blasters, the one-cell blasters) leads to the drop.
    /// </summary>
    private void blast(TurnResult turn)
    {
        var hadCross = crossBlasters.Count > 0;
        if (oneCellBlasters.Count > 0)
        {
            var targets = new List<BlastTarget>();
            for (var i = 0; i < oneCellBlasters.Count; i++)
            {
                var (row, col) = findLowestCell();
                if (row < 0) continue;
                var number = numbers[row, col];
                var points = pointsOf(number, wildCheckingNumbers[row, col]);
                targets.Add(new BlastTarget(row, col, number, points, 0));
                numbers[row, col] = 0;
                wildCheckingNumbers[row, col] = 0;
            }
            oneCellBlasters.Clear();
            var step = new OneCellBlastStep(targets);
            for (var i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                addScore(turn, step, t.points);
                var diamonds = rollDestroyDiamonds();
                targets[i] = t with { diamonds = diamonds };
                addDiamonds(turn, step, diamonds);
            }
            turn.steps.Add(step);
            if (!hadCross) dropCellsDown(turn);
        }
        if (!hadCross) return;
        var markers = new List<(int row, int col)>(crossBlasters);
        turn.steps.Add(new CrossBlastStep(markers));
        beginSearch();
        foreach (var (row, col) in markers) addCrossGroup(row, col);
        crossBlasters.Clear();
        cellState = CellState.Moving;
        if (_groups.Count > 0) mergeUp(turn, fromCross: true);
        dropCellsDown(turn);
    }

    /// <summary>The lowest-numbered cell, scanning bottom-right first; ties keep the first found. Wild cells count with their negative numbers.</summary>
    public (int row, int col) findLowestCell()
    {
        int bestRow = -1, bestCol = -1;
        for (var row = SIZE_Y - 1; row >= 0; row--)
        {
            for (var col = SIZE_X - 1; col >= 0; col--)
            {
                var n = numbers[row, col];
                if (n == 0) continue;
                if (bestRow < 0 || n < numbers[bestRow, bestCol]) (bestRow, bestCol) = (row, col);
            }
        }
        return (bestRow, bestCol);
    }

    /// <summary>Every cell showing the smallest positive number on the board, scanning bottom-right first.</summary>
    public List<(int row, int col)> lowestCells()
    {
        var lowest = int.MaxValue;
        foreach (var n in numbers)
        {
            if (n > 0 && n < lowest) lowest = n;
        }
        var result = new List<(int row, int col)>();
        for (var row = SIZE_Y - 1; row >= 0 && lowest != int.MaxValue; row--)
        {
            for (var col = SIZE_X - 1; col >= 0; col--)
            {
                if (numbers[row, col] == lowest) result.Add((row, col));
            }
        }
        return result;
    }

    /// <summary>What a cell scores when it is shot away: its number, or for a wild cell the number it stands for.</summary>
    public static int pointsOf(int number, int wildCheckingNumber) => number < 0 ? wildCheckingNumber : number;

    /// <summary>The diamonds a cell shot away by a one-cell blaster or the destroy booster pays.</summary>
    public int rollDestroyDiamonds() => random.range(3, 10);

    /// <summary>The number an upgrade gives the cell at (row, col): one more, or for a wild cell the highest number so far.</summary>
    public int upgradedNumber(int row, int col) => upgradeOf(numbers[row, col], currentReached);

    /// <summary>What an upgrade makes of <paramref name="number"/>: one more, or for a wild cell the highest number so far.</summary>
    public static int upgradeOf(int number, int currentReached) => number < 0 ? currentReached : number + 1;

    /// <summary>
    /// The rearrange draw: each slot in reading order swaps with a slot drawn over the whole grid.
    /// Returns, for each slot, the slot its cell came from (the grid itself is not changed).
    /// </summary>
    public int[] drawRearrangement()
    {
        const int total = SIZE_X * SIZE_Y;
        var from = new int[total];
        for (var i = 0; i < total; i++) from[i] = i;
        for (var i = 0; i < total; i++)
        {
            var j = random.range(0, total - 1);
            (from[i], from[j]) = (from[j], from[i]);
        }
        return from;
    }

    /// <summary>The cross group of a marker: its own cell, then the rays up, down, left and right (numbers do not matter).</summary>
    public void addCrossGroup(int row, int col)
    {
        var group = newGroup();
        if (numbers[row, col] != 0) group.Add(new Member(row * SIZE_X + col, 0));
        addRay(group, row, col, SwapDirection.Up);
        addRay(group, row, col, SwapDirection.Down);
        addRay(group, row, col, SwapDirection.Left);
        addRay(group, row, col, SwapDirection.Right);
        if (group.Count > 0) _groups.Add(group);
    }

    private void addRay(List<Member> group, int row, int col, SwapDirection dir)
    {
        long path = 0;
        var (r, c) = GameController.step(row, col, dir);
        while (inside(r, c))
        {
            if (numbers[r, c] != 0)
            {
                path = path * 10 + (int)dir;
                group.Add(new Member(r * SIZE_X + c, path));
            }
            (r, c) = GameController.step(r, c, dir);
        }
    }

    // ----- merge step -----

    /// <summary>Merges every group found into one cell of the next number at the group's first cell.</summary>
    public MergeStep mergeUp(TurnResult turn, bool fromCross = false)
    {
        var groups = new List<MergedGroup>(_groups.Count);
        var step = new MergeStep(groups, fromCross);
        var events = step.events;
        var points = processScoreOnMergeUp(turn, step);
        var dm = durationMultiply;
        var longest = 0f;
        foreach (var group in _groups)
        {
            var first = group[0].slot;
            int fRow = first / SIZE_X, fCol = first % SIZE_X;
            var v = numbers[fRow, fCol] < 0 ? wildCheckingNumbers[fRow, fCol] : numbers[fRow, fCol];
            var maxLength = 1;
            foreach (var m in group) maxLength = Math.Max(maxLength, MergingCell.digitCount(m.path));
            var members = new MergedMember[group.Count];
            for (var i = 0; i < group.Count; i++)
            {
                var m = group[i];
                int r = m.slot / SIZE_X, c = m.slot % SIZE_X;
                var n = numbers[r, c];
                members[i] = new MergedMember(r, c, m.path, n, n < 0 ? wildCheckingNumbers[r, c] : n);
            }
            var newNumber = v + 1;
            events.Add(new BoardRuleEvent(BoardRuleEventKind.MergeUpSingleChain, fRow, fCol, newNumber));
            var blaster = hasBlasters ? checkBlasterOnMergeUp(fRow, fCol, newNumber) : BlasterLeft.None;
            processReached(turn, step, newNumber);
            var delay = (maxLength * GameController.EXPLOSION_TIME_RANGE_PER_STEP + GameController.CELL_BLINK_DURATION + GameController.GAP_MERGE_DURATION) * dm;
            longest = Math.Max(longest, delay);
            groups.Add(new MergedGroup(members, newNumber, delay, blaster, maxLength));
        }
        events.Add(new BoardRuleEvent(BoardRuleEventKind.PerformMergeUp));
        // Every member leaves the grid; the new cells then take their first cells' slots.
        foreach (var g in groups)
        {
            foreach (var m in g.members)
            {
                numbers[m.row, m.col] = 0;
                wildCheckingNumbers[m.row, m.col] = 0;
            }
        }
        foreach (var g in groups)
        {
            numbers[g.row, g.col] = g.newNumber;
            wildCheckingNumbers[g.row, g.col] = 0;
        }
        step.points = points;
        step.dropDelay = longest + 0.1f * dm;
        turn.steps.Add(step);
        return step;
    }

    /// <summary>Points, lives and combo events of one merge step; returns the points.</summary>
    private int processScoreOnMergeUp(TurnResult turn, TurnStep step)
    {
        mergeStreak++;
        if (mergeStreak > GameController.COMBO_STREAK_TO_CHANGE_SPEED)
        {
            durationMultiply = Math.Clamp(durationMultiply + GameController.DURATION_MULTIPLY_CHANGE_PER_STEP, 0.6f, 1f);
        }
        var chainMerge = _groups.Count;
        continouslyChainCount += chainMerge;
        var multiMerge = 0;
        var points = 0;
        foreach (var group in _groups)
        {
            multiMerge = Math.Max(multiMerge, group.Count);
            var largest = int.MinValue;
            foreach (var m in group) largest = Math.Max(largest, numbers[m.slot / SIZE_X, m.slot % SIZE_X]);
            points += largest * group.Count;
        }
        addScore(turn, step, points);
        if (multiMerge > 4 || continouslyChainCount == 4) changeLives(turn, step, 1);
        if (chainMerge >= 2 && multiMerge >= 4) step.events.Add(new BoardRuleEvent(BoardRuleEventKind.MultiAndChainMerge, multiMerge, chainMerge));
        else if (multiMerge >= 4) step.events.Add(new BoardRuleEvent(BoardRuleEventKind.MultiMerge, multiMerge));
        else if (chainMerge >= 2) step.events.Add(new BoardRuleEvent(BoardRuleEventKind.ChainMerge, chainMerge));
        return points;
    }

    /// <summary>Whether the group just merged at (row, col) into <paramref name="newNumber"/> leaves a blaster, and which.</summary>
    public BlasterLeft checkBlasterOnMergeUp(int row, int col, int newNumber)
    {
        var a = random.range(0, 9);
        var r = currentReached;
        var n = newNumber;
        var chance = (n > r && a <= 6) || (n == r && a <= 4) || (n == r - 1 && a <= 2) || (n == r - 2 && a <= 1);
        var b = currentBreakingRange;
        currentBreakingRange = b - 1;
        if (!chance || b > 0) return BlasterLeft.None;
        currentBreakingRange = CrossBlasterMeta.MIN_BREAKING_RANGE;
        if (random.value() < 0.5f && !crossBlasters.Contains((row, col)))
        {
            crossBlasters.Add((row, col));
            return BlasterLeft.Cross;
        }
        oneCellBlasters.Add(n);
        return BlasterLeft.OneCell;
    }

    /// <summary>A new highest number: one life, a wider spawn window and the number events.</summary>
    public void processReached(TurnResult turn, TurnStep step, int newNumber)
    {
        if (newNumber <= currentReached) return;
        changeLives(turn, step, 1);
        currentReached = newNumber;
        currentSpawnRange = Difficulty.getSpawnRange(newNumber);
        step.events.Add(new BoardRuleEvent(BoardRuleEventKind.NumberUp, newNumber));
        step.events.Add(new BoardRuleEvent(BoardRuleEventKind.NumberReached, newNumber));
    }

    /// <summary>The events of a new highest number (nothing when <paramref name="newNumber"/> is not above it).</summary>
    public List<BoardRuleEvent> reach(int newNumber)
    {
        var step = new ChainEndStep();
        processReached(new TurnResult(), step, newNumber);
        return step.events;
    }

    private void addScore(TurnResult turn, TurnStep step, int points)
    {
        score += points;
        turn.points += points;
        step.events.Add(new BoardRuleEvent(BoardRuleEventKind.ScoreUpdated, points));
    }

    private void changeLives(TurnResult turn, TurnStep step, int amount)
    {
        var before = lives;
        lives = Math.Min(lives + amount, LifeController.FULL_LIFE);
        turn.livesChange += lives - before;
        step.events.Add(new BoardRuleEvent(BoardRuleEventKind.LifeChanged, amount));
    }

    private static void addDiamonds(TurnResult turn, TurnStep step, int amount)
    {
        turn.diamonds += amount;
        step.events.Add(new BoardRuleEvent(BoardRuleEventKind.DiamondsCollected, amount));
    }

    /// <summary>A spawn number: sometimes a rainbow, else uniform in the spawn window below the highest number.</summary>
    public int getRandomCellNumber()
    {
        if (random.value() < GameController.RAINBOW_SPAWN_CHANCE) return GameController.CELL_RAINBOW_NUMBER;
        return random.range(Math.Max(currentReached - currentSpawnRange, 1), currentReached);
    }

    // ----- drop and refill -----

    /// <summary>Lets cells fall into empty slots (columns right to left, rows bottom up) and fills the top of each column.</summary>
    public DropStep dropCellsDown(TurnResult? turn = null)
    {
        var falls = new List<CellFall>();
        var refills = new List<CellRefill>();
        for (var col = SIZE_X - 1; col >= 0; col--)
        {
            for (var row = SIZE_Y - 1; row >= 0; row--)
            {
                if (numbers[row, col] != 0) continue;
                var above = row - 1;
                while (above >= 0 && numbers[above, col] == 0) above--;
                if (above >= 0)
                {
                    numbers[row, col] = numbers[above, col];
                    wildCheckingNumbers[row, col] = wildCheckingNumbers[above, col];
                    numbers[above, col] = 0;
                    wildCheckingNumbers[above, col] = 0;
                    falls.Add(new CellFall(col, above, row));
                    continue;
                }
                for (int r = row, k = 1; r >= 0; r--, k++)
                {
                    var number = getRandomCellNumber();
                    numbers[r, col] = number;
                    wildCheckingNumbers[r, col] = 0;
                    refills.Add(new CellRefill(r, col, number, k));
                }
                break;
            }
        }
        var step = new DropStep(falls, refills);
        turn?.steps.Add(step);
        return step;
    }

    // ----- group search -----

    /// <summary>One member of a group found: its slot (row x 5 + col) and its path from the first cell.</summary>
    public readonly record struct Member(int slot, long path)
    {
        public int row => slot / SIZE_X;
        public int col => slot % SIZE_X;
    }

    /// <summary>The groups of the current search (or the groups set for a merge step), the first cell first.</summary>
    public IReadOnlyList<List<Member>> foundGroups => _groups;

    /// <summary>True when the current search has taken the slot.</summary>
    public bool isChecked(int row, int col) => _checked[row * SIZE_X + col];

    /// <summary>Adds a group made outside the search (a cross blaster's) for the next merge step.</summary>
    public void addGroup(IEnumerable<(int row, int col, long movePath)> members)
    {
        var group = newGroup();
        foreach (var (row, col, path) in members) group.Add(new Member(row * SIZE_X + col, path));
        if (group.Count > 0) _groups.Add(group);
        else _freeGroups.Push(group);
    }

    private readonly List<List<Member>> _groups = new();
    private readonly Stack<List<Member>> _freeGroups = new();
    private readonly bool[] _checked = new bool[SIZE_Y * SIZE_X];

    /// <summary>Starts a new search: no group found, no slot taken.</summary>
    public void beginSearch()
    {
        foreach (var g in _groups)
        {
            g.Clear();
            _freeGroups.Push(g);
        }
        _groups.Clear();
        Array.Clear(_checked);
    }

    private List<Member> newGroup() => _freeGroups.TryPop(out var g) ? g : new List<Member>(8);

    /// <summary>Searches the whole board, bottom-right first; returns the number of groups of three or more.</summary>
    public int searchEntireBoard()
    {
        beginSearch();
        for (var row = SIZE_Y - 1; row >= 0; row--)
        {
            for (var col = SIZE_X - 1; col >= 0; col--) findGroup(row, col);
        }
        return _groups.Count;
    }

    /// <summary>
    /// True when swapping (row, col) with its neighbour in <paramref name="direction"/> would merge a
    /// group. Looks at a copy: this board, its wild cells and its draws stay as they are.
    /// </summary>
    public bool swapWouldMerge(int row, int col, SwapDirection direction)
    {
        var (tr, tc) = GameController.step(row, col, direction);
        if (!inside(row, col) || !inside(tr, tc) || numbers[row, col] == 0 || numbers[tr, tc] == 0) return false;
        _probe ??= new BoardModel(random);
        Array.Copy(numbers, _probe.numbers, numbers.Length);
        Array.Copy(wildCheckingNumbers, _probe.wildCheckingNumbers, wildCheckingNumbers.Length);
        var p = _probe;
        (p.numbers[row, col], p.numbers[tr, tc]) = (p.numbers[tr, tc], p.numbers[row, col]);
        (p.wildCheckingNumbers[row, col], p.wildCheckingNumbers[tr, tc]) = (p.wildCheckingNumbers[tr, tc], p.wildCheckingNumbers[row, col]);
        p.beginSearch();
        p.findGroup(tr, tc);
        p.findGroup(row, col);
        return p._groups.Count > 0;
    }

    private BoardModel? _probe;

    private static bool inside(int row, int col) => row is >= 0 and < SIZE_Y && col is >= 0 and < SIZE_X;

    /// <summary>Group search from the cell at (row, col); a group of three or more joins the found groups (then true).</summary>
    public bool findGroup(int row, int col)
    {
        var start = row * SIZE_X + col;
        if (numbers[row, col] == 0 || _checked[start]) return false;
        _checked[start] = true;
        var k = numbers[row, col];
        // A numbered cell with nothing joinable around it would make a group of one.
        if (k > 0 && !joinable(row - 1, col, k) && !joinable(row + 1, col, k) && !joinable(row, col - 1, k) && !joinable(row, col + 1, k)) return false;
        var group = newGroup();
        group.Add(new Member(start, 0));
        // Breadth first: the group doubles as the queue of members still to look around.
        for (var head = 0; head < group.Count; head++) lookAround(group, group[head]);
        if (group.Count >= 3)
        {
            _groups.Add(group);
            return true;
        }
        // Too small: its wild cells are free again for later searches, its numbers stay checked.
        foreach (var m in group)
        {
            int r = m.slot / SIZE_X, c = m.slot % SIZE_X;
            if (numbers[r, c] < 0)
            {
                wildCheckingNumbers[r, c] = 0;
                _checked[m.slot] = false;
            }
        }
        group.Clear();
        _freeGroups.Push(group);
        return false;
    }

    private bool joinable(int row, int col, int k)
    {
        if (!inside(row, col)) return false;
        var n = numbers[row, col];
        return n != 0 && !_checked[row * SIZE_X + col] && (n < 0 || n == k);
    }

    private void lookAround(List<Member> group, Member member)
    {
        int row = member.slot / SIZE_X, col = member.slot % SIZE_X;
        var n = numbers[row, col];
        if (n < 0 && wildCheckingNumbers[row, col] == 0)
        {
            wildProbe(group, member, row, col);
            return;
        }
        var k = n < 0 ? wildCheckingNumbers[row, col] : n;
        visit(group, member, row - 1, col, SwapDirection.Up, k);
        visit(group, member, row + 1, col, SwapDirection.Down, k);
        visit(group, member, row, col - 1, SwapDirection.Left, k);
        visit(group, member, row, col + 1, SwapDirection.Right, k);
    }

    /// <summary>A neighbour of a member joins when it shows the member's number or is wild (it then stands for that number).</summary>
    private void visit(List<Member> group, Member member, int row, int col, SwapDirection dir, int k)
    {
        if (!inside(row, col)) return;
        var slot = row * SIZE_X + col;
        var n = numbers[row, col];
        if (n == 0 || _checked[slot]) return;
        if (n < 0) wildCheckingNumbers[row, col] = k;
        else if (n != k) return;
        _checked[slot] = true;
        group.Add(new Member(slot, member.path * 10 + (int)dir));
    }

    /// <summary>
    /// An undecided wild cell joins only a neighbour that already has a partner: the first matching
    /// (neighbour, neighbour's neighbour) pair, directions left, right, up, down, decides its number.
    /// </summary>
    private void wildProbe(List<Member> group, Member member, int row, int col)
    {
        if (probe(group, member, row, col - 1, SwapDirection.Left)) return;
        if (probe(group, member, row, col + 1, SwapDirection.Right)) return;
        if (probe(group, member, row - 1, col, SwapDirection.Up)) return;
        probe(group, member, row + 1, col, SwapDirection.Down);
    }

    private bool probe(List<Member> group, Member member, int row, int col, SwapDirection dir)
    {
        if (!inside(row, col) || numbers[row, col] == 0) return false;
        return pair(group, member, row, col, dir, row - 1, col, SwapDirection.Up)
            || pair(group, member, row, col, dir, row + 1, col, SwapDirection.Down)
            || pair(group, member, row, col, dir, row, col - 1, SwapDirection.Left)
            || pair(group, member, row, col, dir, row, col + 1, SwapDirection.Right);
    }

    /// <summary>Whether N at (nr, nc) and its neighbour A at (ar, ac) match (equal numbers, or exactly one wild); on a match both join.</summary>
    private bool pair(List<Member> group, Member member, int nr, int nc, SwapDirection dir, int ar, int ac, SwapDirection dir2)
    {
        if (!inside(ar, ac)) return false;
        var aSlot = ar * SIZE_X + ac;
        var a = numbers[ar, ac];
        if (a == 0 || _checked[aSlot]) return false;
        var n = numbers[nr, nc];
        bool nWild = n < 0, aWild = a < 0;
        int value;
        if (!nWild && !aWild)
        {
            if (n != a) return false;
            value = n;
        }
        else if (nWild && !aWild)
        {
            wildCheckingNumbers[nr, nc] = a;
            value = a;
        }
        else if (!nWild)
        {
            wildCheckingNumbers[ar, ac] = n;
            value = n;
        }
        else
        {
            return false;
        }
        wildCheckingNumbers[member.slot / SIZE_X, member.slot % SIZE_X] = value;
        var nSlot = nr * SIZE_X + nc;
        var nPath = member.path * 10 + (int)dir;
        group.Add(new Member(nSlot, nPath));
        group.Add(new Member(aSlot, nPath * 10 + (int)dir2));
        _checked[nSlot] = true;
        _checked[aSlot] = true;
        return true;
    }
}
