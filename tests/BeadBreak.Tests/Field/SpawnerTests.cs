/*
 * Drives a Spawner alone on a headless host and checks what it places, row by row, from the
 * opening through the first barrage and the second phase into the regular pattern, and after a
 * restart. The Field fixture joins the tuning, the spawner and a RecordingSink; ClimbTo lifts the
 * spawner one cell per frame, and what it places lands in the sink with its row and column. Some
 * tests check rules on those items, others compare the whole list with Course, which replays the
 * rules on a random sequence of the same seed and so must draw in the same order.
 */
using System.Numerics;
using BeadBreak.Field;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Field;

public class SpawnerTests
{
    private enum Kind { Block, BallItem, Bar }

    /// <summary>
    /// Value equality of the record struct is what lets whole recorded courses be compared item by
    /// item. Value is 0 for a bar, and Height is 0 for blocks and ball items.
    /// </summary>
    private readonly record struct Placed(Kind Kind, int Row, int Column, int Value, float Height, Vector3 At);

    private sealed class RecordingSink : ISpawnSink
    {
        public Spawner Spawner = null!;
        public readonly List<Placed> Items = new();
        public int BallCount { get; set; } = 5;

        /// <summary>
        /// The row is the spawner's currentLine at the moment of the call, which counts the
        /// finished rows and so equals the index of the row being laid. The column comes back from
        /// the centre's x: -4 gives 0, 0 gives 2 and 4 gives 4.
        /// </summary>
        private Placed Make(Kind kind, int value, float height, Vector3 at) =>
            new(kind, Spawner.currentLine, (int)MathF.Round((at.X + 4f) / 2f), value, height, at);

        public void PlaceBlock(int value, Vector3 cellCentre) => Items.Add(Make(Kind.Block, value, 0f, cellCentre));
        public void PlaceBallItem(int value, Vector3 cellCentre) => Items.Add(Make(Kind.BallItem, value, 0f, cellCentre));
        public void PlaceBar(float height, Vector3 cellCentre, Vector2 cellSize) => Items.Add(Make(Kind.Bar, 0, height, cellCentre));
    }

    private sealed class Field : IDisposable
    {
        public readonly HeadlessHost H;
        public readonly Spawner Spawner;
        public readonly SpawnManager Tuning;
        public readonly RecordingSink Sink = new();

        public Field(ulong seed, Action<SpawnManager>? tune = null, int ballCount = 5)
        {
            H = new HeadlessHost(seed: seed);
            Tuning = H.Build(() => new GameObject("Spawn tuning").AddComponent<SpawnManager>());
            // Tuning is changed before the spawner exists, so no row is laid with values the test
            // did not ask for.
            tune?.Invoke(Tuning);
            Spawner = H.Build(() => new GameObject("Spawner").AddComponent<Spawner>());
            Sink.Spawner = Spawner;
            Sink.BallCount = ballCount;
            Spawner.Sink = Sink;
            // This frame already lays row 0, so the sink has to be in place by now.
            H.Step();
        }

        /// <summary>Climbs the spawner until <paramref name="rows"/> rows exist, one row per frame.</summary>
        public void ClimbTo(int rows)
        {
            // ClimbTo(6) ends with rows 0 to 5 laid; asking for rows that exist already does
            // nothing.
            while (Spawner.currentLine < rows)
            {
                Spawner.Transform.Position += new Vector3(0f, Spawner.cellSize.Y, 0f);
                H.Step();
            }
        }

        public List<Placed> Row(int row) => Sink.Items.FindAll(p => p.Row == row);

        public void Dispose() => H.Dispose();
    }

    /// <summary>Rows that are block lines (blocks present, or bars), with their kind, read back from a recorded course.</summary>
    private static SortedDictionary<int, List<Placed>> ByRow(IEnumerable<Placed> items)
    {
        // Items of all kinds are grouped, so a row with only ball items gets an entry and an empty
        // row gets none. The sorted keys give the ascending order that the walk over block lines
        // needs.
        var rows = new SortedDictionary<int, List<Placed>>();
        foreach (var p in items)
        {
            if (!rows.TryGetValue(p.Row, out var list)) rows[p.Row] = list = new List<Placed>();
            list.Add(p);
        }
        return rows;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(12345UL)]
    public void OpeningCourseWithTheDefaults(ulong seed)
    {
        using var f = new Field(seed);
        f.ClimbTo(6);
        // The barrage forced the second phase's interval, whatever the draw said.
        Assert.Equal(3, f.Spawner.currentIntervalHeight);
        // The interval of 3 empty rows plus the closing line: counted from row 5, the next block
        // line is row 9.
        Assert.Equal(4, f.Spawner.lineRemainingBeforeNextBlockLine);
        Assert.True(f.Spawner.secondPhase);
        f.ClimbTo(10);

        // Rows 0-4: exactly three ball items in distinct cells, nothing else.
        var opening = f.Sink.Items.FindAll(p => p.Row < 5);
        Assert.Equal(3, opening.Count);
        Assert.All(opening, p => Assert.Equal(Kind.BallItem, p.Kind));
        Assert.Equal(3, opening.Select(p => (p.Row, p.Column)).Distinct().Count());
        Assert.All(opening, p => Assert.InRange(p.Value, 1, 5));

        // Row 5: the first barrage, every block capped at half of 5 balls, and no bars.
        var barrage = f.Row(5);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, barrage.Select(p => p.Column));
        Assert.All(barrage, p => { Assert.Equal(Kind.Block, p.Kind); Assert.InRange(p.Value, 1, 2); });

        // Rows 6-9: the second phase, empty, closed by the empty block line at 9.
        Assert.Empty(f.Sink.Items.FindAll(p => p.Row is >= 6 and <= 9));
        Assert.False(f.Spawner.startingPhase);
        Assert.False(f.Spawner.secondPhase);
    }

    [Fact]
    public void CellCentresAreCentredOnTheField()
    {
        using var f = new Field(3);
        f.ClimbTo(6);
        var xs = f.Row(5).Select(p => p.At.X).ToArray();
        Assert.Equal(new[] { -4f, -2f, 0f, 2f, 4f }, xs);
        Assert.All(f.Row(5), p => Assert.Equal(9.6f + 5 * 2f + 1f, p.At.Y, 0.0001f));
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(99UL)]
    public void RegularPatternKeepsItsRules(ulong seed)
    {
        // A bar chance of 1 marks block lines by their bars. A minimum of 30 keeps drawn values
        // far above the caps for 11 balls, 5 and 2, so a value alone tells which rule made it.
        using var f = new Field(seed, t => { t.minBlockValue = 30; t.maxBlockValue = 60; t.barProbability = 1f; }, ballCount: 11);
        f.ClimbTo(400);

        // Walk the course row by row and rebuild the block lines from what was placed.
        var rows = ByRow(f.Sink.Items.Where(p => p.Row >= 10));
        var blockLines = rows.Where(r => r.Value.Any(p => p.Kind == Kind.Bar)).Select(r => r.Key).ToList();
        Assert.True(blockLines.Count > 60);

        // Stays -1 until the first barrage is met. The period before it is incomplete here, since
        // its first block line is the empty one at row 9, so its length and edges are not judged.
        int sinceBarrage = -1;
        var ordinaryRun = new List<int>();
        for (int n = 0; n < blockLines.Count; n++)
        {
            int row = blockLines[n];
            var items = rows[row];
            var blocks = items.Where(p => p.Kind == Kind.Block).ToList();
            var bars = items.Where(p => p.Kind == Kind.Bar).ToList();

            // Bars: one per column but the last, each as long as the interval rows that follow.
            Assert.Equal(new[] { 0, 1, 2, 3 }, bars.Select(p => p.Column));
            // Block lines at rows 12 and 15 have an interval of 2, so the bars of row 12 are 4
            // long. The last line found has no successor, and its interval goes unchecked.
            int next = n + 1 < blockLines.Count ? blockLines[n + 1] : -1;
            if (next > 0)
            {
                int interval = next - row - 1;
                Assert.InRange(interval, 1, 3);
                Assert.All(bars, b => Assert.Equal(2f * interval, b.Height));
            }

            // Five blocks can only be a barrage: ordinary lines keep blocks apart, which leaves
            // room for 3 at most.
            bool isBarrage = blocks.Count == 5;
            if (isBarrage)
            {
                // Exactly one weak block, capped at half of 11 balls.
                Assert.Single(blocks, b => b.Value <= 5);
                Assert.All(blocks.Where(b => b.Value > 5), b => Assert.InRange(b.Value, 30, 60));
                if (sinceBarrage >= 0) Assert.InRange(ordinaryRun.Count, 2, 4);
                // The first and the last ordinary line of a period are capped at a quarter of 11.
                if (sinceBarrage >= 0)
                    for (int k = 0; k < ordinaryRun.Count; k++)
                    {
                        // A quarter of 11 is 2.75, cut to 2; as the minimum of 30 is lowered to
                        // the cap as well, the value is exactly 2.
                        bool edge = k == 0 || k == ordinaryRun.Count - 1;
                        foreach (var b in rows[ordinaryRun[k]].Where(p => p.Kind == Kind.Block))
                            if (edge) Assert.Equal(2, b.Value);
                            else Assert.InRange(b.Value, 30, 60);
                    }
                sinceBarrage = 0;
                ordinaryRun.Clear();
            }
            else
            {
                Assert.InRange(blocks.Count, 1, 3);
                var cols = blocks.Select(b => b.Column).OrderBy(c => c).ToArray();
                for (int k = 1; k < cols.Length; k++) Assert.True(cols[k] - cols[k - 1] >= 2, $"neighbour blocks in row {row}");
                ordinaryRun.Add(row);
            }
        }

        // Ball items only in cells without a block, and never more than one thing per cell besides a bar.
        foreach (var (row, items) in rows)
        {
            var cells = items.Where(p => p.Kind != Kind.Bar).Select(p => p.Column).ToList();
            Assert.Equal(cells.Count, cells.Distinct().Count());
        }
    }

    [Fact]
    public void BallItemsFillAboutOneFreeCellInTen()
    {
        using var f = new Field(5);
        f.ClimbTo(1500);
        int balls = f.Sink.Items.Count(p => p.Kind == Kind.BallItem && p.Row >= 10);
        int blocks = f.Sink.Items.Count(p => p.Kind == Kind.Block && p.Row >= 10);
        // Rows 10 to 1499 have 7450 cells. With 5 balls the lowest cap is 1, so no marked block is
        // dropped and the recorded blocks are exactly the cells closed to ball items.
        int freeCells = (1500 - 10) * 5 - blocks;
        Assert.InRange(balls / (double)freeCells, 0.08, 0.12);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(5, 4)]
    [InlineData(11, 4)]
    public void RestartBarrageCapsOnlyTheWeakColumn(int snake, int expectedStrong)
    {
        using var f = new Field(21, t => { t.minBlockValue = 10; t.maxBlockValue = 20; t.barProbability = 1f; }, ballCount: snake);
        f.ClimbTo(3);
        f.Sink.Items.Clear();
        // The restart begins the row count again at 0, so with the sink cleared the rows recorded
        // below belong to the new course alone.
        f.H.Build(f.Spawner.ContinueScene);
        f.H.Step();
        f.ClimbTo(6);

        Assert.Empty(f.Sink.Items.FindAll(p => p.Row < 5));
        var row5 = f.Row(5);
        Assert.DoesNotContain(row5, p => p.Kind == Kind.Bar);
        var blocks = row5.Where(p => p.Kind == Kind.Block).ToList();
        Assert.Equal(expectedStrong, blocks.Count(b => b.Value >= 10));
        var weak = blocks.Where(b => b.Value < 10).ToList();
        // With one ball the cap is 0 and the weak column stays empty. Otherwise the minimum of 10
        // drops to the cap too, so 5 balls give exactly 2 and 11 give exactly 5.
        if (snake / 2 < 1) Assert.Empty(weak);
        else
        {
            var w = Assert.Single(weak);
            Assert.InRange(w.Value, Math.Min(10, snake / 2), snake / 2);
            Assert.Equal(5, blocks.Count);
        }
        // Unlike the opening, a restart begins in the second phase, and the barrage, as its first
        // block line, ends it.
        Assert.False(f.Spawner.secondPhase);
        Assert.False(f.Spawner.startingPhase);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(5, 1, 2)]
    [InlineData(11, 1, 5)]
    public void FirstBarrageCapsEveryBlockAtHalfTheSnake(int snake, int lo, int hi)
    {
        using var f = new Field(8, ballCount: snake);
        f.ClimbTo(6);
        var blocks = f.Row(5).Where(p => p.Kind == Kind.Block).ToList();
        // Half of one ball is cut to 0, and a block of value 0 is not placed, so the whole row is
        // empty.
        if (hi == 0) Assert.Empty(blocks);
        else
        {
            Assert.Equal(5, blocks.Count);
            Assert.All(blocks, b => Assert.InRange(b.Value, lo, hi));
        }
    }

    [Fact]
    public void RowZeroComesAtOnceAndRowOneAfterOneCellOfClimb()
    {
        using var f = new Field(2);
        Assert.Equal(1, f.Spawner.currentLine);
        f.Spawner.Transform.Position = new Vector3(0f, 1.999f, 0f);
        f.H.Step();
        Assert.Equal(1, f.Spawner.currentLine);
        f.Spawner.Transform.Position = new Vector3(0f, 2f, 0f);
        f.H.Step();
        Assert.Equal(2, f.Spawner.currentLine);
    }

    [Fact]
    public void ALongClimbGeneratesEveryRowInOneFrameInOrder()
    {
        // At a chance of 1 the free cells of a regular row all get a ball item, so no row is empty
        // and a skipped one would show in the list of rows.
        using var f = new Field(4, t => t.intervalBallProbability = 1f);
        f.ClimbTo(12);
        int before = f.Sink.Items.Count;
        f.Spawner.Transform.Position += new Vector3(0f, 10f, 0f);
        f.H.Step();
        Assert.Equal(17, f.Spawner.currentLine);
        var added = f.Sink.Items.Skip(before).ToList();
        Assert.Equal(new[] { 12, 13, 14, 15, 16 }, added.Select(p => p.Row).Distinct());
        for (int k = 1; k < added.Count; k++) Assert.True(added[k].At.Y >= added[k - 1].At.Y);
    }

    [Fact]
    public void SameSeedSameCourse()
    {
        using var a = new Field(77, t => t.barProbability = 0.3f);
        using var b = new Field(77, t => t.barProbability = 0.3f);
        a.ClimbTo(200);
        b.ClimbTo(200);
        Assert.Equal(a.Sink.Items, b.Sink.Items);
    }

    [Fact]
    public void ZeroBarChancePlacesNoBarInPractice()
    {
        // The chance test is inclusive, as in Course, so a draw of exactly 0 would still place a
        // bar at chance 0; this seed makes no such draw in 300 rows.
        using var f = new Field(6);
        f.ClimbTo(300);
        Assert.DoesNotContain(f.Sink.Items, p => p.Kind == Kind.Bar);
    }

    [Fact]
    public void StartingCellsAreDistinctEvenWhenTheyFillTheOpening()
    {
        using var f = new Field(9, t => t.startingPhase.ballCount = 25);
        Assert.Equal(25, f.Spawner.startingPhaseBallCoordinates.Count);
        f.ClimbTo(5);
        Assert.Equal(25, f.Sink.Items.Count(p => p.Kind == Kind.BallItem));
    }

    [Theory]
    [InlineData(26, 5, 25)]
    [InlineData(40, 5, 25)]
    [InlineData(3, 0, 0)]
    public void MoreStartingBallsThanOpeningCellsFillEveryCell(int ballCount, int openingRows, int expected)
    {
        // 26 and 40 exceed the 25 cells of five rows, and an opening of 0 rows has none, so the
        // count is cut to the cells there are.
        using var f = new Field(9, t => { t.startingPhase.ballCount = ballCount; t.startingPhase.intervalHeight = openingRows; });
        Assert.Equal(expected, f.Spawner.startingPhaseBallCoordinates.Count);
        Assert.True(f.H.Host.Log.ContainsStart(LogLevel.Warning, "The opening has fewer cells"));
        f.ClimbTo(openingRows + 2);
        Assert.Equal(expected, f.Sink.Items.Count(p => p.Kind == Kind.BallItem && p.Row < openingRows));
        // The barrage still closes the opening.
        Assert.Equal(5, f.Row(openingRows).Count(p => p.Kind == Kind.Block));
    }

    /// <summary>What the rules make of a seed, drawn from a sequence of its own in the order the rules give.</summary>
    private static List<(Kind Kind, int Row, int Column, int Value, float Height)> Course(
        ulong seed, SpawnManager t, int balls, int rows, bool firstPhase)
    {
        const int Columns = 5;
        // Range and Value calls advance this sequence, so they have to stay in the spawner's order
        // and with the same bounds; the upper bound of Range is exclusive.
        var r = new GameRandom(seed);
        var course = new List<(Kind, int, int, int, float)>();
        int h0 = t.startingPhase.intervalHeight;
        var cells = new List<(int, int)>();
        for (int i = 0; i < h0; i++)
            for (int j = 0; j < Columns; j++) cells.Add((i, j));
        var opening = new HashSet<(int, int)>();
        // Draws without putting back, so cells are distinct; ballCount must not exceed the number
        // of cells. A restart makes these draws too, though it places none of them, because they
        // move the sequence on.
        for (int n = 0; n < t.startingPhase.ballCount; n++)
        {
            int at = r.Range(0, cells.Count);
            opening.Add(cells[at]);
            cells.RemoveAt(at);
        }
        // With h0 = 5 the counter of 6 falls to 0 at row 5, the first block line, and a toBarrage
        // of 0 makes that line a barrage.
        int toBlockLine = h0 + 1, toBarrage = 0, period = 0, interval = h0;
        bool starting = firstPhase, second = !firstPhase;
        for (int line = 0; line < rows; line++)
        {
            bool blockLine = --toBlockLine < 1, barrage = false;
            if (blockLine)
            {
                interval = r.Range(t.intervalHeightMin, t.intervalHeightMax + 1);
                toBlockLine = interval + 1;
                if (--toBarrage < 1)
                {
                    // A period of 3 sets the counter to 4: the next three block lines leave 3, 2
                    // and 1, and the fourth is the barrage again.
                    period = r.Range(t.barragePeriodMin, t.barragePeriodMax + 1);
                    toBarrage = period + 1;
                    barrage = true;
                }
            }
            var blockAt = new bool[Columns];
            // Columns are drawn even for the block line that ends the second phase, where no block
            // is placed, since the sequence moves on there too.
            if (blockLine && !barrage)
            {
                int wanted = r.Range(t.blockLineCountMin, t.blockLineCountMax + 1);
                var free = new List<int> { 0, 1, 2, 3, 4 };
                // May stop short of the wanted count: picking column 1 removes 0, 1 and 2, then
                // picking 3 removes 4 as well, so two blocks are all that fit. Beside an edge
                // column, removing -1 or 5 simply finds nothing.
                for (int marked = 0; wanted >= 1 && free.Count > 0 && marked < wanted; marked++)
                {
                    int c = free[r.Range(0, free.Count)];
                    blockAt[c] = true;
                    free.Remove(c);
                    free.Remove(c - 1);
                    free.Remove(c + 1);
                }
            }
            int weak = barrage ? r.Range(0, Columns) : -1;
            // After the decrement above, toBarrage equals period on the first ordinary line of a
            // period and 1 on the last.
            bool firstLast = !barrage && blockLine && (toBarrage == 1 || toBarrage == period);
            float factor = firstLast ? t.minFirstAndLastBlockLineValueFactor : t.minBarrageBlockValueFactor;
            for (int k = 0; k < Columns; k++)
            {
                bool block = barrage || (!starting && !second && blockLine && blockAt[k]);
                // The order of the conditions matters: a chance is drawn only for a free cell
                // outside both phases, and a draw made anywhere else would shift the course.
                bool ball = !barrage && (starting ? opening.Contains((line, k)) : !second && !block && r.Value() <= t.intervalBallProbability);
                if (block)
                {
                    int lo = t.minBlockValue, hi = t.maxBlockValue;
                    // In the first barrage starting is still true, so all its blocks are capped;
                    // later barrages cap the weak column only.
                    if (firstLast || (barrage && k == weak) || starting)
                    {
                        int cap = (int)(factor * balls);
                        lo = Math.Min(lo, cap);
                        hi = Math.Min(hi, cap);
                    }
                    // A cap of 0, as half of one ball gives, places nothing and makes no draw; the
                    // cell does not turn into a ball item either.
                    if (hi >= 1) course.Add((Kind.Block, line, k, r.Range(lo, hi + 1), 0f));
                }
                else if (ball) course.Add((Kind.BallItem, line, k, r.Range(t.minBallValue, t.maxBallValue + 1), 0f));
                // Drawn after the cell's own item and for the first four columns only. The
                // interval is already the one that follows this line.
                if (blockLine && !starting && !second && k < Columns - 1 && r.Value() <= t.barProbability)
                    course.Add((Kind.Bar, line, k, 0, 2f * interval));
            }
            // Switches phases only after the row is laid. The else keeps the row that opens the
            // second phase from ending it as well.
            if (starting && barrage)
            {
                starting = false;
                second = true;
                interval = t.secondPhase.intervalHeight;
                toBlockLine = interval + 1;
            }
            else if (!starting && second && blockLine) second = false;
        }
        return course;
    }

    private static List<(Kind Kind, int Row, int Column, int Value, float Height)> Recorded(Field f) =>
        f.Sink.Items.Select(p => (p.Kind, p.Row, p.Column, p.Value, p.Height)).ToList();

    // Every draw in its place: one draw moved, added or dropped shifts the whole course of a seeded run.
    [Theory]
    [InlineData(1UL, 5, 0.5f)]
    [InlineData(31UL, 11, 0.3f)]
    [InlineData(4242UL, 1, 1f)]
    [InlineData(77UL, 3, 0f)]
    public void ASeedMakesTheCourseTheRulesDraw(ulong seed, int balls, float bars)
    {
        void Tune(SpawnManager t) { t.barProbability = bars; t.minBlockValue = 6; t.maxBlockValue = 30; t.intervalBallProbability = 0.25f; }
        using var f = new Field(seed, Tune, ballCount: balls);
        f.ClimbTo(120);
        var rules = new SpawnManager();
        Tune(rules);
        Assert.Equal(Course(seed, rules, balls, 120, firstPhase: true), Recorded(f));
    }

    [Theory]
    [InlineData(5UL, 5)]
    [InlineData(606UL, 11)]
    public void ARestartMakesTheCourseTheRulesDrawWithoutTheOpening(ulong seed, int balls)
    {
        using var f = new Field(3, t => t.barProbability = 0.4f, ballCount: balls);
        f.ClimbTo(17);
        f.Sink.Items.Clear();
        // Reseeding comes before ContinueScene so that the restart draws from the beginning of the
        // sequence, as Course does; the seed of 3 shapes only the rows before.
        f.H.Host.SeedRandom(seed);
        f.H.Build(f.Spawner.ContinueScene);
        f.H.Step();
        f.ClimbTo(80);
        var rules = new SpawnManager { barProbability = 0.4f };
        Assert.Equal(Course(seed, rules, balls, 80, firstPhase: false), Recorded(f));
    }

    [Fact]
    public void BarStandsOnTheCellTopRightOfTheCell()
    {
        // x is -2 plus half a cell and half the thickness: -2 + 1 + 0.08. y is 11 plus half a cell
        // and half the length: 11 + 1 + 2.
        var at = Spawner.BarPosition(new Vector3(-2f, 11f, 0f), new Vector2(2f, 2f), 0.16f, 4f);
        Assert.Equal(-0.92f, at.X, 0.0001f);
        Assert.Equal(14f, at.Y, 0.0001f);
    }

    [Fact]
    public void CoordinatesCompareByBothFields()
    {
        Assert.Equal(new Spawner.Coordinates(2, 3), new Spawner.Coordinates(2, 3));
        Assert.NotEqual(new Spawner.Coordinates(3, 2), new Spawner.Coordinates(2, 3));
        // The hash is the same for (3, 2), so Equals has to tell the two apart.
        Assert.Equal(2 ^ 3, new Spawner.Coordinates(2, 3).GetHashCode());
        Assert.False(new Spawner.Coordinates(1, 1).Equals("(1, 1)"));
    }
}
