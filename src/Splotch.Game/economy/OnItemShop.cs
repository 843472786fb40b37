using System.Globalization;
using Splotch.Engine.Audio;
using Splotch.Engine.Objects;
using Splotch.Engine.Rendering;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;

namespace Splotch.Game.Economy;

/// <summary>
/// One item of the skin shop, named by its skin index: a frame (its own sprite, green on the skin
/// in use), a preview of the hero in that skin's colour ("skin") and the price ("t_price"), which
/// goes once the skin is owned. A tap ("ClickSkin") buys the skin when the gems cover the price and
/// puts it in use; an owned skin is only put in use.
/// </summary>
public sealed class OnItemShop : Script
{
    private static readonly Color FrameColor = Color.White;
    private static readonly Color InUseFrameColor = new(0f, 1f, 0f);

    public SceneObject? MainColor;
    public int price;
    public SceneObject? t_price;
    public SceneObject? skin;
    public int haveit;

    protected override void OnCreate() => MainColor = Find(ObjectNames.MainColor);

    protected override void OnStart()
    {
        foreach (var child in Transform.Children)
        {
            var part = child.Object;
            if (part.Name == ObjectNames.Price)
            {
                t_price = part;
                var label = part.GetComponent<TextLabel>()
                    ?? throw new InvalidOperationException($"the price '{part.Path}' has no text label");
                label.Text = NumberText.Of(price);
            }
            if (part.Name == ObjectNames.SkinChild)
            {
                skin = part;
            }
        }
        if (World.Store.Get(StoreKeys.SkinOwned(Object.Name)) == 1)
        {
            RemovePrice();
            haveit = 1;
        }
        var index = Index();
        if (skin?.GetComponent<SpriteRenderer>() is { } preview && ColorCircleData.TryGetColor(MainColor, index, out var color))
        {
            preview.Color = color;
        }
    }

    protected override void OnFrame()
    {
        var frame = Object.GetComponent<SpriteRenderer>();
        if (frame is null)
        {
            return;
        }
        frame.Color = FrameColor;
        // An item not named by an index is never the one in use: its frame stays white.
        if (TryIndex(out var index) && World.Store.Get(StoreKeys.Skin) == index)
        {
            frame.Color = InUseFrameColor;
        }
    }

    /// <summary>Puts the skin in use, buying it first when it is not owned yet and the gems cover the price.</summary>
    public void ClickSkin()
    {
        var index = Index();
        var store = World.Store;
        if (haveit == 1)
        {
            store.Set(StoreKeys.Skin, index);
            return;
        }
        var gems = store.Get(StoreKeys.Gem);
        if (gems < price)
        {
            return;
        }
        store.Set(StoreKeys.Skin, index);
        store.Set(StoreKeys.Gem, gems - price);
        store.Set(StoreKeys.SkinOwned(Object.Name), 1);
        // The purchase is stored: whatever the scene lacks, the item must not stay for sale.
        Find(ObjectNames.Menu)?.SendMessage(Messages.UpdateStaticMenu);
        RemovePrice();
        haveit = 1;
        Find(ObjectNames.BuySound)?.GetComponent<AudioSource>()?.Play();
    }

    private void RemovePrice()
    {
        if (t_price is not null)
        {
            Remove(t_price);
        }
    }

    private bool TryIndex(out int index) =>
        int.TryParse(Object.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);

    private int Index() =>
        TryIndex(out var index) ? index : throw new FormatException($"shop item '{Object.Path}' is not named by a skin index");
}
