using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Economy;

/// <summary>A secret: counted once ever, through its flag under <see cref="ID"/>.</summary>
public sealed class OnSecretsTrigger : Script
{
    public string ID = string.Empty;

    private IntKey takenKey;

    protected override void OnStart()
    {
        // Built once: the pick-up itself then writes without making a key.
        takenKey = StoreKeys.Taken(ID);
        if (World.Store.Get(takenKey) == 1)
        {
            Remove(Object);
        }
    }

    private void GetSecret()
    {
        var store = World.Store;
        store.Set(takenKey, 1);
        store.Set(StoreKeys.Secrets, store.Get(StoreKeys.Secrets) + 1);
        var sound = Find(ObjectNames.SecretSound)?.GetComponent<AudioSource>();
        if (sound is null)
        {
            return;
        }
        sound.Play();
        Remove(Object);
    }
}
