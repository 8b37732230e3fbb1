using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>On the root of the field's items: tells every item under it to clear itself.</summary>
public sealed class KivPSOHelper : Component
{
    public const string ClearMessage = "Clear";

    public void DoClearence() => GameObject.BroadcastMessage(ClearMessage);
}
