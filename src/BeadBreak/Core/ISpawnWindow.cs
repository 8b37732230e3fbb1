namespace BeadBreak.Core;

/// <summary>The part of the spawner that world items need: the lower edge of the spawn window.</summary>
public interface ISpawnWindow
{
    float Bottom { get; }

    /// <summary>False once the spawner's object is destroyed.</summary>
    bool Exists { get; }
}
