using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>Empties the level's named pools when the run ends.</summary>
public sealed class KivPMHelper : Component
{
    public string[] poolKeys = Array.Empty<string>();

    /// <summary>The level's helper; a second one in the same scene does not replace the first.</summary>
    public static KivPMHelper? Instance
    {
        get
        {
            var h = GameHost.CurrentOrNull?.GetSingleton<KivPMHelper>();
            return h is { Exists: true } ? h : null;
        }
        set => GameHost.Current.SetSingleton(value);
    }

    protected override void OnCreate()
    {
        var recorded = Host.GetSingleton<KivPMHelper>();
        if (recorded is null || !recorded.Exists) Host.SetSingleton(this);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Host.GetSingleton<KivPMHelper>(), this)) Host.SetSingleton<KivPMHelper>(null);
    }

    public void ClearAllPools()
    {
        var pools = Host.GetSystem<ObjectPools>();
        for (int i = 0; i < poolKeys.Length; i++) pools.DespawnAll(poolKeys[i]);
    }
}
