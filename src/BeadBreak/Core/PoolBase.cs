using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Core;

/// <summary>Base of every pool: knows how to park an item under its own object.</summary>
public class PoolBase : Component
{
    public virtual void DestroyPoolInstance(PoolInstance instance)
    {
        if (!instance.canDestroy || instance.destroyed) return;
        instance.Transform.SetParent(Transform, keepWorldPosition: false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.destroyed = true;
        instance.OnDestroy_Pool();
        instance.GameObject.SetActive(false);
    }
}
