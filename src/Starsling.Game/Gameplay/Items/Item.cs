using System.Numerics;
using Starsling.Audio;
using Starsling.Core;
using Starsling.Data;
using Starsling.Engine;
using Starsling.Engine.Audio;
using Starsling.Engine.Timing;
using Starsling.Engine.Physics;
using Starsling.Engine.UI;
using Starsling.Gameplay.Patterns;
using Starsling.Player;
using Starsling.UI;
using Starsling.UI.Effects;
using Starsling.Core.Boot;
using Starsling.Core.Config;

namespace Starsling.Gameplay.Items;

/// <summary>
/// One kind of collectible inside an item holder. The ship collects it by touching it (<see cref="Acquire"/>);
/// while the magnet is on, an item that comes within <see cref="Constants.MagnetRadiusUnits"/> field units of the
/// ship is pulled to it and keeps coming until collected.
/// </summary>
public sealed class Item : Component, IUpdatable, ITriggerEnter2D
{
    /// <summary>How often <see cref="DeployItemRandomly"/> draws a spot before it keeps the last one.</summary>
    public const int RandomDeployAttempts = 20;

    // Scratch list, one per thread: scenes on several threads play at once.
    [ThreadStatic] private static List<Collider2D>? overlapHits;

    private ItemSpec? spec;
    private int magnetSpeedFactor = 1;
    private bool isMagnetAffected;
    private bool isDeployed;
    private AudioClip? collectSound;

    /// <summary>The item's image; its size bounds random placement.</summary>
    public UISprite? Sprite { get; set; }

    /// <summary>The item's trigger area.</summary>
    public Collider2D? Collider { get; set; }

    /// <summary>The item kind.</summary>
    public ItemSpec? Spec => spec;

    /// <summary>True while the item sits in a deployed pattern and can be collected or pulled.</summary>
    public bool IsDeployed => isDeployed;

    /// <summary>True while the magnet pulls the item to the ship.</summary>
    public bool IsMagnetAffected => isMagnetAffected;

    /// <summary>The pull's speed factor: grows by one each frame of pull, up to 3; it lives with the object.</summary>
    public int MagnetSpeedFactor => magnetSpeedFactor;

    /// <summary>
    /// How many field units one world unit of the magnet step covers: half the view's height, the scale of a UI
    /// root that makes the screen two world units high.
    /// </summary>
    public static float MagnetStepUnits => GameView.CanvasHeight / 2f;

    /// <summary>Places the item from a pattern entry; <paramref name="level"/> has no effect.</summary>
    public void LoadItemFromData(ItemPatternData entry, int level)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var items = GameInstance.Instance?.ItemSpecManager ?? throw new InvalidOperationException("The item table is not loaded.");
        spec = items.FindSpecByID(entry.UniqueID);
        Transform.LocalScale = Vector3.One;
        Transform.LocalPosition = new Vector3(entry.PosX, entry.PosY, 0f);
        Transform.LocalAngleZ = 0f;
        collectSound = !string.IsNullOrEmpty(spec.CollectSound) ? SoundManager.Instance?.GetSFXClip(spec.CollectSound) : null;
        isMagnetAffected = false;
        isDeployed = true;
        if (Replay.PlayRunDirector.RunInProgress)
        {
            // A run that is to play again exactly starts every item it meets from the same pull, whatever earlier
            // games in the session did with the pooled object.
            magnetSpeedFactor = 1;
        }
    }

    /// <summary>Collects the item: its reward, the HUD text, the item score, sound and effect; then it is switched off.</summary>
    public void Acquire()
    {
        if (spec is null || !isDeployed)
        {
            return;
        }

        var value = spec.RewardValue;
        var game = GameController.Instance;
        switch (spec.RewardType)
        {
            case ItemRewardType.Coin:
                CoinManager.AddCoin(value, false);
                game?.AddCoin(value);
                UIController.Instance?.CoinUpdator?.FlyCoinsFromField(Transform.Position, value);
                break;
            case ItemRewardType.Freeze:
                game?.StartFreezeMode(value);
                break;
            case ItemRewardType.Shield:
                GameInstance.Instance?.CurrentUFO?.AddShield();
                break;
            case ItemRewardType.Fever:
                game?.AddFever();
                break;
            case ItemRewardType.Magnet:
                game?.StartMagnetMode(value);
                break;
        }

        // In a timed run the clock gives its value in seconds; otherwise it gives score alone (a share of the score,
        // raised by the item-score booster). Its text says which and how much.
        var text = spec.CollectText;
        var bonusBefore = game?.BonusScore ?? 0;
        float shown = value;
        if (spec.RewardType == ItemRewardType.Clock && game is not null && game.AddClockSeconds(value))
        {
            text = Data.Strings.ConstStringEnum.UI_ItemGet_ClockTime;
        }
        else
        {
            game?.AddItemCollectScore(spec);
            if (spec.RewardType == ItemRewardType.Clock)
            {
                shown = (game?.BonusScore ?? 0) - bonusBefore;
            }
        }

        UIController.Instance?.GameUIController?.ItemCollected(text, shown);
        SoundManager.Instance?.PlaySFX(SFXType.Collect, collectSound);
        ItemGetEffect.Create(Transform.Position);

        GameObject.SetActive(false);
        isMagnetAffected = false;
        isDeployed = false;
        DataManager.IncreaseAccItemGetCount();
    }

    /// <summary>Moves the item to a random spot of its pattern where it overlaps no other collider (bounded number of draws).</summary>
    public void DeployItemRandomly()
    {
        Transform.LocalScale = Vector3.One;
        var random = GameInstance.Instance?.RandomGenerator;
        if (random is null)
        {
            return;
        }

        var w = Sprite?.Width ?? 0f;
        var h = Sprite?.Height ?? 0f;
        for (var attempt = 0; attempt < RandomDeployAttempts; attempt++)
        {
            var x = (int)(-(512f - w / 2f) + (1024f - w) * random.NextFloat());
            var y = (int)(-(640f - h / 2f) + (1280f - h) * random.NextFloat());
            Transform.LocalPosition = new Vector3(x, y, 0f);
            if (Collider is null || CountOtherOverlaps() == 0)
            {
                return;
            }
        }
    }

    void IUpdatable.Update()
    {
        if (!isDeployed || GameController.Instance is not { IsMagnetMode: true })
        {
            return;
        }

        var ship = GameInstance.Instance?.CurrentUFO;
        if (ship is null)
        {
            return;
        }

        // Measured in field units, not screen pixels: the pull is the same in a window of any size.
        var shipWorld = ship.Transform.Position;
        var itemWorld = Transform.Position;
        var toShip = new Vector2(shipWorld.X - itemWorld.X, shipWorld.Y - itemWorld.Y);
        var d = toShip.Length();
        if (d < Constants.MagnetRadiusUnits)
        {
            isMagnetAffected = true;
        }

        if (!isMagnetAffected)
        {
            return;
        }

        var stepLength = Math.Min(magnetSpeedFactor, Constants.MagnetSpeedFactorMax) * Time.DeltaTime * MagnetStepUnits;
        magnetSpeedFactor = Math.Min(magnetSpeedFactor + 1, Constants.MagnetSpeedFactorMax);
        if (d < stepLength || d <= 0f)
        {
            Transform.Position = shipWorld with { Z = Transform.Position.Z };
            isMagnetAffected = false;
            return;
        }

        var step = toShip / d * stepLength;
        Transform.Position += new Vector3(step.X, step.Y, 0f);
    }

    void ITriggerEnter2D.OnTriggerEnter2D(Collider2D other)
    {
        if (GameController.Instance is { IsGamePlaying: true })
        {
            return;
        }

        var kind = ContactNames.Classify(other.GameObject.Name);
        if (kind is ContactKind.Meteor or ContactKind.WormholeIn or ContactKind.WormholeOut)
        {
            DeployItemRandomly();
        }
    }

    private int CountOtherOverlaps()
    {
        var hits = overlapHits ??= new List<Collider2D>();
        Collider!.Overlap(hits);
        var count = 0;
        for (var i = 0; i < hits.Count && i < 10; i++)
        {
            if (hits[i] != Collider)
            {
                count++;
            }
        }

        hits.Clear();
        return count;
    }
}
