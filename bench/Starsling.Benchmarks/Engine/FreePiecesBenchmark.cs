using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Physics;
using Starsling.Engine.Timing;
using Starsling.Engine.Tweens;

namespace Starsling.Benchmarks.Engine;

/// <summary>
/// A pattern of 500 pooled pieces (a trigger collider, a per-frame callback, a coroutine, a pulsing and a moving
/// tween each) returned to their pool in one frame, as a pattern that scrolls away is: its tweens killed,
/// deactivated, moved under the pool's container. 1500 pieces stay on the field (colliders, callbacks, coroutines and
/// a tween each, holding still), so every list the returns touch is long. The figure is the median over rounds of
/// that frame's returns plus the frame itself.
/// </summary>
internal static class FreePiecesBenchmark
{
    public const int Pieces = 500;
    private const int OtherPieces = 1500;
    private const int Rounds = 9;

    public static double Run()
    {
        var scene = new Scene(new ManualClock());
        var pool = new GameObject(scene, "Pool");
        pool.SetActive(false);
        var field = new GameObject(scene, "Field");
        for (var i = 0; i < OtherPieces; i++)
        {
            var piece = Spawn(scene, field, i, moving: false);
            var glow = 0f;
            Tweener.To(() => glow, v => glow = v, 1f, 1f, owner: piece).SetPingPong();
        }

        var pattern = new GameObject(scene, "Pattern");
        var pieces = new List<GameObject>(Pieces);
        for (var i = 0; i < Pieces; i++)
        {
            pieces.Add(Spawn(scene, pattern, i, moving: true));
        }

        var times = new List<double>(Rounds);
        for (var round = 0; round < Rounds; round++)
        {
            for (var f = 0; f < 5; f++)
            {
                scene.RunFrame(0.02f);
            }

            var start = Stopwatch.GetTimestamp();
            foreach (var piece in pieces)
            {
                Tweener.KillAll(piece);
                piece.SetActive(false);
                piece.Transform.SetParent(pool.Transform, false);
            }

            scene.RunFrame(0.02f);
            times.Add(EngineBenchmark.Elapsed(start));

            // Back out of the pool for the next round, in the order a pattern takes them.
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                piece.Transform.SetParent(pattern.Transform, false);
                piece.SetActive(true);
                Animate(piece, i);
            }
        }

        scene.Clear();
        times.Sort();
        return times[times.Count / 2];
    }

    private static GameObject Spawn(Scene scene, GameObject parent, int i, bool moving)
    {
        var piece = new GameObject(scene, "Block");
        piece.Transform.SetParent(parent.Transform, false);
        piece.Transform.LocalPosition = new Vector3((i % 20) * 60f, (i / 20) * 60f, 0f);
        var box = piece.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(40f, 40f);
        box.IsTrigger = true;
        var spin = piece.AddComponent<Spinner>();
        if (moving)
        {
            Animate(piece, i);
        }
        else
        {
            spin.StartCoroutine(spin.Blink());
        }

        return piece;
    }

    private static void Animate(GameObject piece, int i)
    {
        piece.Transform.TweenScale(1.2f, 0.5f + (i % 7) * 0.1f).SetPingPong();
        piece.Transform.TweenLocalPosition(piece.Transform.LocalPosition + new Vector3(0f, 30f, 0f), 1f).SetPingPong();
        var spin = piece.GetComponent<Spinner>()!;
        spin.StartCoroutine(spin.Blink());
    }

    private sealed class Spinner : Component, IUpdatable
    {
        private float angle;

        public void Update() => angle += 1f;

        public IEnumerator Blink()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
