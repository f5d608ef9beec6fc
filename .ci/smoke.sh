#!/usr/bin/env bash
# End-to-end smoke test of the real game window: start Xvfb on a free display, launch the test browser with a
# temporary data folder, find its window, click a scene, drag the time-scale slider, go back with Escape, and check
# the screenshots are not blank. Then the game itself from a fresh data folder: first-start notice, title, a free-coin
# video, play, a real drag and release (the score label must change), the ship's fall to the continue popup,
# decline, result, retry, Escape's pause and resume, pause, home and quit, every button found through the widget
# dump (--ui-dump) and clicked with real mouse events; afterwards the preferences file must hold the best score and the coins. Screenshots of
# every screen and the game's output go to artifacts/.
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in Xvfb xdotool import identify python3; do
  command -v "$tool" >/dev/null || { echo "smoke: $tool is missing (apt-get install xvfb xdotool imagemagick)"; exit 1; }
done

out=artifacts
mkdir -p "$out"
rm -f "$out"/smoke*.png "$out"/smoke-game.log "$out"/smoke-play.log "$out"/smoke-ui.json
log="$out/smoke-game.log"
data_dir=$(mktemp -d)
play_dir=$(mktemp -d)
xvfb_pid=""
game_pid=""

cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$data_dir" "$play_dir"
}
trap cleanup EXIT

fail() {
  echo "smoke: FAIL: $*"
  if [ -s "$log" ]; then echo "smoke: game output:"; tail -n 40 "$log" | sed 's/^/  | /'; fi
  exit 1
}

. "$(dirname "${BASH_SOURCE[0]}")/window-lib.sh"

echo "smoke: building the game"
build_game "$out/smoke-build.log"

. "$(dirname "${BASH_SOURCE[0]}")/xvfb.sh"
start_xvfb 91 160 "$out/smoke-xvfb.log"
display=${DISPLAY#:}

echo "smoke: launching the game on :$display"
ALSOFT_DRIVERS=null "${game_cmd[@]}" --data-dir "$data_dir" --test-browser >"$log" 2>&1 &
game_pid=$!

window=$(find_window)
kill -0 "$game_pid" 2>/dev/null || fail "the game exited before its window appeared"
[ -n "$window" ] || fail "the game window did not appear within 30 s"

alive() { kill -0 "$game_pid" 2>/dev/null || fail "the game died ($1)"; }

settle_window
echo "smoke: window $WIDTH x $HEIGHT"
# Where a canvas point (1024 units wide, 1820 high, letterboxed) lands in the window.
to_window() { awk -v w="$WIDTH" -v h="$HEIGHT" -v x="$1" -v y="$2" 'BEGIN {
  s = w / 1024; if (h / 1820 < s) s = h / 1820
  ox = int((w - 1024 * s) / 2); oy = int((h - 1820 * s) / 2)
  printf "%d %d\n", ox + x * s, oy + y * s }'; }

sleep 1
alive "after start"
import -window "$window" "$out/smoke-list.png"

echo "smoke: press, drag and release on the first scene"
read -r x y < <(to_window 400 306)
xdotool mousemove --window "$window" "$x" "$y"; step
xdotool mousedown 1; step
xdotool mousemove --window "$window" $((x + 3)) $((y + 2)); step
xdotool mouseup 1
wait_for_log "test-browser: opened" 10 || fail "clicking the first scene did not open it"
alive "after clicking a scene"
sleep 0.5

echo "smoke: drag the time-scale slider to the right end"
read -r x0 y0 < <(to_window 750 87)
read -r x1 _ < <(to_window 1010 87)
xdotool mousemove --window "$window" "$x0" "$y0"; step
xdotool mousedown 1; step
for f in 0.25 0.5 0.75 1; do
  xdotool mousemove --window "$window" "$(awk -v a="$x0" -v b="$x1" -v f="$f" 'BEGIN { printf "%d", a + (b - a) * f }')" "$y0"; step
done
xdotool mouseup 1
wait_for_log "test-browser: time scale 2.00" 5 || fail "the drag on the slider was not seen"
alive "after dragging"
sleep 1

import -window "$window" "$out/smoke.png"
colours=$(identify -format %k "$out/smoke.png")
echo "smoke: scene screenshot has $colours colours"
[ "$colours" -ge 16 ] || fail "the scene frame looks blank ($colours colours)"

echo "smoke: Escape goes back to the list"
xdotool keydown Escape; sleep 0.1; xdotool keyup Escape
wait_for_log "test-browser: closed" 5 || fail "Escape did not close the scene"
alive "after Escape"
sleep 0.5
import -window "$window" "$out/smoke-back.png"
colours=$(identify -format %k "$out/smoke-back.png")
[ "$colours" -ge 8 ] || fail "the list frame looks blank ($colours colours)"

# One screenshot of every scene the list shows without scrolling, and a contact sheet of them.
count=$(sed -n 's/^test-browser: \([0-9]*\) scenes$/\1/p' "$log" | head -n 1)
count=${count:-0}
[ "$count" -gt 10 ] && count=10
pages=()
for i in $(seq 0 $((count - 1))); do
  before=$(grep -c "test-browser: opened" "$log" || true)
  read -r x y < <(to_window 400 $((306 + i * 130)))
  xdotool mousemove --window "$window" "$x" "$y"; step
  xdotool mousedown 1; step
  xdotool mouseup 1
  for _ in $(seq 1 50); do [ "$(grep -c "test-browser: opened" "$log")" -gt "$before" ] && break; sleep 0.1; done
  sleep 1
  alive "showing scene $i"
  import -window "$window" "$out/smoke-page-$i.png"
  pages+=("$out/smoke-page-$i.png")
  xdotool keydown Escape; sleep 0.1; xdotool keyup Escape; sleep 0.3
done
if [ "${#pages[@]}" -gt 0 ] && command -v montage >/dev/null; then
  montage "${pages[@]}" -tile 4x -geometry 270x480+4+4 -background '#202020' "$out/smoke-pages.png"
fi
alive "after the scene tour"

echo "smoke: resize, fullscreen and the wheel with a page open and on the list"
read -r x y < <(to_window 400 306)
xdotool mousemove --window "$window" "$x" "$y"; step; xdotool mousedown 1; step; xdotool mouseup 1
wait_for_log "test-browser: opened" 10 || fail "the first scene did not open again"
for size in "1000 700" "400 900" "$WIDTH $HEIGHT"; do
  xdotool windowsize "$window" $size; sleep 0.7
  alive "after resizing the window to $size"
done
import -window "$window" "$out/smoke-resized.png"
xdotool key --delay 80 F11; sleep 1; alive "after F11"
xdotool keydown alt; sleep 0.05; xdotool keydown Return; sleep 0.1; xdotool keyup Return; xdotool keyup alt; sleep 1
alive "after Alt+Enter"
xdotool keydown Escape; sleep 0.1; xdotool keyup Escape; sleep 0.3
xdotool windowsize "$window" 800 600; sleep 0.7
xdotool mousemove --window "$window" 400 300
for _ in 1 2 3 4 5 6; do xdotool click 5; sleep 0.1; done
sleep 0.3
alive "after the wheel on a short list"
import -window "$window" "$out/smoke-short-list.png"

kill "$game_pid" 2>/dev/null || true
wait "$game_pid" 2>/dev/null || true
game_pid=""

# ---- The game: title to result and back, driven through the widget dump. ----
dump="$play_dir/ui.json"
echo "smoke: launching the game from a fresh data folder"
launch_game "$out/smoke-play.log" "$play_dir/data"

shot() { sleep "${2:-0.4}"; import -window "$window" "$out/smoke-game-$1.png"; }

wait_widget "/PopupAndroidPermission/Window/AgreeButton" 30 touch >/dev/null || fail "no first-start notice on a fresh data folder"
shot 00-first-start 1.5
click_widget "/PopupAndroidPermission/Window/AgreeButton" 5
wait_widget "UIRoot/Title/StartButton" 20 touch >/dev/null || fail "the title did not show"
shot 01-title 1
echo "smoke: title shows; free coins by video"
click_widget "/RewardAdsButton" 5
wait_widget "/RewardAdsButton/RewardAdsRemainTimeLabel" 5 >/dev/null || fail "the free-coin video did not start the cool-down"
shot 02-free-coins 1
click_widget "UIRoot/Title/StartButton" 5
score=$(wait_widget "UIRoot/GameUI/ScoreAndStageArea/ScoreLabel" 10) || fail "the HUD did not show"
sleep 2.5
shot 03-hud 0
# A fresh player's first game is guided: three launches, each once the tutorial's text shows (it takes touches only
# then, after each step's locked half second); the score stays 0 meanwhile and the normal game follows the third.
echo "smoke: the first game's tutorial; three launches"
for launch in 1 2 3; do
  wait_tutorial_step || fail "the tutorial did not take touches for launch $launch"
  [ "$launch" = 1 ] && shot 03-tutorial 1.2
  xdotool mousemove --window "$window" 270 500; step
  xdotool mousedown 1; step
  for y in 520 540 560 580 600 620; do xdotool mousemove --window "$window" 271 "$y"; sleep 0.05; done
  [ "$launch" = 1 ] && shot 03-tutorial-aim 0.1
  xdotool mouseup 1; step
done
sleep 0.5
[ -z "$(tutorial_text)" ] || fail "the tutorial still shows after three launches"
echo "smoke: play; drag back and release"
xdotool mousemove --window "$window" 270 560; step
xdotool mousedown 1; step
for y in 600 650 700 760 820 880; do xdotool mousemove --window "$window" 272 "$y"; sleep 0.05; done
shot 04-aim 0.1
xdotool mouseup 1
changed=""
for _ in $(seq 1 60); do
  now=$(widget "UIRoot/GameUI/ScoreAndStageArea/ScoreLabel")
  if [ -n "$now" ] && [ "${now##* }" != "0" ]; then changed=$now; break; fi
  sleep 0.1
done
[ -n "$changed" ] || fail "the score label did not change after the launch"
echo "smoke: the score reads ${changed##* }"
shot 05-flight 0.2
echo "smoke: waiting for the ship to fall"
wait_widget "/PopupContinue/Window/ReviveButton" 60 touch >/dev/null || fail "no continue popup after the crash"
shot 06-continue 0.5
click_widget "/PopupContinue/Window/NoThanksLabel" 8
wait_widget "/PopupResult/Window/RetryButton" 5 touch >/dev/null || fail "declining did not open the result"
shot 07-result 1
click_widget "/PopupResult/Window/RetryButton" 5
wait_widget "UIRoot/GameUI/PauseButton" 10 touch >/dev/null || fail "retry did not start a new game"
sleep 2
shot 08-retry 0
echo "smoke: Escape in play pauses, Escape on the pause popup resumes after the count"
xdotool keydown Escape; sleep 0.15; xdotool keyup Escape
wait_widget "/PopupPause/Window/HomeButton" 5 touch >/dev/null || fail "Escape in play did not open the pause popup"
shot 08-escape-pause 0.3
xdotool keydown Escape; sleep 0.15; xdotool keyup Escape
gone=""
for _ in $(seq 1 30); do [ -z "$(widget "/PopupPause/Window/HomeButton")" ] && { gone=1; break; }; sleep 0.1; done
[ -n "$gone" ] || fail "Escape on the pause popup did not resume"
shot 08-resume-count 0.2
sleep 1.5
click_widget "UIRoot/GameUI/PauseButton" 5
click_widget "/PopupPause/Window/HomeButton" 5
wait_widget "UIRoot/Title/StartButton" 10 touch >/dev/null || fail "home did not bring the title back"
shot 09-home 1
alive "on the title again"
echo "smoke: quit from the quit popup"
for _ in 1 2 3; do
  xdotool keydown Escape; sleep 0.15; xdotool keyup Escape
  wait_widget "/PopupQuit/Window/QuitButton" 2 touch >/dev/null && break
done
shot 10-quit 0.3
click_widget "/PopupQuit/Window/QuitButton" 5
for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not quit"
game_pid=""
cp "$dump" "$out/smoke-ui.json" 2>/dev/null || true

prefs="$play_dir/data/preferences.json"
[ -f "$prefs" ] || fail "no preferences file after the run"
python3 - "$prefs" <<'PY' || fail "the preferences file lacks the best score or the coins"
import base64, json, sys
values = json.load(open(sys.argv[1], encoding="utf-8"))["values"]
record = json.loads(values["USERDATA"]["text"])
coins = int(record["CoinAmount"])
other = json.loads(base64.b64decode(record.get("OtherdataBase64") or "e30=") or b"{}")
best = int(other.get("HighScore", 0))
tutorials = int(values.get("TUTO_COUNT", {}).get("int", 0))
print(f"smoke: preferences hold {coins} coins, a best score of {best} and {tutorials} completed tutorial(s)")
sys.exit(0 if coins >= 100 and best > 0 and tutorials == 1 else 1)
PY

server_db="$play_dir/data/server/starsling.db"
if [ -f "$server_db" ]; then
  python3 - "$server_db" <<'PY' || fail "the game server's database lacks the best score or the coins"
import base64, json, sqlite3, sys
rows = sqlite3.connect(sys.argv[1]).execute("SELECT record_json FROM users").fetchall()
records = [json.loads(r[0]) for r in rows]
def best(record):
    return int(json.loads(base64.b64decode(record.get("OtherdataBase64") or "e30=") or b"{}").get("HighScore", 0))
ok = any(int(r["CoinAmount"]) >= 100 and best(r) > 0 for r in records)
print(f"smoke: the server holds {len(records)} record(s): " + ", ".join(f"{r['CoinAmount']} coins, best {best(r)}" for r in records))
sys.exit(0 if ok else 1)
PY
fi

for f in "$out"/smoke-game-*.png; do
  colours=$(identify -format %k "$f")
  [ "$colours" -ge 16 ] || fail "$f looks blank ($colours colours)"
done
if command -v montage >/dev/null; then
  montage "$out"/smoke-game-*.png -tile 5x -geometry 270x480+4+4 -background '#202020' "$out/smoke-game.png"
fi

echo "smoke: ok (screenshots in $out/)"
