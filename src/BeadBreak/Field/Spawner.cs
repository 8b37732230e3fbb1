using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>
/// Fills the field one row of cells at a time as the spawn window's top climbs past each row's lower edge.
/// A run opens with empty rows holding a few ball items, then a barrage, a short empty phase, then the regular pattern.
/// </summary>
public sealed class Spawner : Component, ISpawnWindow
{
    public float beginLineBottom = 9.6f;
    public int blockLineRemainingBeforeNextBarrage;
    public Vector2 cellSize = new(2f, 2f);
    public int column = 5;
    public int currentBlockLineCountBetweenBarrage;
    public int currentIntervalHeight;
    public int currentLine;
    public int lineRemainingBeforeNextBlockLine;
    public bool secondPhase;
    public bool startingPhase;
    public readonly HashSet<Coordinates> startingPhaseBallCoordinates = new();
    public float startOffset;
    public float windowBottomOffset = -9.6f;
    public float windowTopOffset = 9.6f;

    private readonly List<Coordinates> startingCells = new(64);
    private readonly List<int> freeColumns = new(16);
    private bool[] blockColumns = Array.Empty<bool>();
    private ISpawnSink? sink;

    /// <summary>The recorded spawner. It is not cleared when its object goes: a later spawner replaces a destroyed one.</summary>
    public static Spawner? Instance => Singleton.Get<Spawner>();

    /// <summary>Lower edge of the spawn window; items whose top falls below it are recycled.</summary>
    public float Bottom => Transform.Position.Y + windowBottomOffset;

    /// <summary>Where rows go; the land's factories unless a test gives another.</summary>
    public ISpawnSink Sink
    {
        get => sink ??= new FactorySpawnSink();
        set => sink = value;
    }

    // No release on destroy: a later spawner takes over through the destroyed-object test.
    protected override void OnCreate()
    {
        if (Singleton.TryRegister(this)) Singleton.Set<ISpawnWindow>(Host, this);
    }

    protected override void OnFirstFrame() => OnLoadGame(true);

    protected override void OnFrame() => GenerateUpToWindowTop();

    public void ContinueScene() => OnLoadGame(false);

    public void OnLoadGame(bool firstPhase)
    {
        var tuning = Tuning;
        currentLine = 0;
        startOffset = Transform.Position.Y;
        blockLineRemainingBeforeNextBarrage = 0;
        currentBlockLineCountBetweenBarrage = 0;
        int h0 = tuning.startingPhase.intervalHeight;
        currentIntervalHeight = h0;
        lineRemainingBeforeNextBlockLine = h0 + 1;
        startingPhase = firstPhase;
        secondPhase = !firstPhase;

        startingCells.Clear();
        for (int i = 0; i < h0; i++)
            for (int j = 0; j < column; j++)
                startingCells.Add(new Coordinates(i, j));
        startingPhaseBallCoordinates.Clear();
        var random = Host.Random;
        int wanted = tuning.startingPhase.ballCount;
        if (wanted > startingCells.Count)
        {
            // More balls than opening cells would pick from an empty list; every cell gets one instead.
            Host.Log.Warning("The opening has fewer cells than starting balls; every opening cell gets one.");
            wanted = startingCells.Count;
        }
        for (int n = 0; n < wanted; n++)
        {
            int index = random.Range(0, startingCells.Count);
            startingPhaseBallCoordinates.Add(startingCells[index]);
            startingCells.RemoveAt(index);
        }
    }

    public void SelectNextIntervalHeight() =>
        SelectNextIntervalHeight(Host.Random.Range(Tuning.intervalHeightMin, Tuning.intervalHeightMax + 1));

    public void SelectNextIntervalHeight(int height)
    {
        currentIntervalHeight = height;
        lineRemainingBeforeNextBlockLine = height + 1;
    }

    public void SelectNextBarrage()
    {
        currentBlockLineCountBetweenBarrage = Host.Random.Range(Tuning.barragePeriodMin, Tuning.barragePeriodMax + 1);
        blockLineRemainingBeforeNextBarrage = currentBlockLineCountBetweenBarrage + 1;
    }

    /// <summary>Generates every row whose lower edge the window's top has reached.</summary>
    public void GenerateUpToWindowTop()
    {
        float top = Transform.Position.Y + windowTopOffset;
        while (beginLineBottom + startOffset + cellSize.Y * currentLine <= top)
        {
            GenerateRow(beginLineBottom + startOffset + cellSize.Y * currentLine);
            currentLine++;
        }
    }

    private static SpawnManager Tuning =>
        SpawnManager.Instance ?? throw new InvalidOperationException("The spawner needs a SpawnManager in the scene.");

    private void GenerateRow(float rowBottom)
    {
        var tuning = Tuning;
        var random = Host.Random;
        var output = Sink;
        FieldCounters.Of(Host).Rows++;

        lineRemainingBeforeNextBlockLine--;
        bool blockLine = false, barrage = false;
        if (lineRemainingBeforeNextBlockLine < 1)
        {
            blockLine = true;
            SelectNextIntervalHeight();
            blockLineRemainingBeforeNextBarrage--;
            if (blockLineRemainingBeforeNextBarrage < 1)
            {
                SelectNextBarrage();
                barrage = true;
            }
        }

        if (blockColumns.Length != column) blockColumns = new bool[column];
        Array.Clear(blockColumns);
        if (blockLine && !barrage) PickBlockColumns(tuning, random);

        int weakColumn;
        bool firstLast;
        if (barrage)
        {
            weakColumn = random.Range(0, column);
            firstLast = false;
        }
        else
        {
            weakColumn = -1;
            firstLast = blockLine && (blockLineRemainingBeforeNextBarrage == 1 || blockLineRemainingBeforeNextBarrage == currentBlockLineCountBetweenBarrage);
        }
        float factor = firstLast ? tuning.minFirstAndLastBlockLineValueFactor : tuning.minBarrageBlockValueFactor;

        for (int k = 0; k < column; k++)
        {
            var centre = new Vector3(cellSize.X * k - cellSize.X * (column - 1) / 2f, rowBottom + cellSize.Y / 2f, 0f);
            bool block = false, ball = false;
            if (barrage) block = true;
            else if (startingPhase) ball = startingPhaseBallCoordinates.Contains(new Coordinates(currentLine, k));
            else if (secondPhase) { }
            else if (blockLine && blockColumns[k]) block = true;
            else ball = random.Value() <= tuning.intervalBallProbability;

            if (block)
            {
                int lo = tuning.minBlockValue, hi = tuning.maxBlockValue;
                if (firstLast || (barrage && k == weakColumn) || startingPhase)
                {
                    int cap = (int)(factor * output.BallCount);
                    lo = Math.Min(lo, cap);
                    hi = Math.Min(hi, cap);
                }
                if (hi >= 1) output.PlaceBlock(random.Range(lo, hi + 1), centre);
            }
            else if (ball)
            {
                output.PlaceBallItem(random.Range(tuning.minBallValue, tuning.maxBallValue + 1), centre);
            }

            if (blockLine && !startingPhase && !secondPhase && k < column - 1 && random.Value() <= tuning.barProbability)
                output.PlaceBar(cellSize.Y * currentIntervalHeight, centre, cellSize);
        }

        if (startingPhase && barrage)
        {
            startingPhase = false;
            secondPhase = true;
            int h2 = tuning.secondPhase.intervalHeight;
            currentIntervalHeight = h2;
            lineRemainingBeforeNextBlockLine = h2 + 1;
        }
        else if (!startingPhase && secondPhase && blockLine)
        {
            secondPhase = false;
        }
    }

    private void PickBlockColumns(SpawnManager tuning, GameRandom random)
    {
        int wanted = random.Range(tuning.blockLineCountMin, tuning.blockLineCountMax + 1);
        if (wanted < 1) return;
        freeColumns.Clear();
        for (int c = 0; c < column; c++) freeColumns.Add(c);
        int marked = 0;
        while (freeColumns.Count > 0 && marked < wanted)
        {
            int index = random.Range(0, freeColumns.Count);
            int c = freeColumns[index];
            blockColumns[c] = true;
            marked++;
            freeColumns.RemoveAt(index);
            RemoveColumn(c - 1);
            RemoveColumn(c + 1);
        }
    }

    // By a loop: the list's own search runs generic library code whose first call, a line of several blocks met
    // mid-play, makes the runtime grow a type-test table of its own on the main thread.
    private void RemoveColumn(int c)
    {
        for (int i = 0; i < freeColumns.Count; i++)
        {
            if (freeColumns[i] != c) continue;
            freeColumns.RemoveAt(i);
            return;
        }
    }

    /// <summary>Where a bar of the given size stands for a cell: its lower end on the cell's top edge, right of the cell.</summary>
    public static Vector3 BarPosition(Vector3 cellCentre, Vector2 cellSize, float barWidth, float barHeight) =>
        cellCentre + new Vector3((cellSize.X + barWidth) / 2f, (cellSize.Y + barHeight) / 2f, 0f);

    /// <summary>A cell of the field: row <c>i</c>, column <c>j</c>.</summary>
    public readonly struct Coordinates : IEquatable<Coordinates>
    {
        public readonly int i;
        public readonly int j;

        public Coordinates(int i, int j)
        {
            this.i = i;
            this.j = j;
        }

        public bool Equals(Coordinates other) => i == other.i && j == other.j;
        public override bool Equals(object? obj) => obj is Coordinates other && Equals(other);
        public override int GetHashCode() => i ^ j;
        public override string ToString() => $"({i}, {j})";
    }
}
