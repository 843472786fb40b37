using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Economy;

/// <summary>A gem: worth 5 once, or 1 on every visit when renewable; its flag lives under <see cref="ID"/>.</summary>
public sealed class OnGem : Script
{
    public string ID = string.Empty;
    public bool NoDestroy;

    private const int OneTimeWorth = 5;
    private const int RenewableWorth = 1;

    private const string GemLogPrefix = "GEM: ";

    private IntKey takenKey;

    protected override void OnStart()
    {
        // Built once: the pick-up itself then writes without making a key.
        takenKey = StoreKeys.Taken(ID);
        if (NoDestroy)
        {
            return;
        }
        if (World.Store.Get(takenKey) == 1)
        {
            Remove(Object);
        }
    }

    private void GetGem()
    {
        var store = World.Store;
        store.Set(takenKey, 1);
        var balance = store.Get(StoreKeys.Gem) + (NoDestroy ? RenewableWorth : OneTimeWorth);
        store.Set(StoreKeys.Gem, balance);
        World.Log.Write(GemLogPrefix, balance);
        var sound = Find(ObjectNames.GemSound)?.GetComponent<AudioSource>();
        if (sound is null)
        {
            return;
        }
        sound.Play();
        Remove(Object);
    }
}
