/*
 * Draws the sprites of the game's menus, popups and HUD as vector shapes and gathers them in one
 * atlas. Build is the entry point: it names each sprite, gives its size and passes a drawing
 * callback, and for stretchable pieces four border numbers. The private methods each paint on the
 * canvas they are given, in pixels from the sprite's top left corner, and share helpers such as
 * Pill, Round, Panel and RoundedFill. Layers go from back to front, usually glow, fill, highlight
 * and rim. There is no state between sprites, so a drawing depends just on its arguments.
 */
using SkiaSharp;
using static Starsling.ArtGen.Gfx;
using static Starsling.ArtGen.Palette;

namespace Starsling.ArtGen;

/// <summary>Sprites of the screens and popups: buttons, panels, icons, gauges.</summary>
public static class UiArt
{
    /// <summary>
    /// Pixels kept free at the bottom of a button for its darker lower edge. Pill and Round
    /// subtract it from the height to get the face, so button heights passed in Build include it.
    /// </summary>
    private const int Lip = 8;

    /// <summary>
    /// Builds a fresh atlas on each call and returns it to the caller. The sprite names are the
    /// keys by which the pictures are known, so renaming one has to be matched wherever that name
    /// is used.
    /// </summary>
    public static Atlas Build()
    {
        var a = new Atlas("UI");
        // pill buttons: top colour, bottom colour
        (string Name, SKColor Top, SKColor Bottom)[] pills =
        [
            ("green", C(0x8CF7A8), C(0x1FB866)),
            ("blue", C(0x86D4FF), C(0x2F6BFF)),
            ("yellow", C(0xFFF08A), C(0xFFAA1E)),
            ("gray", C(0xB9B8D6), C(0x6B6A90)),
            ("upgrade", C(0xFF9BEA), C(0x9A45FF)),
            ("red", C(0xFF9A9A), C(0xE8304A)),
        ];
        foreach (var (name, top, bottom) in pills)
        {
            // The border numbers follow from the shape. The face is 120 px high, so its end caps
            // have radius 60, and 64 covers them at the sides. Vertically 60 + 68 makes up the
            // full 128, with the extra 8 for the lip. A new size needs new numbers.
            a.Add($"btn_a_{name}", 360, 128, c => Pill(c, 360, 128, top, bottom, false), [64, 60, 64, 68]);
            a.Add($"btn_a_{name}_click", 360, 128, c => Pill(c, 360, 128, top, bottom, true), [64, 60, 64, 68]);
        }
        a.Add("btn_main_free", 320, 136, c => FreeButton(c, false, false), [68, 64, 68, 72]);
        a.Add("btn_main_free_click", 320, 136, c => FreeButton(c, false, true), [68, 64, 68, 72]);
        a.Add("btn_main_free_off", 320, 136, c => FreeButton(c, true, false), [68, 64, 68, 72]);
        a.Add("btn_main_free_off_click", 320, 136, c => FreeButton(c, true, true), [68, 64, 68, 72]);
        a.Add("btn_play", 440, 160, c => PlayButton(c, false), [80, 76, 80, 84]);
        a.Add("btn_play_click", 440, 160, c => PlayButton(c, true), [80, 76, 80, 84]);
        a.Add("btn_round", 140, 148, c => Round(c, 140, 148, C(0xB18CFF), C(0x5B34D6), false));
        a.Add("btn_round_click", 140, 148, c => Round(c, 140, 148, C(0xB18CFF), C(0x5B34D6), true));
        // The glyph is drawn after the button and not moved by it, so the pressed variant passes a
        // y that is 4 larger (55 instead of 51), the same distance Round lowers its face.
        a.Add("btn_pause", 110, 118, c => { Round(c, 110, 118, C(0x9A86FF), C(0x4A35B8), false); PauseGlyph(c, 55, 51); });
        a.Add("btn_pause_click", 110, 118, c => { Round(c, 110, 118, C(0x9A86FF), C(0x4A35B8), true); PauseGlyph(c, 55, 55); });
        // The face is 110 - 8 = 102 px high, so 51 is its middle; the pressed version adds the 4
        // px by which Pill lowers the face.
        a.Add("btn_back", 170, 110, c => { Pill(c, 170, 110, C(0x9A86FF), C(0x4A35B8), false); BackGlyph(c, 85, 51); });
        a.Add("btn_back_click", 170, 110, c => { Pill(c, 170, 110, C(0x9A86FF), C(0x4A35B8), true); BackGlyph(c, 85, 55); });
        a.Add("btn_image_sound_on", 96, 96, c => Speaker(c, true));
        a.Add("btn_image_sound_off", 96, 96, c => Speaker(c, false));
        a.Add("btn_image_vibration_on", 96, 96, c => Vibration(c, true));
        // Each label is written in its own language and paired with a typeface for its script. A
        // new language needs a face that holds its characters, or the label cannot be drawn
        // properly.
        a.Add("btn_image_vibration_off", 96, 96, c => Vibration(c, false));
        (string Code, string Text, SKTypeface Face)[] langs =
        [
            ("en", "English", Fonts.Bold), ("ko", "한국어", Fonts.Korean), ("pt", "Português", Fonts.Bold),
            ("es", "Español", Fonts.Bold), ("tw", "繁體中文", Fonts.TraditionalChinese),
            ("cn", "简体中文", Fonts.SimplifiedChinese), ("th", "ไทย", Fonts.Thai),
        ];
        foreach (var (code, text, face) in langs)
            a.Add($"btn_lang_{code}", 240, 80, c => LanguageButton(c, text, face));

        // The corner ends 16 + 52 = 68 px from the sprite's edge, counting the margin left for the
        // glow, so a border of 80 keeps the whole curve out of the stretched part.
        a.Add("ui_popup_base_01", 256, 256, c => PopupBase(c, C(0x2B1C6E), C(0x150E3C), Cyan), [80, 80, 80, 80]);
        a.Add("ui_popup_base_02", 256, 256, c => PopupBase(c, C(0x5A1536), C(0x2A0A22), C(0xFF6F7F)), [80, 80, 80, 80]);
        a.Add("ui_panel_01", 160, 160, c => Panel(c, 160, 160, 36, A(C(0x0E0830), 0.75f), A(Lilac, 0.45f)), [56, 56, 56, 56]);
        a.Add("ui_frame_01", 160, 160, c => Frame(c), [56, 56, 56, 56]);
        a.Add("ui_list_bg_01", 160, 120, c => Panel(c, 160, 120, 30, A(C(0x3A2790), 0.7f), A(C(0xB9A4FF), 0.55f)), [48, 48, 48, 48]);
        a.Add("ui_list_bg_02", 160, 120, c => Panel(c, 160, 120, 30, A(SKColors.White, 0.16f), A(SKColors.White, 0.6f)), [48, 48, 48, 48]);
        a.Add("ui_text_bg", 128, 128, c => Panel(c, 128, 128, 34, A(C(0x080620), 0.78f), A(Lilac, 0.3f)), [44, 44, 44, 44]);
        a.Add("ui_score_bg", 120, 80, c => Panel(c, 120, 80, 36, A(C(0x080620), 0.6f), A(Lilac, 0.35f)), [40, 38, 40, 38]);
        a.Add("ui_divider", 256, 8, Divider, [40, 0, 40, 0]);
        a.Add("ui_hud_band", 256, 128, HudBand);
        a.Add("ui_white", 8, 8, c => c.Clear(SKColors.White));
        a.Add("ui_page_01", 36, 36, c => { SoftDot(c, 18, 18, 18, A(Cyan, 0.7f)); using var f = Fill(C(0xE8FDFF)); c.DrawCircle(18, 18, 9, f); });
        a.Add("ui_page_02", 36, 36, c => { using var f = Fill(A(Lilac, 0.55f)); c.DrawCircle(18, 18, 8, f); using var s = Stroke(A(SKColors.White, 0.35f), 2); c.DrawCircle(18, 18, 8, s); });
        a.Add("ui_finger_01", 160, 200, c => Finger(c, false));
        a.Add("ui_finger_02", 160, 200, c => Finger(c, true));
        a.Add("ui_tutorial_arrow", 120, 240, TutorialArrow);
        a.Add("ui_gooleplay", 120, 120, AccountEmblem);
        a.Add("ui_logo", 900, 330, Logo);
        a.Add("ui_glow_01", 512, 512, c => { SoftDot(c, 256, 256, 256, A(C(0x7FD8FF), 0.55f), 0.05f); SoftDot(c, 256, 256, 150, A(C(0xC59BFF), 0.5f), 0.1f); });
        a.Add("ui_glow_02", 512, 512, Burst);
        a.Add("ui_icon_coin", 72, 72, c => Shapes.Coin(c, 36, 36, 31));
        a.Add("ui_icon_video", 72, 72, VideoIcon);
        a.Add("ui_crown", 110, 84, c => Shapes.Crown(c, 8, 8, 94, 70));
        a.Add("ui_check", 72, 72, CheckIcon);
        a.Add("ui_icon_verified", 56, 56, VerifiedBadge);
        a.Add("ui_uncheck", 72, 72, c => { using var p = RoundRect(10, 10, 52, 52, 14); using var f = Fill(A(C(0x0E0830), 0.6f)); c.DrawPath(p, f); using var s = Stroke(A(SKColors.White, 0.8f), 4); c.DrawPath(p, s); });
        a.Add("ui_lock", 64, 80, c => Shapes.Lock(c, 32, 42, 50, C(0xFFC23A), C(0xC9D2E6)));
        a.Add("ui_wifi_off", 120, 100, WifiOff);
        // These names share the ui_icon_ prefix with the coin, video and verified sprites added
        // directly, so Icons must not yield any of those three.
        foreach (var (name, draw) in Icons()) a.Add($"ui_icon_{name}", 80, 80, draw);
        // Margin 4 plus radius 32 gives the border of 36. The pill is 64 px high, so its ends are
        // full half circles.
        a.Add("ui_fever_gauge_bg", 440, 72, c => { using var p = RoundRect(4, 4, 432, 64, 32); Glow(c, p, A(Pink, 0.6f), 3, 3); using var f = Fill(A(C(0x12082E), 0.85f)); c.DrawPath(p, f); using var s = Stroke(C(0xFF8AE0), 3); c.DrawPath(p, s); }, [36, 36, 36, 36]);
        a.Add("ui_fever_cell_bg", 76, 44, c => { using var p = RoundRect(3, 3, 70, 38, 12); using var f = Fill(A(C(0x2A1650), 0.9f)); c.DrawPath(p, f); using var s = Stroke(A(C(0xFF8AE0), 0.45f), 2); c.DrawPath(p, s); });
        a.Add("ui_fever_cell_fill", 76, 44, FeverCell);
        // The depth of 112 is also the border on each side. What remains in the middle is 256 -
        // 224 = 32 px, where the glow has already reached zero, so stretching that part shows no
        // seam.
        a.Add("ui_fever_glow", 256, 256, c => EdgeGlow(c, 256, 112, [C(0xFF4FB8), C(0xFF9A3D)]), [112, 112, 112, 112]);
        a.Add("ui_fever_title", 600, 180, FeverTitle);
        // Position in this list ties three things together: the colour, the drawing chosen in
        // BoosterIcon and the sprite number, which is one higher. Index 0 becomes icon_booster_01.
        // The loop bound of 7 has to follow the length of the list.
        string[] boosterColors = ["2FD3C6", "FF4F7B", "FF8A3D", "FFC23A", "3FA2FF", "6A5BFF", "34C77B"];
        for (int i = 0; i < 7; i++)
        {
            // The callback captures this copy. The loop variable of a for statement is one
            // variable shared by its closures, so a callback run after the loop would see 7 and
            // read past the list.
            int k = i;
            a.Add($"icon_booster_{i + 1:D2}", 128, 128, c => BoosterIcon(c, k, C(Convert.ToUInt32(boosterColors[k], 16))));
        }
        a.Add("icon_booster_locked", 128, 128, LockedBooster);
        // Margin 2 plus radius 22 gives the border of 24, so the round ends keep their shape when
        // the bar is widened.
        a.Add("ui_timebar_bg", 600, 48, c => { using var p = RoundRect(2, 2, 596, 44, 22); using var f = Fill(A(C(0x0A0624), 0.85f)); c.DrawPath(p, f); using var s = Stroke(A(Lilac, 0.6f), 3); c.DrawPath(p, s); }, [24, 24, 24, 24]);
        a.Add("ui_timebar_fill", 600, 48, TimeBarFill);
        a.Add("ui_shipicon_bg", 180, 180, c => ShipIconBg(c, false));
        a.Add("ui_shipicon_locked", 180, 180, c => ShipIconBg(c, true));
        a.Add("ui_shipicon_border", 196, 196, c => { using var p = RoundRect(8, 8, 180, 180, 36); Glow(c, p, A(SKColors.White, 0.8f), 4, 6); using var s = Stroke(SKColors.White, 6); c.DrawPath(p, s); });
        a.Add("ui_music_line", 16, 64, c => { using var f = Fill(SKColors.White); c.DrawRoundRect(2, 2, 12, 60, 6, 6, f); }, [0, 8, 0, 8]);
        a.Add("shop_coin_01", 200, 160, c => CoinStack(c, 3));
        a.Add("shop_coin_02", 200, 160, c => CoinStack(c, 8));
        a.Add("shop_coin_03", 200, 160, CoinChest);
        return a;
    }

    /// <summary>A rounded pill with a darker lip below; the pressed look is a shade darker and 4 px lower.</summary>
    public static void Pill(SKCanvas c, int w, int h, SKColor top, SKColor bottom, bool pressed)
    {
        // A 360 by 128 pill has a face 120 px high with radius 60. Pressing lowers the face by 4
        // of the lip's 8 px, so a thinner lip stays visible and the sprite keeps its size.
        float dy = pressed ? 4 : 0, faceH = h - Lip, r = faceH / 2f;
        if (pressed)
        {
            top = Shade(top, 0.86f);
            bottom = Shade(bottom, 0.86f);
        }
        // The lip is a full copy of the face shape, 8 px lower, and must be painted first; the
        // face then covers it except for the strip at the bottom. Its colour is taken after the
        // pressed shading, so it darkens along with the face.
        using (var lip = RoundRect(0, Lip, w, faceH, r))
        using (var lp = Fill(Shade(bottom, 0.55f)))
            c.DrawPath(lip, lp);
        using var face = RoundRect(0, dy, w, faceH, r);
        using (var fp = Linear(0, dy, 0, dy + faceH, [top, bottom])) c.DrawPath(face, fp);
        c.Save();
        // The highlight and the lower shade must not spill past the round ends. The shade in
        // particular is a plain rectangle over the whole face.
        c.ClipPath(face, antialias: true);
        // The left inset is 0.35 r and the width loses 0.7 r, which centres the highlight. Its
        // radius is half its height, so it is a pill too.
        using (var hl = RoundRect(r * 0.35f, dy + 5, w - r * 0.7f, faceH * 0.42f, faceH * 0.21f))
        using (var hp = Linear(0, dy + 5, 0, dy + 5 + faceH * 0.42f, [A(SKColors.White, 0.55f), A(SKColors.White, 0.08f)]))
            c.DrawPath(hl, hp);
        using (var bottomShade = Linear(0, dy + faceH * 0.6f, 0, dy + faceH, [A(Shade(bottom, 0.6f), 0), A(Shade(bottom, 0.6f), 0.35f)]))
            c.DrawRect(0, dy, w, faceH, bottomShade);
        c.Restore();
        // Inset by half the stroke width, so the 3 px rim lies inside the face and is not cut off
        // at the sprite's edge.
        using var rim = RoundRect(1.5f, dy + 1.5f, w - 3, faceH - 3, r - 1.5f);
        using var rp = Stroke(A(Shade(bottom, 0.5f), 0.9f), 3);
        c.DrawPath(rim, rp);
    }

    /// <summary>
    /// The circular counterpart of Pill, with the same lip, shading and 4 px press. The diameter
    /// comes from the height alone, h - 8, so w must be at least that: 140 by 148 gives a circle of
    /// 140 that just fills the width.
    /// </summary>
    private static void Round(SKCanvas c, int w, int h, SKColor top, SKColor bottom, bool pressed)
    {
        float d = h - Lip, dy = pressed ? 4 : 0, cx = w / 2f, r = d / 2f;
        if (pressed)
        {
            top = Shade(top, 0.86f);
            bottom = Shade(bottom, 0.86f);
        }
        using (var lp = Fill(Shade(bottom, 0.55f))) c.DrawCircle(cx, Lip + r, r, lp);
        using (var fp = Linear(0, dy, 0, dy + d, [top, bottom])) c.DrawCircle(cx, dy + r, r, fp);
        // No clip is needed here: the oval is 0.68 r by 0.4 r and sits 0.45 r above the centre,
        // which keeps it within the disc.
        using (var hp = Linear(0, dy + 6, 0, dy + r, [A(SKColors.White, 0.5f), A(SKColors.White, 0.05f)]))
            c.DrawOval(cx, dy + r * 0.55f, r * 0.68f, r * 0.4f, hp);
        using var rp = Stroke(A(Shade(bottom, 0.5f), 0.9f), 3);
        c.DrawCircle(cx, dy + r, r - 1.5f, rp);
    }

    /// <summary>
    /// The four variants come from two flags: off selects the greyish colours and drops the
    /// sparkles, pressed is passed on to Pill.
    /// </summary>
    private static void FreeButton(SKCanvas c, bool off, bool pressed)
    {
        if (off) Pill(c, 320, 136, C(0x8E86B8), C(0x4D4478), pressed);
        else Pill(c, 320, 136, C(0xFFA6F0), C(0xC22FD8), pressed);
        if (!off)
        {
            // Repeats the press offset used inside Pill, so the sparkles travel with the face. If
            // that distance changes there, it has to change here and in PlayButton as well.
            float dy = pressed ? 4 : 0;
            using var s1 = Sparkle(270, 30 + dy, 14, 3);
            using var f = Fill(A(SKColors.White, 0.85f));
            c.DrawPath(s1, f);
            using var s2 = Sparkle(290, 56 + dy, 7, 1.5f);
            c.DrawPath(s2, f);
        }
    }

    private static void PlayButton(SKCanvas c, bool pressed)
    {
        Pill(c, 440, 160, C(0x9CFFE0), C(0x17B8C9), pressed);
        float dy = pressed ? 4 : 0;
        // The face is 152 px high, so a ring of 140 starting at 6 leaves the same 6 px above and
        // below. Its radius of 70 is half its height, which keeps it parallel to the button's
        // edge.
        using var ring = RoundRect(6, 6 + dy, 428, 140, 70);
        using var s = Stroke(A(SKColors.White, 0.35f), 3);
        c.DrawPath(ring, s);
    }

    /// <summary>
    /// Both bars go into one path, so the glyph is styled in a single pass. Each is 14 px wide and
    /// they stand 6 px either side of cx, which leaves a gap of 12.
    /// </summary>
    private static void PauseGlyph(SKCanvas c, float cx, float cy)
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(cx - 20, cy - 22, cx - 6, cy + 22), 5, 5);
        p.AddRoundRect(new SKRect(cx + 6, cy - 22, cx + 20, cy + 22), 5, 5);
        Shapes.Glyph(c, p);
    }

    /// <summary>
    /// An open line of three points with its tip at the left. Line drawings hand Shapes.Glyph a
    /// width, here 12, whereas solid shapes pass 0 or leave it out.
    /// </summary>
    private static void BackGlyph(SKCanvas c, float cx, float cy)
    {
        using var p = new SKPath();
        p.MoveTo(cx + 14, cy - 24);
        p.LineTo(cx - 14, cy);
        p.LineTo(cx + 14, cy + 24);
        Shapes.Glyph(c, p, 12);
    }

    private static void Speaker(SKCanvas c, bool on)
    {
        using var p = new SKPath();
        p.MoveTo(18, 38);
        p.LineTo(32, 38);
        p.LineTo(50, 22);
        p.LineTo(50, 74);
        p.LineTo(32, 58);
        p.LineTo(18, 58);
        p.Close();
        var col = on ? SKColors.White : C(0xC9C4E8);
        Shapes.Glyph(c, p, 0, col);
        if (on)
        {
            // Each arc runs from -50 to +50 degrees, facing right, away from the cone. AddArc
            // starts a new contour, so no line joins the two waves.
            using var w = new SKPath();
            w.AddArc(new SKRect(44, 34, 72, 62), -50, 100);
            w.AddArc(new SKRect(42, 22, 86, 74), -50, 100);
            Shapes.Glyph(c, w, 6);
        }
        else
        {
            using var x = new SKPath();
            // A second MoveTo lifts the pen, so the two strokes cross without being connected. The
            // cross takes the space the sound waves fill in the other state.
            x.MoveTo(60, 36);
            x.LineTo(82, 60);
            x.MoveTo(82, 36);
            x.LineTo(60, 60);
            Shapes.Glyph(c, x, 7, C(0xFF6F86));
        }
    }

    private static void Vibration(SKCanvas c, bool on)
    {
        using var phone = RoundRect(33, 16, 30, 64, 8);
        using var screen = RoundRect(38, 24, 20, 44, 3);
        var col = on ? SKColors.White : C(0xC9C4E8);
        Shapes.Glyph(c, phone, 0, col);
        // The screen is painted over the phone body in a button-like colour, so the body reads as
        // a frame around it. It has to follow the glyph, which would cover it otherwise.
        using (var sf = Fill(on ? C(0x5B34D6) : C(0x6B6A90))) c.DrawPath(screen, sf);
        if (on)
        {
            using var w = new SKPath();
            // The two zigzags mirror each other around x = 48, the middle of the phone and of the
            // 96 px sprite: 24 pairs with 72 and 18 with 78. Keep both rows in step when moving a
            // point.
            w.MoveTo(24, 30); w.LineTo(18, 38); w.LineTo(24, 46); w.LineTo(18, 54); w.LineTo(24, 62);
            w.MoveTo(72, 30); w.LineTo(78, 38); w.LineTo(72, 46); w.LineTo(78, 54); w.LineTo(72, 62);
            Shapes.Glyph(c, w, 5);
        }
        else
        {
            using var x = new SKPath();
            x.MoveTo(14, 78);
            x.LineTo(82, 18);
            Shapes.Glyph(c, x, 7, C(0xFF6F86));
        }
    }

    private static void LanguageButton(SKCanvas c, string text, SKTypeface face)
    {
        using var p = RoundRect(4, 4, 232, 72, 36);
        using (var f = Linear(0, 4, 0, 76, [A(C(0x4A33B0), 0.95f), A(C(0x23176A), 0.95f)])) c.DrawPath(p, f);
        using (var s = Stroke(A(Lilac, 0.9f), 3)) c.DrawPath(p, s);
        using var tp = Fill(SKColors.White);
        using var sh = Fill(A(Outline, 0.6f));
        // The dark copy is drawn first and 2 px lower, and the white text then covers most of it,
        // leaving a thin shadow below the letters.
        Fonts.DrawCentered(c, text, face, 34, 120, 54, sh);
        Fonts.DrawCentered(c, text, face, 34, 120, 52, tp);
    }

    /// <summary>
    /// The shape keeps 16 px clear on each side, giving the glow room to fade inside the 256 px
    /// sprite. The glow is painted first, so the nearly opaque body hides the part that falls
    /// inward.
    /// </summary>
    private static void PopupBase(SKCanvas c, SKColor top, SKColor bottom, SKColor rim)
    {
        using var p = RoundRect(16, 16, 224, 224, 52);
        Glow(c, p, A(rim, 0.55f), 7, 6);
        using (var f = Linear(0, 16, 0, 240, [A(top, 0.97f), A(bottom, 0.97f)])) c.DrawPath(p, f);
        c.Save();
        // The highlight is a rectangle with square corners, so it is clipped to the rounded body;
        // without this it would show outside the upper corners.
        c.ClipPath(p, antialias: true);
        using (var hl = Linear(0, 16, 0, 90, [A(SKColors.White, 0.14f), A(SKColors.White, 0)])) c.DrawRect(16, 16, 224, 74, hl);
        c.Restore();
        using (var s = Stroke(rim, 4)) c.DrawPath(p, s);
        // Inset by 8 px with the radius also reduced by 8, from 52 to 44, so the inner line runs
        // parallel to the rim around the corners.
        using var inner = RoundRect(24, 24, 208, 208, 44);
        using var si = Stroke(A(SKColors.White, 0.12f), 2);
        c.DrawPath(inner, si);
    }

    /// <summary>
    /// Shared base of the flat panels. The 3 px inset leaves room for the outer 1.25 px of the
    /// rim's stroke. The radius should not exceed half of h - 6: the 80 px high score panel has 37
    /// available and uses 36, so it looks almost like a pill.
    /// </summary>
    private static void Panel(SKCanvas c, int w, int h, float r, SKColor fill, SKColor rim)
    {
        using var p = RoundRect(3, 3, w - 6, h - 6, r);
        using (var f = Fill(fill)) c.DrawPath(p, f);
        using var s = Stroke(rim, 2.5f);
        c.DrawPath(p, s);
    }

    /// <summary>
    /// The 14 px margin holds the glow around the line. Margin and radius add up to 48, inside the
    /// border of 56 given in Build.
    /// </summary>
    private static void Frame(SKCanvas c)
    {
        using var p = RoundRect(14, 14, 132, 132, 34);
        Neon(c, p, C(0x8FE9FF), 3, 5);
    }

    private static void Divider(SKCanvas c)
    {
        // The line fades in over the first 15 percent, or 38.4 px, and out over the last. Both
        // fades fall within the 40 px side borders given in Build, so the part between them is
        // even and can be stretched.
        using var p = Linear(0, 0, 256, 0, [A(Cyan, 0), A(Cyan, 0.9f), A(Cyan, 0.9f), A(Cyan, 0)], [0, 0.15f, 0.85f, 1]);
        c.DrawRect(0, 2, 256, 4, p);
        using var core = Linear(0, 0, 256, 0, [A(SKColors.White, 0), A(SKColors.White, 0.9f), A(SKColors.White, 0.9f), A(SKColors.White, 0)], [0, 0.15f, 0.85f, 1]);
        c.DrawRect(0, 3.25f, 256, 1.5f, core);
    }

    /// <summary>
    /// Two frames of one hand: the pressing frame is moved down by 10 px and gets a ring.
    /// Coordinates that belong to the hand need dy added, while the ring stays fixed at the touch
    /// point.
    /// </summary>
    private static void Finger(SKCanvas c, bool pressing)
    {
        float dy = pressing ? 10 : 0;
        if (pressing)
        {
            // Painted before the hand, so that the finger lies on top of the ring and the glow.
            using var ring = Stroke(A(Cyan, 0.8f), 5);
            c.DrawCircle(62, 26, 22, ring);
            SoftDot(c, 62, 26, 30, A(Cyan, 0.45f));
        }
        using var hand = new SKPath();
        // index finger up, fist below; fingertip at (62, 22)
        hand.AddRoundRect(new SKRect(46, 10 + dy, 78, 120 + dy), 16, 16);
        hand.AddRoundRect(new SKRect(40, 86 + dy, 140, 178 + dy), 34, 34);
        hand.AddRoundRect(new SKRect(76, 70 + dy, 104, 128 + dy), 14, 14);
        hand.AddRoundRect(new SKRect(100, 76 + dy, 128, 134 + dy), 14, 14);
        hand.AddRoundRect(new SKRect(22, 100 + dy, 62, 150 + dy), 20, 20);
        // The hand is built from overlapping rounded boxes. Merging them leaves one outer contour;
        // stroking the raw path would draw lines across the palm where boxes overlap. Simplify can
        // return null, in which case a copy of the unmerged path is used.
        using var merged = hand.Simplify() ?? new SKPath(hand);
        Glow(c, merged, A(Outline, 0.6f), 6);
        using (var f = Linear(0, 10, 0, 180, [C(0xFFFFFF), C(0xDCD6F5)])) c.DrawPath(merged, f);
        using (var s = Stroke(C(0x3B2E86), 5)) c.DrawPath(merged, s);
        using var crease = Stroke(A(C(0x3B2E86), 0.5f), 3);
        // The merge has removed the edges between the folded fingers, so two short lines suggest
        // them again.
        c.DrawLine(80, 104 + dy, 80, 126 + dy, crease);
        c.DrawLine(104, 110 + dy, 104, 130 + dy, crease);
        using var nail = Fill(A(C(0xFFC6E6), 0.9f));
        c.DrawRoundRect(53, 16 + dy, 18, 16, 7, 7, nail);
        using var cuff = Fill(Cyan);
        c.DrawRoundRect(50, 170 + dy, 84, 14, 7, 7, cuff);
    }

    /// <summary>
    /// One closed outline, with the shaft 32 px wide and the head 96 px, both centred on x = 60.
    /// The gradient grows from faint at the tail to solid at the tip, which leads the eye
    /// downwards.
    /// </summary>
    private static void TutorialArrow(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(44, 10);
        p.LineTo(76, 10);
        p.LineTo(76, 150);
        p.LineTo(108, 150);
        p.LineTo(60, 228);
        p.LineTo(12, 150);
        p.LineTo(44, 150);
        p.Close();
        Glow(c, p, A(Cyan, 0.7f), 6);
        using (var f = Linear(0, 10, 0, 228, [A(Cyan, 0.15f), A(Cyan, 0.75f), C(0xE8FDFF)], [0, 0.6f, 1])) c.DrawPath(p, f);
        using var s = Stroke(A(SKColors.White, 0.9f), 3);
        c.DrawPath(p, s);
    }

    private static void AccountEmblem(SKCanvas c)
    {
        using var hex = Polygon(60, 60, 6, 54, 30);
        using var hexR = new SKPath();
        Glow(c, hex, A(Cyan, 0.5f), 4);
        using (var f = Linear(0, 6, 0, 114, [C(0x6E4BFF), C(0x2A1A8A)]))
        {
            // Stroking along with the fill widens the hexagon by 4 px on each side, and the round
            // joins soften its corners. The thin cyan line drawn afterwards follows the original
            // edge, inside that widened body.
            f.Style = SKPaintStyle.StrokeAndFill;
            f.StrokeWidth = 8;
            f.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(hex, f);
        }
        using (var s = Stroke(Cyan, 4)) c.DrawPath(hex, s);
        // sling arc and star
        using var arc = new SKPath();
        // The arc starts at 200 degrees and sweeps 140, ending at 340. Angles run clockwise from
        // the right, so this is an arch over the top, even on both sides.
        arc.AddArc(new SKRect(26, 36, 94, 104), 200, 140);
        using (var s = Stroke(A(SKColors.White, 0.7f), 5)) c.DrawPath(arc, s);
        using var star = Fill(Gold);
        Gfx.RoundStar(c, 60, 56, 5, 26, 11, star, 5);
        using var person = Fill(SKColors.White);
        c.DrawCircle(60, 88, 8, person);
    }

    private static void Logo(SKCanvas c)
    {
        const string word = "STARSLING";
        // The word is turned into outlines rather than drawn as text, because the same shape is
        // glowed, stroked twice, filled and used as a clip.
        using var text = Fonts.TextPath(word, Fonts.Display, 146, 440, 210);
        var b = text.Bounds;
        // swoosh trail behind the word
        using (var trail = new SKPath())
        {
            // Drawn before the word, which then covers its middle. It ends at (812, 96), close to
            // the star centred on (826, 78), so the star painted later hides the end of the line.
            trail.MoveTo(70, 292);
            trail.CubicTo(300, 320, 640, 290, 812, 96);
            Glow(c, trail, A(Pink, 0.7f), 8, 14);
            using var ts = Stroke(A(C(0xFFC2F0), 0.9f), 6);
            c.DrawPath(trail, ts);
        }
        Glow(c, text, A(C(0x9A5BFF), 0.9f), 16, 22);
        // Strokes are centred on the letter edge, so half of each lies outside: 11 px of dark
        // outline, then 5 px of light rim over it. The fill covers the inner halves, leaving 5 px
        // of rim and 6 px of dark line. The wide stroke has to come first.
        using (var outline = Stroke(C(0x1C0F52), 22)) c.DrawPath(text, outline);
        using (var rim = Stroke(C(0x6BE8FF), 10)) c.DrawPath(text, rim);
        // The gradient is tied to the measured bounds, so the colours span the letters from top to
        // bottom even if the font or size changes.
        using (var f = Linear(0, b.Top, 0, b.Bottom, [C(0xFFFFFF), C(0xFFE38A), C(0xFF8ACB)], [0, 0.45f, 1])) c.DrawPath(text, f);
        c.Save();
        // Limits the gloss, a plain rectangle over the top 30 percent, to the inside of the
        // letters.
        c.ClipPath(text, antialias: true);
        using (var gl = Fill(A(SKColors.White, 0.45f))) c.DrawRect(b.Left, b.Top, b.Width, b.Height * 0.3f, gl);
        c.Restore();
        // the star at the head of the trail
        using (var glowStar = Star(826, 78, 5, 48, 20)) Glow(c, glowStar, A(Gold, 0.9f), 10);
        using var star = Linear(0, 20, 0, 110, [C(0xFFFBE0), Gold]);
        Gfx.RoundStar(c, 826, 78, 5, 44, 19, star, 8, 12);
        using var sp = Fill(SKColors.White);
        using var s1 = Sparkle(70, 80, 22, 4);
        c.DrawPath(s1, sp);
        using var s2 = Sparkle(110, 40, 10, 2);
        c.DrawPath(s2, sp);
    }

    private static void Burst(SKCanvas c)
    {
        SoftDot(c, 256, 256, 220, A(C(0xFF7FD6), 0.5f), 0.05f);
        for (int i = 0; i < 12; i++)
        {
            using var ray = new SKPath();
            // Twelve rays at 30 degree steps, each 6 degrees wide. They overlap at the centre,
            // where the white dot drawn last covers the point at which they meet.
            float a0 = Rad(i * 30 - 3), a1 = Rad(i * 30 + 3);
            ray.MoveTo(256, 256);
            ray.LineTo(256 + MathF.Cos(a0) * 250, 256 + MathF.Sin(a0) * 250);
            ray.LineTo(256 + MathF.Cos(a1) * 250, 256 + MathF.Sin(a1) * 250);
            ray.Close();
            using var p = Radial(256, 256, 250, [A(C(0xFFD6F4), 0.6f), A(C(0xFF7FD6), 0)]);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            c.DrawPath(ray, p);
        }
        SoftDot(c, 256, 256, 80, A(SKColors.White, 0.6f));
    }

    private static void VideoIcon(SKCanvas c)
    {
        using var body = RoundRect(6, 14, 60, 44, 12);
        Glow(c, body, A(Cyan, 0.5f), 3);
        using (var f = Linear(0, 14, 0, 58, [C(0x7FE0FF), C(0x2F6BFF)])) c.DrawPath(body, f);
        using (var s = Stroke(C(0x12206A), 3)) c.DrawPath(body, s);
        using var tri = new SKPath();
        tri.MoveTo(29, 24); tri.LineTo(48, 36); tri.LineTo(29, 48); tri.Close();
        using var tp = Fill(SKColors.White);
        // The stroke adds 2 px around the triangle, and its round joins soften the corners without
        // a separate path.
        tp.StrokeJoin = SKStrokeJoin.Round; tp.Style = SKPaintStyle.StrokeAndFill; tp.StrokeWidth = 4;
        c.DrawPath(tri, tp);
    }

    private static void CheckIcon(SKCanvas c)
    {
        using var circle = Circle(36, 36, 30);
        Glow(c, circle, A(Green, 0.6f), 3);
        using (var f = Linear(0, 6, 0, 66, [C(0x9CFFC0), C(0x1FA85C)])) c.DrawPath(circle, f);
        using (var s = Stroke(C(0x0E5A34), 3)) c.DrawPath(circle, s);
        // The mark is an open line, so it needs a stroke to be seen. Its centre is set 2 px below
        // that of the disc.
        using var ck = Shapes.Check(36, 38, 34);
        using var cs = Stroke(SKColors.White, 8);
        c.DrawPath(ck, cs);
    }

    /// <summary>The mark of a score the server proved: a cyan rosette with a white check.</summary>
    private static void VerifiedBadge(SKCanvas c)
    {
        using var rosette = new SKPath();
        // Points stand 15 degrees apart and alternate between radius 25 and 21.5, which gives a
        // rosette of 12 tips. The count must stay even, or two points of the same kind would meet
        // where the outline closes.
        for (int i = 0; i < 24; i++)
        {
            float angle = i * MathF.PI / 12f;
            float r = i % 2 == 0 ? 25f : 21.5f;
            float x = 28f + r * MathF.Cos(angle), y = 28f + r * MathF.Sin(angle);
            if (i == 0) rosette.MoveTo(x, y); else rosette.LineTo(x, y);
        }
        rosette.Close();
        Glow(c, rosette, A(Cyan, 0.55f), 2);
        using (var f = Linear(0, 4, 0, 52, [C(0x8FF6FF), C(0x1E8FC8)])) c.DrawPath(rosette, f);
        using (var s = Stroke(C(0x0D4A72), 2.5f)) c.DrawPath(rosette, s);
        using var ck = Shapes.Check(28, 29, 26);
        using var cs = Stroke(SKColors.White, 6);
        cs.StrokeCap = SKStrokeCap.Round;
        cs.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(ck, cs);
    }

    private static void WifiOff(SKCanvas c)
    {
        using var arcs = new SKPath();
        // Both arcs start at 225 degrees and sweep 90, so they open upwards, 45 degrees to each
        // side of vertical. Their ovals share x = 60 with the dot below.
        arcs.AddArc(new SKRect(14, 16, 106, 108), 225, 90);
        arcs.AddArc(new SKRect(32, 36, 88, 92), 225, 90);
        Shapes.Glyph(c, arcs, 9, C(0xD8D2FF));
        using var dot = Circle(60, 80, 8);
        Shapes.Glyph(c, dot, 0, C(0xD8D2FF));
        using var slash = new SKPath();
        slash.MoveTo(22, 14);
        slash.LineTo(98, 90);
        // The slash comes last so that it crosses the signal, and its red glow separates it from
        // the pale arcs.
        Glow(c, slash, A(Red, 0.6f), 4, 14);
        using var s = Stroke(C(0xFF4F6A), 9);
        c.DrawPath(slash, s);
    }

    /// <summary>
    /// Yields a name and a drawing for an 80 by 80 sprite; nothing is painted until the callback
    /// runs. Build adds the ui_icon_ prefix, so names here are bare. Each callback creates and
    /// disposes its own paths.
    /// </summary>
    private static IEnumerable<(string Name, Action<SKCanvas> Draw)> Icons()
    {
        yield return ("play", c => { using var p = new SKPath(); p.MoveTo(28, 18); p.LineTo(62, 40); p.LineTo(28, 62); p.Close(); using var r = RoundedFill(p, 8); Shapes.Glyph(c, r); });
        yield return ("home", c =>
        {
            using var p = new SKPath();
            p.MoveTo(40, 12); p.LineTo(70, 38); p.LineTo(62, 38); p.LineTo(62, 66); p.LineTo(48, 66); p.LineTo(48, 50);
            p.LineTo(32, 50); p.LineTo(32, 66); p.LineTo(18, 66); p.LineTo(18, 38); p.LineTo(10, 38); p.Close();
            using var r = RoundedFill(p, 5); Shapes.Glyph(c, r);
        });
        yield return ("retry", c =>
        {
            // The arc covers 290 degrees from -60, ending at 230. The open 70 degrees lie around
            // the top, where the separate arrow head fills in.
            using var p = new SKPath(); p.AddArc(new SKRect(16, 16, 64, 64), -60, 290); Shapes.Glyph(c, p, 9);
            using var h = new SKPath(); h.MoveTo(50, 6); h.LineTo(66, 22); h.LineTo(46, 28); h.Close(); using var r = RoundedFill(h, 4); Shapes.Glyph(c, r);
        });
        yield return ("share", c =>
        {
            // The connecting lines go first, so the three discs cover their ends and the corner.
            using var l = new SKPath(); l.MoveTo(58, 20); l.LineTo(22, 40); l.LineTo(58, 60); Shapes.Glyph(c, l, 6);
            using var d = new SKPath(); d.AddCircle(58, 20, 11); d.AddCircle(22, 40, 11); d.AddCircle(58, 60, 11); Shapes.Glyph(c, d);
        });
        yield return ("leaderboard", c =>
        {
            using var p = new SKPath();
            p.AddRoundRect(new SKRect(10, 40, 30, 68), 4, 4); p.AddRoundRect(new SKRect(30, 22, 50, 68), 4, 4); p.AddRoundRect(new SKRect(50, 50, 70, 68), 4, 4);
            Shapes.Glyph(c, p);
            using var st = Fill(Gold); Gfx.RoundStar(c, 40, 12, 5, 10, 4, st, 2);
        });
        yield return ("achievement", c =>
        {
            using var rib = new SKPath(); rib.MoveTo(28, 8); rib.LineTo(40, 30); rib.LineTo(52, 8); rib.Close();
            using var rp = Fill(C(0xFF6F9A)); c.DrawPath(rib, rp);
            using var m = Circle(40, 48, 22); Shapes.Glyph(c, m);
            using var st = Fill(Gold); Gfx.RoundStar(c, 40, 49, 5, 13, 6, st, 3);
        });
        yield return ("settings", c => { using var g = Shapes.Gear(40, 40, 30, 8); using var r = RoundedFill(g, 3); r.FillType = SKPathFillType.EvenOdd; Shapes.Glyph(c, g); });
        yield return ("customize", c =>
        {
            // The even-odd rule turns the small circle inside the oval into a hole, the thumb hole
            // of the palette. The paint dots are placed clear of it.
            using var pal = new SKPath(); pal.AddOval(new SKRect(8, 12, 72, 68)); pal.AddCircle(52, 54, 8, SKPathDirection.CounterClockwise); pal.FillType = SKPathFillType.EvenOdd;
            Shapes.Glyph(c, pal);
            (float X, float Y, uint Col)[] dots = [(24, 32, 0xFF4F7B), (38, 24, 0xFFC23A), (54, 30, 0x4BE38A), (24, 48, 0x3FA2FF)];
            foreach (var (x, y, col) in dots) { using var f = Fill(C(col)); c.DrawCircle(x, y, 6, f); }
        });
        yield return ("booster", c =>
        {
            using var p = new SKPath(); p.MoveTo(14, 44); p.LineTo(40, 18); p.LineTo(66, 44); p.MoveTo(14, 66); p.LineTo(40, 40); p.LineTo(66, 66);
            Shapes.Glyph(c, p, 10);
        });
        yield return ("store", c =>
        {
            using var bag = RoundRect(12, 28, 56, 44, 10); Shapes.Glyph(c, bag);
            using var h = new SKPath(); h.AddArc(new SKRect(26, 10, 54, 42), 180, 180); Shapes.Glyph(c, h, 6);
        });
        yield return ("social", c =>
        {
            using var b = new SKPath(); b.AddRoundRect(new SKRect(8, 12, 72, 56), 18, 18); b.MoveTo(20, 52); b.LineTo(16, 70); b.LineTo(36, 54); b.Close();
            // Joins the bubble and its tail into one contour, so no line shows where they overlap.
            // The null fallback keeps the icon drawable when the merge gives no result.
            using var r = b.Simplify() ?? new SKPath(b); Shapes.Glyph(c, r);
            using var heart = Shapes.Heart(40, 34, 14); using var hp = Fill(C(0xFF4F7B)); c.DrawPath(heart, hp);
        });
        yield return ("document", c =>
        {
            using var p = RoundRect(16, 8, 48, 64, 8); Shapes.Glyph(c, p);
            using var l = Stroke(C(0x5B34D6), 4);
            // Four lines at y = 24, 36, 48 and 60; the last stops at x = 44 instead of 55, like
            // the end of a paragraph.
            for (int i = 0; i < 4; i++) c.DrawLine(25, 24 + i * 12, i == 3 ? 44 : 55, 24 + i * 12, l);
        });
        yield return ("language", c =>
        {
            using var g = new SKPath(); g.AddCircle(40, 40, 28); g.AddOval(new SKRect(28, 12, 52, 68)); g.MoveTo(12, 40); g.LineTo(68, 40); g.MoveTo(40, 12); g.LineTo(40, 68);
            Shapes.Glyph(c, g, 5);
        });
        yield return ("music", c =>
        {
            using var p = new SKPath(); p.AddOval(new SKRect(10, 50, 34, 68)); p.AddOval(new SKRect(44, 44, 68, 62)); Shapes.Glyph(c, p);
            using var s = new SKPath(); s.MoveTo(31, 58); s.LineTo(31, 18); s.LineTo(65, 12); s.LineTo(65, 52); Shapes.Glyph(c, s, 6);
        });
        yield return ("ship", c => { using var r = Shapes.Rocket(40, 42, 34); Shapes.Glyph(c, r); });
    }

    /// <summary>A soft dark oval that fades to nothing at its edges: the band behind the HUD's score.</summary>
    private static void HudBand(SKCanvas c)
    {
        // The horizontal scale turns a circle of radius 64 into an oval 256 by 128 and stretches
        // the gradient with it, so the fade reaches zero along the whole edge of the oval.
        c.Save();
        c.Scale(2f, 1f);
        using (var p = Radial(64, 64, 64, [A(C(0x05031A), 0.9f), A(C(0x05031A), 0.8f), A(C(0x05031A), 0)], [0, 0.6f, 1])) c.DrawCircle(64, 64, 64, p);
        c.Restore();
    }

    /// <summary>
    /// Rounds the corners of a solid shape by outlining it with round joins and returning the
    /// result as a new path. The shape grows by half of radius on each side, so 8 adds 4 px; leave
    /// that much space in the sprite. The source path is untouched, and the caller disposes both.
    /// </summary>
    private static SKPath RoundedFill(SKPath p, float radius)
    {
        using var paint = new SKPaint { Style = SKPaintStyle.StrokeAndFill, StrokeWidth = radius, StrokeJoin = SKStrokeJoin.Round, IsAntialias = true };
        var result = new SKPath();
        paint.GetFillPath(p, result);
        return result;
    }

    private static void FeverCell(SKCanvas c)
    {
        // Same rectangle and radius as ui_fever_cell_bg, so the filled cell lands exactly on the
        // empty one. Change the two together.
        using var p = RoundRect(3, 3, 70, 38, 12);
        Glow(c, p, A(Pink, 0.7f), 2);
        using (var f = Linear(0, 3, 0, 41, [C(0xFFE3A0), C(0xFF6FB8), C(0xE0307F)], [0, 0.5f, 1])) c.DrawPath(p, f);
        using (var h = Fill(A(SKColors.White, 0.5f))) c.DrawRoundRect(9, 7, 58, 10, 5, 5, h);
        using var s = Stroke(C(0xFFD0F0), 2);
        c.DrawPath(p, s);
    }

    /// <summary>Glow that is strongest on the sprite's edges and fades out over <paramref name="depth"/> pixels.</summary>
    public static void EdgeGlow(SKCanvas c, int size, int depth, SKColor[] colors)
    {
        // Straight alpha matches the plain colours written below; the colour channels are not
        // multiplied by alpha beforehand.
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the nearest of the four edges, so the
                // outermost pixels have 0.5 and the glow follows the square with mitred corners.
                float d = Math.Min(Math.Min(x + 0.5f, size - x - 0.5f), Math.Min(y + 0.5f, size - y - 0.5f));
                // Falls from nearly 1 at the edge to 0 at depth, which must be above zero. With
                // depth 112 a distance of 56 gives t = 0.5, and squaring it below gives an alpha
                // of 0.24, so the glow gathers at the rim. The first two entries of colors are
                // read, so both must be present.
                float t = Math.Clamp(1 - d / depth, 0, 1);
                var col = Mix(colors[1], colors[0], t);
                bmp.SetPixel(x, y, A(col, t * t * 0.95f));
            }
        }
        c.DrawBitmap(bmp, 0, 0);
    }

    private static void FeverTitle(SKCanvas c)
    {
        c.Save();
        // The skew moves a point left by 0.18 of its y, which slants the letters forward. The 26
        // px shift makes up for it: at y = 140 the two nearly cancel, leaving 0.8 px, while the
        // tops lean right.
        c.Skew(-0.18f, 0);
        c.Translate(26, 0);
        using var text = Fonts.TextPath("FEVER!", Fonts.Display, 150, 300, 140);
        var b = text.Bounds;
        Glow(c, text, A(C(0xFF4FB8), 0.95f), 14, 18);
        using (var o = Stroke(C(0x3A0A36), 16)) c.DrawPath(text, o);
        using (var r = Stroke(C(0xFFE070), 6)) c.DrawPath(text, r);
        using (var f = Linear(0, b.Top, 0, b.Bottom, [C(0xFFFFFF), C(0xFFD23A), C(0xFF4F3A)], [0, 0.4f, 1])) c.DrawPath(text, f);
        c.Restore();
    }

    /// <summary>
    /// Paints a badge that is the same for each kind apart from its colour, then a symbol picked by
    /// kind. Kinds 0 to 5 have their own case and any other value gets the jar, which Build uses
    /// for kind 6.
    /// </summary>
    private static void BoosterIcon(SKCanvas c, int kind, SKColor color)
    {
        using var badge = RoundRect(8, 8, 112, 112, 30);
        Glow(c, badge, A(color, 0.6f), 5);
        using (var f = Linear(0, 8, 0, 120, [Shade(color, 1.45f), color, Shade(color, 0.55f)], [0, 0.45f, 1])) c.DrawPath(badge, f);
        c.Save();
        // The gloss covers the full square of the badge, so it is clipped to the rounded shape.
        // The clip is lifted before the rim is stroked.
        c.ClipPath(badge, antialias: true);
        Gloss(c, new SKRect(8, 8, 120, 120), 0.3f);
        c.Restore();
        using (var s = Stroke(Shade(color, 0.4f), 4)) c.DrawPath(badge, s);
        using (var s = Stroke(A(SKColors.White, 0.5f), 2))
        using (var inner = RoundRect(13, 13, 102, 102, 26)) c.DrawPath(inner, s);
        float cx = 64, cy = 64;
        switch (kind)
        {
            case 0: // slow motion: hourglass
            {
                using var p = new SKPath();
                p.MoveTo(38, 30); p.LineTo(90, 30); p.LineTo(90, 36); p.CubicTo(90, 54, 70, 58, 70, 64); p.CubicTo(70, 70, 90, 74, 90, 92);
                p.LineTo(90, 98); p.LineTo(38, 98); p.LineTo(38, 92); p.CubicTo(38, 74, 58, 70, 58, 64); p.CubicTo(58, 58, 38, 54, 38, 36); p.Close();
                Shapes.Glyph(c, p);
                using var sand = Fill(Gold);
                // The sand shapes stay inside the glass outline and narrow towards y = 64, the
                // waist. They are painted over the white glyph, so they must follow it.
                using var top = new SKPath(); top.MoveTo(46, 40); top.LineTo(82, 40); top.CubicTo(78, 52, 66, 56, 64, 62); top.CubicTo(62, 56, 50, 52, 46, 40); c.DrawPath(top, sand);
                using var bot = new SKPath(); bot.MoveTo(44, 92); bot.CubicTo(50, 80, 60, 80, 64, 76); bot.CubicTo(68, 80, 78, 80, 84, 92); bot.Close(); c.DrawPath(bot, sand);
                break;
            }
            case 1: // extra life chance: heart
            {
                using var h = Shapes.Heart(cx, cy + 2, 34); Shapes.Glyph(c, h);
                // The smaller heart shares the centre of the white one, so the difference in size,
                // 34 against 24, remains as a white border.
                using var inner = Shapes.Heart(cx, cy + 2, 24); using var ip = Linear(0, 40, 0, 96, [C(0xFF9AB5), C(0xE8204A)]); c.DrawPath(inner, ip);
                break;
            }
            case 2: // extra continue chance: circular arrow around a play mark
            {
                // Leaves 70 degrees open, from 250 to 320, at the upper right, where the rounded
                // arrow head is set.
                using var arc = new SKPath(); arc.AddArc(new SKRect(30, 30, 98, 98), -40, 290); Shapes.Glyph(c, arc, 10);
                using var head = new SKPath(); head.MoveTo(86, 22); head.LineTo(100, 46); head.LineTo(76, 46); head.Close(); using var hr = RoundedFill(head, 4); Shapes.Glyph(c, hr);
                using var tri = new SKPath(); tri.MoveTo(56, 50); tri.LineTo(78, 64); tri.LineTo(56, 78); tri.Close(); using var tr = RoundedFill(tri, 5); Shapes.Glyph(c, tr);
                break;
            }
            case 3: // item score bonus: star with plus
            {
                using var st = Fill(SKColors.White);
                using var sh = Fill(A(Outline, 0.5f));
                // The dark star is the same shape 3 px lower and is drawn first, so a rim of
                // shadow is left under the white one.
                Gfx.RoundStar(c, cx - 6, cy + 7, 5, 38, 17, sh, 8);
                Gfx.RoundStar(c, cx - 6, cy + 4, 5, 38, 17, st, 8);
                using var plus = new SKPath(); plus.MoveTo(92, 26); plus.LineTo(92, 50); plus.MoveTo(80, 38); plus.LineTo(104, 38); Shapes.Glyph(c, plus, 8, C(0xFFF2A0));
                break;
            }
            case 4: // ad reward bonus: video with coin
            {
                using var scr = RoundRect(24, 32, 64, 48, 10); Shapes.Glyph(c, scr);
                using var tri = new SKPath(); tri.MoveTo(48, 44); tri.LineTo(66, 56); tri.LineTo(48, 68); tri.Close(); using var tp = Fill(Shade(color, 0.7f)); c.DrawPath(tri, tp);
                Shapes.Coin(c, 88, 86, 20);
                break;
            }
            case 5: // offline reward bonus: moon with coin
            {
                using var moon = new SKPath(); moon.AddCircle(56, 56, 30); using var cut = new SKPath(); cut.AddCircle(72, 46, 26);
                // Cutting a shifted circle out of the first leaves a crescent. Op can return null,
                // and the full disc is then used instead.
                using var m = moon.Op(cut, SKPathOp.Difference) ?? new SKPath(moon); Shapes.Glyph(c, m, 0, C(0xFFF4C0));
                using var zz = Fill(SKColors.White); Fonts.DrawCentered(c, "z", Fonts.Bold, 26, 84, 46, zz);
                Shapes.Coin(c, 86, 88, 20);
                break;
            }
            default: // offline reward cap: coin jar
            {
                using var jar = RoundRect(32, 40, 64, 62, 16); Shapes.Glyph(c, jar, 0, A(SKColors.White, 0.9f));
                using var lid = RoundRect(38, 28, 52, 14, 5); Shapes.Glyph(c, lid, 0, C(0xC9D2E6));
                Shapes.Coin(c, 54, 80, 13);
                Shapes.Coin(c, 76, 76, 13);
                Shapes.Coin(c, 64, 60, 13);
                break;
            }
        }
    }

    /// <summary>
    /// Uses the same badge rectangle and radius as BoosterIcon, so locked and unlocked icons line
    /// up. The large question mark is faint and lies beneath the lock.
    /// </summary>
    private static void LockedBooster(SKCanvas c)
    {
        using var badge = RoundRect(8, 8, 112, 112, 30);
        using (var f = Linear(0, 8, 0, 120, [C(0x6F6A99), C(0x38335E)])) c.DrawPath(badge, f);
        using (var s = Stroke(C(0x1E1A3A), 4)) c.DrawPath(badge, s);
        using (var s = Stroke(A(SKColors.White, 0.25f), 2))
        using (var inner = RoundRect(13, 13, 102, 102, 26)) c.DrawPath(inner, s);
        using var q = Fill(A(SKColors.White, 0.18f));
        Fonts.DrawCentered(c, "?", Fonts.Display, 92, 64, 96, q);
        Shapes.Lock(c, 64, 68, 54, C(0xFFC23A), C(0xD8DEEE));
    }

    private static void TimeBarFill(SKCanvas c)
    {
        using var p = RoundRect(6, 6, 588, 36, 18);
        // The gradient spans the sprite's full width of 600, with the amber stop at x = 210, so
        // colour depends on position along the bar. The body starts at 6 while the background
        // starts at 2, which leaves a 4 px frame around it.
        using (var f = Linear(0, 0, 600, 0, [C(0xFF5F7A), C(0xFFC23A), C(0x4BE38A)], [0, 0.35f, 1])) c.DrawPath(p, f);
        c.Save();
        c.ClipPath(p, antialias: true);
        using (var h = Fill(A(SKColors.White, 0.45f))) c.DrawRoundRect(14, 9, 572, 10, 5, 5, h);
        c.Restore();
    }

    private static void ShipIconBg(SKCanvas c, bool locked)
    {
        using var p = RoundRect(6, 6, 168, 168, 32);
        var top = locked ? C(0x3A3560) : C(0x4B2FB8);
        var bottom = locked ? C(0x1D1A35) : C(0x1E1260);
        using (var f = Linear(0, 6, 0, 174, [top, bottom])) c.DrawPath(p, f);
        c.Save();
        c.ClipPath(p, antialias: true);
        if (!locked) SoftDot(c, 90, 80, 80, A(C(0x7FD8FF), 0.28f));
        Gloss(c, new SKRect(6, 6, 174, 174), 0.15f);
        c.Restore();
        using (var s = Stroke(locked ? C(0x5E5886) : C(0x9C86FF), 3)) c.DrawPath(p, s);
        if (locked)
        {
            // The veil is drawn after the rim, so it dims the whole tile, rim included. The lock
            // follows it and keeps its full brightness in the lower right corner.
            using var shade = Fill(A(C(0x000000), 0.25f));
            c.DrawPath(p, shade);
            Shapes.Lock(c, 150, 150, 30, C(0xFFC23A), C(0xD8DEEE));
        }
    }

    private static void CoinStack(SKCanvas c, int count)
    {
        // Seeding from the count gives each pile its own layout, independent of the order in which
        // sprites are drawn.
        var rng = new Rng((ulong)count * 7919);
        SoftDot(c, 100, 100, 90, A(Gold, 0.35f));
        if (count <= 3)
        {
            // Small piles are placed by hand: three coins stand at x = 70, 100 and 130, with the
            // middle one raised by 26 px.
            for (int i = 0; i < count; i++) Shapes.Coin(c, 70 + i * 30, 110 - (i % 2) * 26, 36);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            // The sideways scatter shrinks as the pile grows. With 8 coins the first may lie 62 px
            // off centre and the last about 35, while each coin sits 9 px higher than the one
            // before, giving a heap that narrows upwards.
            float x = 100 + rng.Range(-62, 62) * (1 - i / (float)count * 0.5f);
            float y = 128 - i * 9 + rng.Range(-6, 6);
            Shapes.Coin(c, x, y, 28);
        }
    }

    private static void CoinChest(SKCanvas c)
    {
        SoftDot(c, 100, 90, 96, A(Gold, 0.45f));
        // The coins are painted before the chest. They reach down to y = 84 or 74 and the body
        // starts at 70, so it hides their lower edges and they seem to lie inside.
        for (int i = 0; i < 5; i++) Shapes.Coin(c, 52 + i * 24, 62 - (i % 2) * 10, 22);
        using var body = RoundRect(30, 70, 140, 80, 14);
        using (var f = Linear(0, 70, 0, 150, [C(0xC8743A), C(0x7A3A1C)])) c.DrawPath(body, f);
        using (var s = Stroke(C(0x3A1A0C), 4)) c.DrawPath(body, s);
        using var band = Fill(C(0xFFCF4A));
        c.DrawRect(30, 92, 140, 10, band);
        c.DrawRect(92, 70, 16, 80, band);
        using var lockp = Fill(C(0xFFF2A0));
        c.DrawRoundRect(90, 96, 20, 22, 5, 5, lockp);
        using var spark = Fill(SKColors.White);
        using var sp = Sparkle(160, 44, 16, 3);
        c.DrawPath(sp, spark);
    }
}
