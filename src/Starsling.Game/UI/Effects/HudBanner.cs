using System.Numerics;
using System.Text;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.Timing;
using Starsling.Engine.UI;

namespace Starsling.UI.Effects;

/// <summary>
/// The play's big announcements (stage clear, a new best, fever, fever's last seconds): a headline in the outlined
/// display face and an optional line under it, that scale in with an overshoot, hold, and grow away while fading.
/// One banner object is reused for every announcement; one asked for while another shows waits in a short queue of
/// its own (a countdown replaces a waiting one instead). The pose is computed from the start time each frame in
/// real time, so slow motion does not stretch it and showing one allocates nothing.
/// </summary>
public sealed class HudBanner : Component, IUpdatable
{
    /// <summary>Real seconds of the scale-in.</summary>
    public const float InSeconds = 0.22f;

    /// <summary>Real seconds of the way out.</summary>
    public const float OutSeconds = 0.25f;

    /// <summary>Scale the headline starts from.</summary>
    public const float StartScale = 2.4f;

    /// <summary>Announcements waiting at most.</summary>
    public const int QueueCapacity = 4;

    private readonly Entry[] queue = new Entry[QueueCapacity];

    // The lines under the headlines, one builder per banner that can be alive at once (the queue and the one on
    // screen) and one spare, taken in turn: a line is copied in, so showing a banner allocates nothing.
    private readonly StringBuilder[] sublines = CreateSublines();
    private int nextSubline;
    private int queued;
    private Entry current;
    private double startTime = double.NaN;

    /// <summary>The headline.</summary>
    public UILabel? Headline { get; set; }

    /// <summary>The line under the headline (a bonus, a score).</summary>
    public UILabel? Subline { get; set; }

    /// <summary>A banner is on screen.</summary>
    public bool IsShowing => !double.IsNaN(startTime);

    /// <summary>Announcements waiting behind the one on screen.</summary>
    public int QueuedCount => queued;

    /// <summary>The headline on screen, or empty.</summary>
    public string CurrentText => IsShowing ? current.Text : string.Empty;

    /// <summary>
    /// Announces <paramref name="text"/> (with <paramref name="subline"/> under it, or none) in
    /// <paramref name="color"/>, held for <paramref name="holdSeconds"/>. A countdown step
    /// (<paramref name="replaces"/>) cuts the banner on screen short and takes its place at once; others wait
    /// their turn (the oldest waiting one is dropped when the queue is full).
    /// </summary>
    public void Show(string text, string? subline, Color color, float holdSeconds, bool replaces = false)
    {
        var slot = TakeSubline();
        sublines[slot].Append(subline);
        Enqueue(new Entry(text, slot, color, holdSeconds), replaces);
    }

    /// <summary>The same with the line under the headline taken from <paramref name="subline"/> (copied).</summary>
    public void Show(string text, StringBuilder subline, Color color, float holdSeconds, bool replaces = false)
    {
        var slot = TakeSubline();
        sublines[slot].Append(subline);
        Enqueue(new Entry(text, slot, color, holdSeconds), replaces);
    }

    private static StringBuilder[] CreateSublines()
    {
        var builders = new StringBuilder[QueueCapacity + 2];
        for (var i = 0; i < builders.Length; i++)
        {
            builders[i] = new StringBuilder(64);
        }

        return builders;
    }

    private int TakeSubline()
    {
        var slot = nextSubline;
        nextSubline = (nextSubline + 1) % sublines.Length;
        sublines[slot].Clear();
        return slot;
    }

    private void Enqueue(Entry entry, bool replaces)
    {
        if (replaces || !IsShowing)
        {
            Begin(entry);
            return;
        }

        if (queued == QueueCapacity)
        {
            Array.Copy(queue, 1, queue, 0, QueueCapacity - 1);
            queued--;
        }

        queue[queued++] = entry;
    }

    /// <summary>Every banner gone at once (a new game, the title).</summary>
    public void Clear()
    {
        startTime = double.NaN;
        queued = 0;
        Array.Clear(queue);
        current = default;
        Apply(new Pose(0f, 0f, 0f));
    }

    public void Update()
    {
        if (!IsShowing)
        {
            return;
        }

        var t = (float)(Time.RealtimeSinceStartup - startTime);
        if (t >= current.Hold + InSeconds + OutSeconds)
        {
            if (queued > 0)
            {
                var next = queue[0];
                Array.Copy(queue, 1, queue, 0, QueueCapacity - 1);
                queue[--queued] = default;
                Begin(next);
                return;
            }

            Clear();
            return;
        }

        Apply(Evaluate(t, current.Hold));
    }

    /// <summary>The banner's scale, alpha and rise (units) <paramref name="t"/> real seconds into a banner held for <paramref name="hold"/>.</summary>
    public static Pose Evaluate(float t, float hold)
    {
        if (t < 0f)
        {
            return new Pose(StartScale, 0f, 0f);
        }

        if (t < InSeconds)
        {
            var k = t / InSeconds;
            var back = EaseOutBack(k);
            return new Pose(StartScale + (1f - StartScale) * back, MathF.Min(1f, k * 2f), 0f);
        }

        var h = t - InSeconds;
        if (h < hold)
        {
            // A slow breath while it holds, so it does not sit dead still.
            return new Pose(1f + 0.03f * MathF.Sin(h * 6f), 1f, 0f);
        }

        var o = MathF.Min(1f, (h - hold) / OutSeconds);
        return new Pose(1f + 0.35f * o, 1f - o * o, 40f * o);
    }

    private static float EaseOutBack(float k)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var x = k - 1f;
        return 1f + c3 * x * x * x + c1 * x * x;
    }

    private void Begin(Entry entry)
    {
        current = entry;
        startTime = Time.RealtimeSinceStartup;
        if (Headline is not null)
        {
            Headline.SetText(entry.Text);
            Headline.Color = entry.Color;
        }

        Subline?.SetText(sublines[entry.Subline]);
        Apply(Evaluate(0f, entry.Hold));
    }

    private void Apply(Pose pose)
    {
        if (Headline is not null)
        {
            Headline.Transform.LocalScale = new Vector3(pose.Scale, pose.Scale, 1f);
            Headline.Alpha = pose.Alpha;
            Headline.Transform.LocalPosition = new Vector3(0f, pose.Rise, 0f);
        }

        if (Subline is not null)
        {
            var s = 1f + (pose.Scale - 1f) * 0.4f;
            Subline.Transform.LocalScale = new Vector3(s, s, 1f);
            Subline.Alpha = pose.Alpha;
        }
    }

    /// <summary>Builds the banner under <paramref name="parent"/>: the headline at its centre, the line under it.</summary>
    public static HudBanner Build(GameObject parent, int depth)
    {
        var banner = UIKit.Child(parent, "HudBanner").AddComponent<HudBanner>();
        var headline = UIKit.Label(banner.GameObject, "BannerHeadline", string.Empty, 0f, 0f, 940f, 150f, 110, depth: depth, color: Color.White);
        headline.FontId = Fonts.DisplayId;
        headline.EffectColor = new Color(0.08f, 0.02f, 0.18f, 1f);
        headline.EffectDistance = 7f;
        var subline = UIKit.Label(banner.GameObject, "BannerSubline", string.Empty, 0f, -105f, 900f, 70f, 52, depth: depth, color: UIKit.Gold);
        subline.FontId = Fonts.DisplayId;
        subline.EffectColor = new Color(0.08f, 0.02f, 0.18f, 1f);
        subline.EffectDistance = 4f;
        banner.Headline = headline;
        banner.Subline = subline;
        banner.Apply(new Pose(0f, 0f, 0f));
        return banner;
    }

    /// <summary>A moment of the banner: its scale, alpha and rise.</summary>
    public readonly record struct Pose(float Scale, float Alpha, float Rise);

    private readonly record struct Entry(string Text, int Subline, Color Color, float Hold);
}
