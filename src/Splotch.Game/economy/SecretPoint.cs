using Splotch.Engine.Objects;
using Splotch.Engine.Physics;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Economy;

/// <summary>Marks once per scene that its secret point was reached, on the first thing that enters it.</summary>
public sealed class SecretPoint : Script
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        var store = World.Store;
        var key = StoreKeys.SecretPoint(World.ActiveScene!.Name);
        if (store.Get(key) == 0)
        {
            store.Set(key, 1);
            store.Set(StoreKeys.SecretCount, store.Get(StoreKeys.SecretCount) + 1);
        }
        Remove(this);
    }
}
