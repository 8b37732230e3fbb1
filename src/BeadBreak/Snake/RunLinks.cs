namespace BeadBreak.Snake;

/// <summary>
/// Where the snake reaches into the run's managers: the score, the game controller and its pause manager.
/// Those managers come with the level run; until they exist each call here is skipped, and each body says
/// the one call it stands for.
/// </summary>
internal static class RunLinks
{
    /// <summary>GameController.Instance?.pauseManager.isGamePause; no pause manager, no pause.</summary>
    public static bool IsGamePaused => false;

    /// <summary>ScoreManager.Instance?.AddScore(points).</summary>
    public static void AddScore(int points)
    {
    }

    /// <summary>
    /// The snake lost its last ball. With a game controller gc: gc.tempVS = snake.CurrentVSpeed; gc.pauseButton not interactable;
    /// gc.gameOver = true; gc.Schedule("ShowGameOverMenu", 1.5f); gc.pauseManager.PlaySoundFx(gc.gameOverSfx).
    /// </summary>
    public static void SnakeLost(BallSnake snake)
    {
    }
}
