using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>
/// The current land's block and bar pictures, which blocks and bars take on their first frame. The run above the
/// field provides them and records itself with <c>Singleton.Set&lt;ILandSprites&gt;(...)</c>.
/// </summary>
public interface ILandSprites
{
    Sprite? FullBlock { get; }
    Sprite? HalfBlock { get; }
    IReadOnlyList<Sprite> Bars { get; }

    /// <summary>The pictures recorded in the entered host, if any.</summary>
    static ILandSprites? Current => Singleton.Get<ILandSprites>();
}
