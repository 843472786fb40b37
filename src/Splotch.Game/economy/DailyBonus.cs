using System.Globalization;
using Splotch.Engine.Input;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Economy;

/// <summary>
/// The daily gift on the main menu: on offer whenever the stored date of the last gift is not
/// today, standing in for <see cref="hidden"/>. A tap on it grants 10 gems, shows the hidden object
/// again, bursts <see cref="particle"/> at the gem counter and removes the gift.
/// </summary>
public sealed class DailyBonus : Script
{
    public const int GiftGems = 10;

    /// <summary>
    /// The whole local date: a stamp of the day of the month alone would take a later month's
    /// same day for today and withhold its gift.
    /// </summary>
    public const string DayStampFormat = "yyyy-MM-dd";

    public SceneObject? hidden;
    public SceneObject? particle;

    protected override void OnStart()
    {
        if (World.Store.Get(StoreKeys.Gift) == DayStamp())
        {
            Remove(Object);
            return;
        }
        hidden?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var hit = ColliderPicking.Tapped(World);
        if (hit is null || hit.Object.Name != Object.Name)
        {
            return;
        }
        // The date of the tap, not of the offer: a gift offered before midnight and taken after it counts for the new day.
        World.Store.Set(StoreKeys.Gift, DayStamp());
        ReceiveBouns();
    }

    /// <summary>Grants the gift: 10 gems, the hidden object back, the gift gone, a burst and the new balance at the gem counter.</summary>
    public void ReceiveBouns()
    {
        var store = World.Store;
        var balance = store.Get(StoreKeys.Gem) + GiftGems;
        store.Set(StoreKeys.Gem, balance);
        hidden?.SetActive(true);
        Remove(Object);
        var counter = Find(ObjectNames.Gems);
        if (counter is null)
        {
            return;
        }
        if (particle is not null)
        {
            Instantiate(particle, counter.Transform.Position, particle.Transform.Rotation);
        }
        if (counter.GetComponent<TextLabel>() is { } label)
        {
            label.Text = NumberText.Of(balance);
        }
    }

    private string DayStamp() => World.Environment.LocalNow.ToString(DayStampFormat, CultureInfo.InvariantCulture);
}
