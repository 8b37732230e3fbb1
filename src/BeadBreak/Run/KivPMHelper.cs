using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>Empties the level's named pools when the run ends.</summary>
public sealed class KivPMHelper : Component
{
    public string[] poolKeys = Array.Empty<string>();

    /// <summary>The level's helper; a second one in the same scene does not replace the first.</summary>
    public static KivPMHelper? Instance
    {
        get => Singleton.Get<KivPMHelper>();
        set => Singleton.Set(GameHost.Current, value);
    }

    protected override void OnCreate() => Singleton.RegisterIfVacant(this);

    protected override void OnDestroyed() => Singleton.Release(this);

    public void ClearAllPools()
    {
        var pools = Host.GetSystem<ObjectPools>();
        for (int i = 0; i < poolKeys.Length; i++) pools.DespawnAll(poolKeys[i]);
    }
}
