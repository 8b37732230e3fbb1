using BeadBreak.Core;

namespace BeadBreak.Snake;

/// <summary>
/// What the snake needs from the run around it: the pause flag, the score and the game-over steps of the game controller.
/// The run records one with <c>Singleton.Set&lt;ISnakeRun&gt;(...)</c>; while none is recorded the snake plays on
/// its own (never paused, no score, no game-over window).
/// </summary>
public interface ISnakeRun
{
    /// <summary>The pause manager's <c>isGamePause</c>.</summary>
    bool IsGamePaused { get; }

    /// <summary>The score manager's <c>AddScore</c>.</summary>
    void AddScore(int points);

    /// <summary>
    /// The last ball was spent: the game controller takes <c>tempVS</c> from the snake's speed, disables its pause button,
    /// sets <c>gameOver</c>, runs "ShowGameOverMenu" after 1.5 s and plays <c>gameOverSfx</c> through the pause manager.
    /// </summary>
    void SnakeLost(BallSnake snake);

    /// <summary>The registered run of the running host, if any.</summary>
    static ISnakeRun? Current => Singleton.Get<ISnakeRun>();
}
