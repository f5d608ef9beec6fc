/*
 * Shows an object pool at work on one page and checks that its counts, labels and object tree
 * agree. `Build` registers the coin prefab, lets a `PoolDemo` component own a pool of it, then
 * hands that component the tray, labels and buttons. From there the `Tick` routine and the buttons
 * both go through `Lend` and `Return`, which move coins between pool and tray and end in
 * `ShowCounts`. `Verify` switches the timer off first, so that its own lending and returning is
 * the only thing changing the pool, and calls `CheckCounts` after each stage.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Coroutines;
using Starsling.Engine.Pooling;
using Starsling.Engine.Testing;
using Starsling.Engine.Tweens;
using Starsling.Engine.UI;

namespace Starsling.TestBrowser.Scenes;

/// <summary>
/// An object pool of coin sprites made ready six at a time. A timer lends a coin every 0.3 real seconds until ten
/// are out (four more than the pool had, so it makes extra copies) and then returns them oldest first; the Lend and
/// Return buttons do one step by hand and Auto switches the timer. Lent coins sit in the tray in lending order;
/// labels show the pool's idle, lent, extra and total counts, which always add up.
/// </summary>
public sealed class PoolScene : VisualTestScene
{
    /// <summary>The prefab the pool copies.</summary>
    public const string PrefabPath = "TestBrowser/PoolCoin";

    public const int InitialSize = 6;

    public override string Title => "Pool: lend and return";

    public override void Build(GameObject root)
    {
        TestPageKit.EnsureUI(root);
        // Registration has to come before `Initialize` below, which looks the prefab up by this
        // path. Depth 3 draws a coin over the slot squares at -1 and the tray back at -2.
        Prefabs.Register(PrefabPath, static go =>
        {
            var coin = go.AddComponent<UISprite>();
            coin.SpriteName = "item_coin_l";
            coin.SetDimensions(100f, 100f);
            coin.Depth = 3;
        });

        var page = TestPageKit.Add<UIPanel>(root, "PoolPage").GameObject;
        TestPageKit.Sprite(page, "PoolBackdrop", "ui_popup_base_01", 0f, -60f, 900f, 1400f, depth: -10).Type = SpriteType.Sliced;
        TestPageKit.Label(page, "PoolTitle", "Object pool", 0f, 565f, 800f, 60f, 48);

        var demo = page.AddComponent<PoolDemo>();
        demo.Pool = new ObjectPool<UISprite>();
        demo.Pool.Initialize(PrefabPath, InitialSize, page);

        // The back is centred on the slot grid: rows run from `TrayTop` (400) down to 10, and
        // their middle is 205, which is `TrayTop` - 195.
        TestPageKit.Sprite(page, "PoolTrayBack", "ui_list_bg_01", 0f, PoolDemo.TrayTop - 195f, 600f, 520f, depth: -2).Type = SpriteType.Sliced;
        var tray = new GameObject(root.Scene, "PoolTray");
        // Slot squares hang under the page and coins under the tray, yet both take their place
        // from `SlotPosition`. They line up only while the tray has no offset or scale of its own.
        tray.Transform.SetParent(page.Transform, false);
        demo.Tray = tray.Transform;
        for (var i = 0; i < PoolDemo.Slots; i++)
        {
            var at = PoolDemo.SlotPosition(i);
            TestPageKit.Sprite(page, "PoolSlot" + i.ToString(CultureInfo.InvariantCulture), "ui_white", at.X, at.Y, 110f, 110f, depth: -1)
                .Color = new Color(1f, 1f, 1f, 0.08f);
        }

        demo.IdleLabel = TestPageKit.Label(page, "PoolIdle", string.Empty, -225f, -200f, 400f, 50f, 40);
        demo.LentLabel = TestPageKit.Label(page, "PoolLent", string.Empty, 225f, -200f, 400f, 50f, 40);
        demo.ExtraLabel = TestPageKit.Label(page, "PoolExtra", string.Empty, -225f, -270f, 400f, 50f, 40);
        demo.MadeLabel = TestPageKit.Label(page, "PoolMade", string.Empty, 225f, -270f, 400f, 50f, 40);

        demo.LendButton = Button(page, "PoolLend", "btn_a_green", "Lend", -280f, -420f, demo.Lend);
        demo.ReturnButton = Button(page, "PoolReturn", "btn_a_red", "Return", 0f, -420f, demo.Return);
        demo.AutoButton = Button(page, "PoolAuto", "btn_a_blue", string.Empty, 280f, -420f, demo.ToggleAuto);
        TestPageKit.Label(page, "PoolHint", "Lent coins come from the idle ones; extra copies are made when none is idle.", 0f, -560f, 820f, 80f, 28)
            .Color = new Color(0.8f, 0.8f, 0.9f);
        // Fills the labels and the Auto caption, which were made empty, without waiting for the
        // first `Update`. It has to follow the button assignments, because the caption is found
        // through `AutoButton`.
        demo.ShowCounts();
    }

    public override void Verify(GameObject root)
    {
        var scene = root.Scene;
        var demo = root.GetComponentInChildren<PoolDemo>() ?? throw new InvalidOperationException("The pool page is missing.");
        var pool = demo.Pool!;
        CheckCounts(demo);
        TestPageKit.Check(pool.IdleCount + pool.ActivatedCount >= InitialSize, $"the pool holds {pool.IdleCount + pool.ActivatedCount} copies, fewer than it was made with");
        // The first lend comes after one full wait of 0.3 real seconds, so the page must have run
        // longer than that before this check.
        TestPageKit.Check(demo.Lends > 0, "the timer lent nothing");

        // Stop the timer, return everything by hand, then lend two more than the pool holds.
        TestPageKit.Click(scene, demo.AutoButton!);
        TestPageKit.Check(!demo.Auto, "the Auto button did not stop the timer");
        // Copied because the pool's own list empties as coins go back, while the check below still
        // needs to reach each of them.
        var returned = new List<UISprite>(pool.ActivatedList);
        TestPageKit.Click(scene, demo.ReturnButton!);
        while (pool.ActivatedCount > 0)
        {
            demo.Return();
        }

        TestPageKit.Run(scene, 2);
        CheckCounts(demo);
        foreach (var copy in returned)
        {
            TestPageKit.Check(!copy.GameObject.ActiveSelf && copy.Transform.Parent == pool.Container!.Transform, $"the returned '{copy.GameObject.Name}' is active or not back in the pool");
        }

        // Everything is idle at this point, so `MaxAmount` is the number that can be lent before
        // the pool must make copies. Two more than that should raise `ExtraCount` by exactly two.
        // `made` + 2 must not pass `PoolDemo.Slots`, where `Lend` stops: the timer's peak of 10
        // gives 12, within the 16 slots.
        var made = pool.MaxAmount;
        var extra = pool.ExtraCount;
        TestPageKit.Click(scene, demo.LendButton!);
        // Starts at 1 because the click has already lent one coin: with `made` at 10, the click
        // and 11 calls make 12.
        for (var i = 1; i < made + 2; i++)
        {
            demo.Lend();
        }

        TestPageKit.Run(scene, 2);
        TestPageKit.Check(pool.IdleCount == 0 && pool.ActivatedCount == made + 2, $"after lending {made + 2}: {pool.IdleCount} idle, {pool.ActivatedCount} lent");
        TestPageKit.Check(pool.ExtraCount == extra + 2 && pool.MaxAmount == made + 2, $"lending two past the pool made {pool.ExtraCount - extra} extra copies");
        CheckCounts(demo);
        foreach (var copy in pool.ActivatedList)
        {
            TestPageKit.Check(copy.GameObject.ActiveInHierarchy && copy.IsVisibleOnScreen, $"the lent '{copy.GameObject.Name}' is not shown");
        }

        returned = new List<UISprite>(pool.ActivatedList);
        while (pool.ActivatedCount > 0)
        {
            demo.Return();
        }

        TestPageKit.Run(scene, 2);
        CheckCounts(demo);
        foreach (var copy in returned)
        {
            TestPageKit.Check(!copy.GameObject.ActiveSelf, $"the returned '{copy.GameObject.Name}' is still active");
        }

        // Extra copies stay in the pool when they come back instead of being dropped, so the idle
        // count ends two higher than before.
        TestPageKit.Check(pool.IdleCount == made + 2, $"{pool.IdleCount} copies are idle after all came back, not {made + 2}");
    }

    /// <summary>The counts add up, the labels show them, idle copies are inactive in the pool and lent ones in the tray.</summary>
    private static void CheckCounts(PoolDemo demo)
    {
        var pool = demo.Pool!;
        TestPageKit.Check(pool.IdleCount + pool.ActivatedCount == pool.MaxAmount, $"{pool.IdleCount} idle + {pool.ActivatedCount} lent is not {pool.MaxAmount}");
        TestPageKit.Check(pool.MaxAmount == InitialSize + pool.ExtraCount, $"{pool.MaxAmount} copies is not {InitialSize} + {pool.ExtraCount} extra");
        TestPageKit.Check(demo.IdleLabel!.Text == "Idle: " + pool.IdleCount.ToString(CultureInfo.InvariantCulture), $"the idle label reads '{demo.IdleLabel.Text}'");
        TestPageKit.Check(demo.LentLabel!.Text == "Lent: " + pool.ActivatedCount.ToString(CultureInfo.InvariantCulture), $"the lent label reads '{demo.LentLabel.Text}'");
        TestPageKit.Check(demo.ExtraLabel!.Text == "Extra: " + pool.ExtraCount.ToString(CultureInfo.InvariantCulture), $"the extra label reads '{demo.ExtraLabel.Text}'");

        var container = pool.Container!.Transform;
        var idle = 0;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i).GameObject;
            TestPageKit.Check(!child.ActiveSelf, $"'{child.Name}' is active inside the pool");
            // The container also holds the source object that copies are made from. It must be
            // inactive like the rest but is not counted as idle.
            if (child != pool.Source!.GameObject)
            {
                idle++;
            }
        }

        TestPageKit.Check(idle == pool.IdleCount, $"the pool object holds {idle} copies but counts {pool.IdleCount} idle");
        TestPageKit.Check(demo.Tray!.ChildCount == pool.ActivatedCount, $"the tray shows {demo.Tray.ChildCount} coins for {pool.ActivatedCount} lent");
    }

    /// <summary>
    /// Makes a sliced sprite clickable, with a pressed look named after the normal sprite plus
    /// "_click". The text is a child of the button, which is how `ShowCounts` finds the Auto
    /// caption to rewrite it.
    /// </summary>
    private static UIButton Button(GameObject page, string name, string sprite, string text, float x, float y, Action onClick)
    {
        var look = TestPageKit.Sprite(page, name, sprite, x, y, 250f, 110f);
        look.Type = SpriteType.Sliced;
        var button = look.GameObject.AddComponent<UIButton>();
        button.SetSprites(sprite, sprite + "_click");
        TestPageKit.Label(look.GameObject, name + "Text", text, 0f, 4f, 230f, 80f, 40);
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>Lends and returns coins, by the timer or by hand, and keeps the tray and the labels up to date.</summary>
    private sealed class PoolDemo : Component, IUpdatable
    {
        public const int Slots = 16;
        /// <summary>
        /// Must not exceed `Slots`: `Lend` would refuse before the count got this far, and the
        /// timer would never turn to returning.
        /// </summary>
        public const int AutoMost = 10;
        public const float TrayTop = 400f;

        private readonly WaitForSecondsRealtime tick = new(0.3f);
        private Coroutine? timer;
        private bool returning;
        /// <summary>
        /// No count can be -1, so these start out different from the pool and force a first
        /// refresh.
        /// </summary>
        private int shownIdle = -1;
        private int shownLent = -1;
        private int shownMade = -1;

        public ObjectPool<UISprite>? Pool { get; set; }

        public Transform? Tray { get; set; }

        public UILabel? IdleLabel { get; set; }

        public UILabel? LentLabel { get; set; }

        public UILabel? ExtraLabel { get; set; }

        public UILabel? MadeLabel { get; set; }

        public UIButton? LendButton { get; set; }

        public UIButton? ReturnButton { get; set; }

        public UIButton? AutoButton { get; set; }

        public bool Auto { get; private set; } = true;

        /// <summary>Coins lent since the page opened.</summary>
        public int Lends { get; private set; }

        /// <summary>
        /// Four slots to a row, 130 units apart, filled left to right and then downwards. Index 5
        /// is column 1 of row 1: x = -195 + 130 = -65, y = 400 - 130 = 270.
        /// </summary>
        public static Vector2 SlotPosition(int index) =>
            new(-195f + index % 4 * 130f, TrayTop - index / 4 * 130f);

        /// <summary>Lends one coin into the next free slot (none once every slot is taken).</summary>
        public void Lend()
        {
            if (Pool is null || Tray is null || Pool.ActivatedCount >= Slots)
            {
                return;
            }

            var coin = Pool.Get();
            if (coin is null)
            {
                return;
            }

            Lends++;
            coin.Transform.SetParent(Tray, false);
            // `Get` has already counted this coin, hence the - 1: the first coin sees a count of 1
            // and takes slot 0.
            coin.Transform.LocalPosition = new Vector3(SlotPosition(Pool.ActivatedCount - 1), 0f);
            coin.Transform.LocalScale = new Vector3(0.2f);
            // Activated only once parent, place and scale are set, so it never shows where it last
            // lay.
            coin.GameObject.SetActive(true);
            coin.Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetRealtime();
            ShowCounts();
        }

        /// <summary>Returns the coin lent first; the others move up a slot.</summary>
        public void Return()
        {
            if (Pool is null || Pool.ActivatedCount == 0)
            {
                return;
            }

            // New coins join the end of the list, so index 0 is the one lent longest ago.
            var oldest = Pool.ActivatedList[0];
            // A coin can come back while still growing. Its tweens are stopped before the scale is
            // reset, or they would go on changing a coin that lies in the pool.
            Tweener.KillAll(oldest.GameObject);
            oldest.Transform.LocalScale = Vector3.One;
            Pool.Free(oldest);
            // Read after `Free`, when the oldest is gone and each remaining index is one lower:
            // the coin from slot 1 is now at 0 and slides there.
            var lent = Pool.ActivatedList;
            for (var i = 0; i < lent.Count; i++)
            {
                lent[i].Transform.TweenLocalPosition(new Vector3(SlotPosition(i), 0f), 0.2f).SetEase(Ease.OutQuad).SetRealtime();
            }

            ShowCounts();
        }

        /// <summary>
        /// `returning` is left as it is, so a timer stopped halfway through emptying the tray goes
        /// on emptying it when switched back on.
        /// </summary>
        public void ToggleAuto()
        {
            Auto = !Auto;
            if (Auto)
            {
                timer = StartCoroutine(Tick());
            }
            else
            {
                StopCoroutine(timer);
                timer = null;
            }

            ShowCounts();
        }

        /// <summary>
        /// `ExtraCount` needs no comparison of its own, since it changes together with `MaxAmount`.
        /// </summary>
        public void Update()
        {
            // The pool fills itself over the first frames: keep the labels in step.
            if (Pool is not null && (Pool.IdleCount != shownIdle || Pool.ActivatedCount != shownLent || Pool.MaxAmount != shownMade))
            {
                ShowCounts();
            }
        }

        public void ShowCounts()
        {
            if (Pool is null)
            {
                return;
            }

            shownIdle = Pool.IdleCount;
            shownLent = Pool.ActivatedCount;
            shownMade = Pool.MaxAmount;
            SetText(IdleLabel, "Idle: ", Pool.IdleCount);
            SetText(LentLabel, "Lent: ", Pool.ActivatedCount);
            SetText(ExtraLabel, "Extra: ", Pool.ExtraCount);
            SetText(MadeLabel, "Made: ", Pool.MaxAmount);
            if (AutoButton?.GetComponentInChildren<UILabel>() is { } autoText)
            {
                autoText.Text = Auto ? "Auto: on" : "Auto: off";
            }
        }

        /// <summary>
        /// Starts the timer, and starts it again when the page is shown after being hidden, unless
        /// Auto was switched off.
        /// </summary>
        protected override void OnEnable()
        {
            if (Auto)
            {
                timer = StartCoroutine(Tick());
            }
        }

        private static void SetText(UILabel? label, string caption, int value)
        {
            if (label is not null)
            {
                label.Text = caption + value.ToString(CultureInfo.InvariantCulture);
            }
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return tick;
                if (Pool is null)
                {
                    continue;
                }

                // The direction holds between the two limits instead of flipping around one. At 10
                // lent, the next tick starts returning and goes on through 9, 8 and so on to 0;
                // the tick that finds 0 lends again at once. A plain test against `AutoMost` would
                // swing between 9 and 10.
                returning = returning ? Pool.ActivatedCount > 0 : Pool.ActivatedCount >= AutoMost;
                if (returning)
                {
                    Return();
                }
                else
                {
                    Lend();
                }
            }
        }
    }
}
