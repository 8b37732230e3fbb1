using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Snake;

namespace BeadBreak.Run;

/// <summary>
/// Plays a land by itself for demonstrations, soak runs and benchmarks: it drags the head towards the most promising column
/// (a gap, or a block the snake can afford) with the same pointer a person uses, and starts the land again when the run is lost.
/// </summary>
public sealed class AutoplayPlayer : Component
{
    /// <summary>How far ahead of the head the player looks, world units.</summary>
    public float lookAhead = 9f;

    /// <summary>Seconds to wait after the last ball before the land is loaded again.</summary>
    public float restartDelay = 1.5f;

    /// <summary>Most the pointer moves in one frame, world units (the head's sideways cap is 0.3 per fixed step).</summary>
    public float maxDragPerFrame = 0.25f;

    private const int Columns = 5;
    private const float CellWidth = 2f;
    private readonly float[] score = new float[Columns];
    private readonly bool[] reachable = new bool[Columns];
    private AutoplayInput input = null!;
    private int targetColumn = 2;
    private float lostFor = -1f;
    private bool launched;

    protected override void OnCreate()
    {
        input = Host.Statics<AutoplayInput>();
        input.Held = false;
    }

    protected override void OnFrame()
    {
        var snake = BallSnake.Instance;
        var head = BallManager.Instance?.MainBall;
        if (head is null)
        {
            input.Held = false;
            if (!launched) return;
            lostFor = lostFor < 0f ? 0f : lostFor + Host.Time.DeltaTime;
            if (lostFor >= restartDelay)
            {
                FieldCounters.Of(Host).Runs++;
                launched = false;
                Host.Scenes.Load(Host.Scenes.ActiveSceneName);
            }
            return;
        }
        launched = true;
        lostFor = -1f;
        var camera = Camera.Main;
        if (camera is null || snake is null) return;

        Vector3 at = head.movementController.Position_Physical;
        ChooseColumn(at, snake.BallCount);
        Steer(camera, at, ColumnX(targetColumn));
    }

    private static float ColumnX(int column) => (column - (Columns - 1) / 2f) * CellWidth;

    private static int ColumnOf(float x) => Math.Clamp((int)MathF.Round(x / CellWidth + (Columns - 1) / 2f), 0, Columns - 1);

    private void ChooseColumn(Vector3 head, int balls)
    {
        int power = Power();
        for (int c = 0; c < Columns; c++) score[c] = 0f;

        // The nearest block ahead in each column decides how good that column is.
        var blockRoot = BlockFactory.Instance?.blocksRoot;
        Span<float> nearest = stackalloc float[Columns];
        Span<int> cost = stackalloc int[Columns];
        for (int c = 0; c < Columns; c++) { nearest[c] = float.MaxValue; cost[c] = 0; }
        if (blockRoot is not null)
        {
            for (int i = 0; i < blockRoot.ChildCount; i++)
            {
                var t = blockRoot.GetChild(i);
                if (!t.GameObject.ActiveSelf) continue;
                var block = t.GameObject.GetComponent<Block>();
                if (block is null) continue;
                var p = t.Position;
                float ahead = p.Y - head.Y;
                if (ahead < -0.5f || ahead > lookAhead) continue;
                int c = ColumnOf(p.X);
                if (ahead < nearest[c])
                {
                    nearest[c] = ahead;
                    cost[c] = power <= 0 ? int.MaxValue : (block.Value + power - 1) / power;
                }
            }
        }
        for (int c = 0; c < Columns; c++)
        {
            if (nearest[c] == float.MaxValue) score[c] = 1000f;
            else if (cost[c] < balls) score[c] = 500f - 20f * cost[c] + 10f * nearest[c] / lookAhead;
            else score[c] = -cost[c] * 1f;
        }

        // Ball items ahead are worth a detour.
        var itemRoot = BallItemFactory.Instance?.ballItemsRoot;
        if (itemRoot is not null)
        {
            for (int i = 0; i < itemRoot.ChildCount; i++)
            {
                var t = itemRoot.GetChild(i);
                if (!t.GameObject.ActiveSelf) continue;
                var item = t.GameObject.GetComponent<BallItem>();
                if (item is null) continue;
                var p = t.Position;
                float ahead = p.Y - head.Y;
                if (ahead < 0f || ahead > lookAhead) continue;
                int c = ColumnOf(p.X);
                if (ahead < nearest[c]) score[c] += 30f * item.Value;
            }
        }

        MarkReachable(head);
        int current = ColumnOf(head.X);
        int best = -1;
        for (int c = 0; c < Columns; c++)
        {
            if (!reachable[c]) continue;
            // Far columns cost a little, so the head does not wander between equal choices.
            float s = score[c] - 3f * Math.Abs(c - current);
            if (best < 0 || s > score[best] - 3f * Math.Abs(best - current)) best = c;
        }
        if (best < 0) best = current;
        if (best != targetColumn && reachable[targetColumn] && score[best] - 3f * Math.Abs(best - current) <= score[targetColumn] - 3f * Math.Abs(targetColumn - current) + 5f)
            return;
        targetColumn = best;
    }

    /// <summary>Columns the head can get to without crossing a bar that stands beside it.</summary>
    private void MarkReachable(Vector3 head)
    {
        for (int c = 0; c < Columns; c++) reachable[c] = false;
        int current = ColumnOf(head.X);
        reachable[current] = true;
        for (int c = current; c < Columns - 1 && !BarBetween(c, head); c++) reachable[c + 1] = true;
        for (int c = current; c > 0 && !BarBetween(c - 1, head); c--) reachable[c - 1] = true;
    }

    /// <summary>A bar on the boundary right of column <paramref name="left"/>, alongside the head or just ahead of it.</summary>
    private static bool BarBetween(int left, Vector3 head)
    {
        var root = BarFactory.Instance?.barsRoot;
        if (root is null) return false;
        float boundary = ColumnX(left) + CellWidth / 2f;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var t = root.GetChild(i);
            if (!t.GameObject.ActiveSelf) continue;
            var bar = t.GameObject.GetComponent<Bar>();
            if (bar is null) continue;
            var p = t.Position;
            if (MathF.Abs(p.X - boundary) > 0.5f) continue;
            float half = bar.Height / 2f;
            if (head.Y + 1.5f >= p.Y - half && head.Y - 0.5f <= p.Y + half) return true;
        }
        return false;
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
        var store = KivSaveGame.InstanceOrNull;
        return store is not null && store.IntDatas.TryGetValue("EquipmentPower", out int p) ? p : 0;
    }
}
