#!/usr/bin/env bash
# End-to-end smoke test of the real game window: start Xvfb on a free display, launch the game with a temporary
# data folder, find its window, click a scene in the test browser, drag the time-scale slider, go back with
# Escape, and check the screenshots are not blank. Screenshots and the game's output go to artifacts/.
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in Xvfb xdotool import identify; do
  command -v "$tool" >/dev/null || { echo "smoke: $tool is missing (apt-get install xvfb xdotool imagemagick)"; exit 1; }
done

out=artifacts
mkdir -p "$out"
rm -f "$out"/smoke*.png "$out"/smoke-game.log
log="$out/smoke-game.log"
data_dir=$(mktemp -d)
xvfb_pid=""
game_pid=""

cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$data_dir"
}
trap cleanup EXIT

fail() {
  echo "smoke: FAIL: $*"
  if [ -s "$log" ]; then echo "smoke: game output:"; tail -n 40 "$log" | sed 's/^/  | /'; fi
  exit 1
}

echo "smoke: building the game"
dotnet build src/Starsling -c Release -v quiet -nologo >"$out/smoke-build.log" 2>&1 || { tail -n 30 "$out/smoke-build.log"; fail "build failed"; }
# STARSLING_BUILD_DIR moves the build out of the tree (see Directory.Build.props).
game_dll=${STARSLING_BUILD_DIR:+$STARSLING_BUILD_DIR/bin/Starsling}
game_dll=${game_dll:-src/Starsling/bin}/Release/net10.0/Starsling.dll
[ -f "$game_dll" ] || fail "$game_dll was not built"

. "$(dirname "${BASH_SOURCE[0]}")/xvfb.sh"
start_xvfb 91 160 "$out/smoke-xvfb.log"
display=${DISPLAY#:}

echo "smoke: launching the game on :$display"
ALSOFT_DRIVERS=null dotnet "$game_dll" --data-dir "$data_dir" --test-browser >"$log" 2>&1 &
game_pid=$!

window=$(timeout 30 xdotool search --sync --name '^Starsling$' 2>/dev/null | head -n 1 || true)
kill -0 "$game_pid" 2>/dev/null || fail "the game exited before its window appeared"
[ -n "$window" ] || fail "the game window did not appear within 30 s"

alive() { kill -0 "$game_pid" 2>/dev/null || fail "the game died ($1)"; }

# Waits up to $2 seconds for the game to print a line matching $1 (the first build of a scene can take a moment).
wait_for_log() {
  local tries=$(( $2 * 10 ))
  for _ in $(seq 1 "$tries"); do
    grep -q "$1" "$log" && return 0
    kill -0 "$game_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

# The window first maps at MonoGame's default size and is then resized: wait until its size stops changing.
sleep 0.5
last=""
for _ in $(seq 1 50); do
  eval "$(xdotool getwindowgeometry --shell "$window")"
  [ "$WIDTH x $HEIGHT" = "$last" ] && break
  last="$WIDTH x $HEIGHT"
  sleep 0.2
done
echo "smoke: window $WIDTH x $HEIGHT"
# Where a canvas point (1024 units wide, 1820 high, letterboxed) lands in the window.
to_window() { awk -v w="$WIDTH" -v h="$HEIGHT" -v x="$1" -v y="$2" 'BEGIN {
  s = w / 1024; if (h / 1820 < s) s = h / 1820
  ox = int((w - 1024 * s) / 2); oy = int((h - 1820 * s) / 2)
  printf "%d %d\n", ox + x * s, oy + y * s }'; }

# MonoGame polls once a frame (20 ms): leave time between every state change.
step() { sleep 0.1; }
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

echo "smoke: ok (screenshots in $out/)"
