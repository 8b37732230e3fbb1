using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Run;

/// <summary>
/// Plays whole runs by itself for demonstrations, soak runs and benchmarks, through the game's own controls: it taps
/// the start prompt, drags the head towards the most promising column (a gap, or a block the snake can afford), and at a
/// game over continues by watching an advert when one is loaded, or with coins when the wallet pays (at most
/// <see cref="MaxContinues"/> continues a run), otherwise goes back to the menu, where it taps the same land again.
/// With a number of runs (<c>--autoplay-runs N</c>) it never continues: each game over goes back to the menu (which
/// posts the run's score), and after the last one it stays in the menu and hands the pointer back to the person at the
/// window (to look at the leaderboards, say). Adverts and reward offers are left to
/// <see cref="AdvertAutoplay"/>.
/// </summary>
public sealed class AutoplayPlayer : Component
{
    public const int MaxContinues = 2;

    /// <summary>Most the pointer moves in one frame, world units (the head's sideways cap is 0.3 per fixed step).</summary>
    public float maxDragPerFrame = 0.25f;

    /// <summary>Frames to wait, once a screen is ready, before tapping it, as a person would.</summary>
    public int tapDelayFrames = 20;

    /// <summary>
    /// Seconds of play between two lapses of attention, and how long one lasts: the player then holds its course instead
    /// of steering round what is ahead, as a person does now and then. Soak runs so see game overs, continues and
    /// returns to the menu, not only an endless climb. 0 plays without lapses.
    /// </summary>
    public float lapseEvery = 25f;
    public float lapseLength = 3f;

    /// <summary>Seconds between lapses when the number of runs is limited: a demonstration sees its game overs sooner.</summary>
    public float limitedRunsLapseEvery = 8f;

    private const int Columns = 5;
    private const float CellWidth = 2f;
    private AutoplayInput input = null!;
    private State state = null!;
    private int targetColumn = 2;
    private int readyFor;
    private bool tapping;
    private float playedFor;

    /// <summary>What the player remembers across scene loads.</summary>
    public sealed class State
    {
        public string Land = "";
        public int ContinuesThisRun;

        /// <summary>Runs still to play when the number of runs is limited, else null (play on for ever).</summary>
        public int? RunsLeft;
    }

    /// <summary>Plays <paramref name="runs"/> runs without continuing, then stays in the menu.</summary>
    public static void LimitRuns(GameHost host, int runs) => host.Statics<State>().RunsLeft = runs;

    protected override void OnCreate()
    {
        input = Host.Statics<AutoplayInput>();
        state = Host.Statics<State>();
        input.Held = false;
        tapping = false;
    }

    protected override void OnFrame()
    {
        if (tapping)
        {
            // The press was held for a frame: lifting it over the same spot clicks what is there.
            input.Held = false;
            tapping = false;
            return;
        }
        // An advert or a reward offer is being played by the advert player: hands off the pointer.
        if (AdvertAutoplay.IsBusy(Host))
        {
            readyFor = 0;
            return;
        }
        var menu = Singleton.Get<IMenuLands>();
        if (menu is not null)
        {
            if (state.RunsLeft == 0)
            {
                if (Host.Statics<InputSourceSlot>().Source == input) Host.Statics<InputSourceSlot>().Source = null;
                return;
            }
            if (menu.NextPress(state.Land) is { } button) TapWhenReady(button);
            else readyFor = 0;
            return;
        }
        var gc = GameController.Instance;
        if (gc is null) return;
        state.Land = gc.CurrentSceneName;
        if (gc.IsLeaving) return;
        if (gc.gameOver)
        {
            input.Held = false;
            // An advert closed early brings the failure window; its button brings the game-over window back.
            if (gc.AdsFailWindowUI is { } fail && MathF.Abs(fail.Transform.LocalPosition.Y) < 0.5f)
            {
                if (Child(fail, "Close") is { } ok) TapWhenReady(ok);
                return;
            }
            if (gc.GameOverWindowUI is null || MathF.Abs(gc.GameOverWindowUI.Transform.LocalPosition.Y) > 0.5f) return;
            if (state.RunsLeft is { } left)
            {
                if (Menu(gc) is { } menuButton && TapWhenReady(menuButton))
                {
                    state.RunsLeft = Math.Max(0, left - 1);
                    FieldCounters.Of(Host).Runs++;
                }
                return;
            }
            if (gc.continueWithAds is { Interactable: true } advert && state.ContinuesThisRun < MaxContinues)
            {
                if (TapWhenReady(advert)) state.ContinuesThisRun++;
                return;
            }
            if (gc.continueWithCoin is { Interactable: true } coins && state.ContinuesThisRun < MaxContinues)
            {
                if (!TapWhenReady(coins)) return;
                state.ContinuesThisRun++;
                FieldCounters.Of(Host).Runs++;
            }
            else if (Menu(gc) is { } back && TapWhenReady(back))
            {
                state.ContinuesThisRun = 0;
                FieldCounters.Of(Host).Runs++;
            }
            return;
        }
        if (gc.StartGameUI is { } prompt && prompt.GameObject.ActiveInHierarchy && gc.pauseManager is { isGamePause: true } && !gc.pauseManager.CountingDown)
        {
            var start = prompt.Transform.Parent?.GameObject.GetComponent<UiButton>();
            if (start is { Interactable: true }) TapWhenReady(start);
            return;
        }
        readyFor = 0;
        var snake = BallSnake.Instance;
        var head = BallManager.Instance?.MainBall;
        if (head is null || snake is null || gc.pauseManager is { isGamePause: true })
        {
            input.Held = false;
            return;
        }
        var camera = Camera.Main;
        if (camera is null) return;
        Vector3 at = head.movementController.Position_Physical;
        playedFor += Host.Time.DeltaTime;
        float every = state.RunsLeft is null ? lapseEvery : limitedRunsLapseEvery;
        bool lapse = every > 0f && playedFor % every > every - lapseLength;
        if (lapse) targetColumn = ColumnOf(at.X);
        else ChooseColumn(at, snake.BallCount);
        Steer(camera, at, ColumnX(targetColumn));
    }

    private static UiButton? Menu(GameController gc) => gc.GameOverWindowUI is { } window ? Child(window, "Menu") : null;

    private static UiButton? Child(UiElement window, string name)
    {
        var t = window.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == name) return t.GetChild(i).GameObject.GetComponent<UiButton>();
        return null;
    }

    /// <summary>Presses the middle of <paramref name="button"/> once it has been ready a moment; true on the frame it presses.</summary>
    private bool TapWhenReady(UiButton button)
    {
        if (!button.IsActiveAndEnabled || !button.Interactable) return false;
        if (++readyFor < tapDelayFrames) return false;
        readyFor = 0;
        input.PressOn(button, Host.GetSystem<RenderSystem>());
        tapping = true;
        return true;
    }

    private static float ColumnX(int column) => (column - (Columns - 1) / 2f) * CellWidth;

    private static int ColumnOf(float x) => Math.Clamp((int)MathF.Round(x / CellWidth + (Columns - 1) / 2f), 0, Columns - 1);

    /// <summary>
    /// Plans over the rows ahead: going up a column costs the balls its blocks take (less what its items give), and sideways
    /// moves within a row stop at bars and at blocks. The head heads for the first column of the cheapest way up.
    /// </summary>
    private void ChooseColumn(Vector3 head, int balls)
    {
        var spawner = Spawner.Instance;
        if (spawner is null) return;
        float cellHeight = spawner.cellSize.Y;
        float rowBase = spawner.beginLineBottom + spawner.startOffset;
        int headRow = (int)MathF.Floor((head.Y - rowBase) / cellHeight);
        Array.Clear(cellCost);
        Array.Clear(blocked);
        Array.Clear(barRight);
        int power = Power();

        var blockRoot = BlockFactory.Instance?.blocksRoot;
        if (blockRoot is not null)
            for (int i = 0; i < blockRoot.ChildCount; i++)
            {
                var t = blockRoot.GetChild(i);
                if (!t.GameObject.ActiveSelf) continue;
                var block = t.GameObject.GetComponent<Block>();
                if (block is null) continue;
                var p = t.Position;
                int r = RowOf(p.Y, rowBase, cellHeight) - headRow;
                if (r < 0 || r >= Rows) continue;
                int c = ColumnOf(p.X);
                float cost = power <= 0 ? DeadEnd : (block.Value + power - 1) / power;
                cellCost[r * Columns + c] += cost >= balls ? DeadEnd : cost;
                blocked[r * Columns + c] = true;
            }

        var itemRoot = BallItemFactory.Instance?.ballItemsRoot;
        if (itemRoot is not null)
            for (int i = 0; i < itemRoot.ChildCount; i++)
            {
                var t = itemRoot.GetChild(i);
                if (!t.GameObject.ActiveSelf) continue;
                var item = t.GameObject.GetComponent<BallItem>();
                if (item is null) continue;
                var p = t.Position;
                int r = RowOf(p.Y, rowBase, cellHeight) - headRow;
                if (r < 0 || r >= Rows) continue;
                cellCost[r * Columns + ColumnOf(p.X)] -= ItemWorth * item.Value;
            }

        var barRoot = BarFactory.Instance?.barsRoot;
        if (barRoot is not null)
            for (int i = 0; i < barRoot.ChildCount; i++)
            {
                var t = barRoot.GetChild(i);
                if (!t.GameObject.ActiveSelf) continue;
                var bar = t.GameObject.GetComponent<Bar>();
                if (bar is null) continue;
                var p = t.Position;
                int left = ColumnOf(p.X - CellWidth / 2f);
                if (left >= Columns - 1) continue;
                float low = p.Y - bar.Height / 2f, high = p.Y + bar.Height / 2f;
                for (int r = 0; r < Rows; r++)
                {
                    float bottom = rowBase + (headRow + r) * cellHeight;
                    if (high > bottom + 0.3f && low < bottom + cellHeight - 0.3f) barRight[r * Columns + left] = true;
                }
            }

        // From the top of the plan down: the cheapest way up from each cell.
        for (int c = 0; c < Columns; c++) best[(Rows - 1) * Columns + c] = 0f;
        for (int r = Rows - 2; r >= 0; r--)
        {
            for (int c = 0; c < Columns; c++) up[c] = cellCost[(r + 1) * Columns + c] + best[(r + 1) * Columns + c];
            for (int c = 0; c < Columns; c++) best[r * Columns + c] = CheapestSideways(r, c, out _);
        }
        CheapestSidewaysFromHead(ColumnOf(head.X));
    }

    private const int Rows = 10;
    private const float DeadEnd = 1000f;
    private const float ItemWorth = 0.2f;
    private readonly float[] cellCost = new float[Rows * Columns];
    private readonly float[] best = new float[Rows * Columns];
    private readonly bool[] blocked = new bool[Rows * Columns];
    private readonly bool[] barRight = new bool[Rows * Columns];
    private readonly float[] up = new float[Columns];

    private static int RowOf(float y, float rowBase, float cellHeight) => (int)MathF.Floor((y - rowBase) / cellHeight);

    /// <summary>The cheapest way up from column <paramref name="c"/> of row <paramref name="r"/>, moving sideways first.</summary>
    private float CheapestSideways(int r, int c, out int column)
    {
        column = c;
        float cheapest = up[c];
        for (int k = c; k < Columns - 1 && !barRight[r * Columns + k] && !blocked[r * Columns + k + 1]; k++)
        {
            float v = up[k + 1] + 0.05f * (k + 1 - c);
            if (v < cheapest) { cheapest = v; column = k + 1; }
        }
        for (int k = c; k > 0 && !barRight[r * Columns + k - 1] && !blocked[r * Columns + k - 1]; k--)
        {
            float v = up[k - 1] + 0.05f * (c - k + 1);
            if (v < cheapest) { cheapest = v; column = k - 1; }
        }
        return cheapest;
    }

    private void CheapestSidewaysFromHead(int current)
    {
        for (int c = 0; c < Columns; c++) up[c] = cellCost[Columns + c] + best[Columns + c];
        CheapestSideways(0, current, out int column);
        targetColumn = column;
    }

    private void Steer(Camera camera, Vector3 head, float targetX)
    {
        var screen = Host.Screen;
        float perPixel = camera.WorldUnitsPerPixel;
        float want = Math.Clamp(targetX - head.X, -maxDragPerFrame, maxDragPerFrame);
        if (MathF.Abs(targetX - head.X) < 0.05f) want = 0f;
        if (!input.Held)
        {
            input.Held = true;
            input.Position = new Vector2(screen.Width * 0.5f, screen.Height * 0.75f);
            return;
        }
        float x = input.Position.X + want / perPixel;
        // A finger at the screen's edge lifts and comes down again in the middle.
        if (x < screen.Width * 0.05f || x > screen.Width * 0.95f)
        {
            input.Held = false;
            return;
        }
        input.Position = new Vector2(x, input.Position.Y);
    }

    private static int Power()
    {
        var store = KivSaveGame.Instance;
        return store is not null && store.IntDatas.TryGetValue("EquipmentPower", out int p) ? p : 0;
    }
}
