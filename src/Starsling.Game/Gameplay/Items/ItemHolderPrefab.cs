using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;

namespace Starsling.Gameplay.Items;

/// <summary>Builds the "ItemHolder" asset: one child per item kind, in <c>ItemIndex</c> order, each a sprite with a round trigger.</summary>
public static class ItemHolderPrefab
{
    /// <summary>The asset path of the pooled item holder.</summary>
    public const string Path = Core.Pools.ObjectPoolManager.ItemHolderPath;

    /// <summary>Drawing depth of items in the field, above blocks.</summary>
    public const int ItemDepth = 30;

    private static readonly (string Name, string Sprite, float Radius)[] Kinds =
    {
        ("CoinSmall", "item_coin_s", 30f),
        ("CoinLarge", "item_coin_l", 46f),
        ("Freeze", "item_freeze", 46f),
        ("Shield", "item_shield", 46f),
        ("Fever", "item_fever", 46f),
        ("Magnet", "item_magnet", 46f),
        ("Clock", "item_clock", 46f),
    };

    /// <summary>Number of item kinds a holder carries.</summary>
    public static int KindCount => Kinds.Length;

    /// <summary>The sprite of the item shown for <paramref name="itemIndex"/>.</summary>
    public static string SpriteNameOf(int itemIndex) => Kinds[itemIndex].Sprite;

    /// <summary>Registers the asset.</summary>
    public static void Register() => Prefabs.Register(Path, Build);

    private static void Build(GameObject root)
    {
        root.Name = Path;
        var holder = root.AddComponent<ItemHolder>();
        var items = new Item[Kinds.Length];
        for (var i = 0; i < Kinds.Length; i++)
        {
            var go = root.AddChild("Item" + Kinds[i].Name);
            go.SetActive(false);
            var sprite = go.AddComponent<UISprite>();
            sprite.SpriteName = Kinds[i].Sprite;
            sprite.Depth = ItemDepth;
            sprite.MakePixelPerfect();
            var trigger = go.AddComponent<CircleCollider2D>();
            trigger.IsTrigger = true;
            trigger.Radius = Kinds[i].Radius;
            var item = go.AddComponent<Item>();
            item.Sprite = sprite;
            item.Collider = trigger;
            items[i] = item;
        }

        holder.Items = items;
    }
}
