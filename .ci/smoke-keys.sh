#!/usr/bin/env bash
# End-to-end run of the game in the real window under Xvfb with the keyboard only, from a fresh data folder: the
# first-start notice, the title, the first game's guided launches and a normal one (Space held, the arrow keys
# pulling), the continue popup declined, the result, and home to the title; then the settings opened and left
# with Escape. The mouse is never touched: every step reads the keys' focus from the widget dump (--ui-dump,
# "focus": true), moves it with the arrow keys or Tab and activates with Enter or Space. Screenshots go to
# artifacts/smoke-keys-*.png.
set -euo pipefail
cd "$(dirname "$0")/.."

. "$(dirname "${BASH_SOURCE[0]}")/window-lib.sh"
begin_check smoke-keys smoke-keys.log

echo "smoke-keys: building the game"
build_game "$out/smoke-keys-build.log"

dump="$play_dir/ui.json"
. "$(dirname "${BASH_SOURCE[0]}")/xvfb.sh"
start_xvfb 261 290 "$out/smoke-keys-xvfb.log"

shot() { sleep "${2:-0.6}"; import -window "$window" "$out/smoke-keys-$1.png"; }

# key NAME: one press and release of a key, with time for the game to see both.
key() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; sleep 0.25; }

# focused: the path of the widget the dump marks as focused, nothing when none is.
focused() {
  python3 - "$dump" "$WIDTH" "$HEIGHT" <<'PY' 2>/dev/null || true
import json, sys
try:
    dump = json.load(open(sys.argv[1], encoding="utf-8"))
except (OSError, ValueError):
    sys.exit(0)
if dump.get("window") != [int(sys.argv[2]), int(sys.argv[3])]:
    sys.exit(0)
for w in dump.get("widgets", []):
    if w.get("focus"):
        print(w["path"])
        break
PY
}

# focus_on PATH-SUFFIX KEY [TRIES]: presses KEY until the focus is on the widget, failing after TRIES presses.
focus_on() {
  local tries=${3:-12} now=""
  for _ in $(seq 0 "$tries"); do
    sleep 0.3
    now=$(focused)
    case "$now" in *"$1") return 0 ;; esac
    key "$2"
  done
  fail "the keys did not bring the focus to '$1' (it is on '${now:-nothing}')"
}

# wait_focus PATH-SUFFIX SECONDS: waits until the focus is on the widget (a new screen's first button).
wait_focus() {
  local tries=$(( $2 * 10 )) now=""
  for _ in $(seq 1 "$tries"); do
    now=$(focused)
    case "$now" in *"$1") return 0 ;; esac
    sleep 0.1
  done
  fail "the focus is not on '$1' (it is on '${now:-nothing}')"
}

# launch_with_keys: Space held, Down held for $1 seconds (the pull), then Space let go (the launch) and Down.
launch_with_keys() {
  xdotool keydown space; sleep 0.15
  xdotool keydown Down; sleep "$1"
  xdotool keyup space; sleep 0.1
  xdotool keyup Down; sleep 0.2
}

echo "smoke-keys: first start"
launch_game "$log" "$play_dir/data"
wait_widget "/PopupAndroidPermission/Window/AgreeButton" 30 touch >/dev/null || fail "no first-start notice"
wait_focus "/PopupAndroidPermission/Window/AgreeButton" 10
sleep 1
key Right
shot 01-notice 0.3
key Return
wait_widget "UIRoot/Title/StartButton" 20 touch >/dev/null || fail "Enter on the notice did not bring the title"
wait_focus "UIRoot/Title/StartButton" 10
key Down
shot 02-title-focus 0.3
focus_on "UIRoot/Title/StartButton" Up
key Return
wait_widget "UIRoot/GameUI/ScoreAndStageArea/ScoreLabel" 10 >/dev/null || fail "Enter on the title did not start a game"
[ -z "$(focused)" ] || fail "the focus shows in play ($(focused))"

echo "smoke-keys: the first game's tutorial; three launches with Space and Down"
for launch in 1 2 3; do
  wait_tutorial_step || fail "the tutorial did not take the keys for launch $launch"
  sleep 0.3
  launch_with_keys 0.6
done
sleep 0.5
[ -z "$(tutorial_text)" ] || fail "the tutorial still shows after three launches by keys"

echo "smoke-keys: Escape pauses (the pause popup), Enter resumes after the count"
# While the ship rests in the start ring: a launch can end its flight at once, and between flights the key asks
# whether to quit instead.
sleep 0.5
key Escape
wait_widget "/PopupPause/Window/PlayButton" 5 touch >/dev/null || fail "Escape did not pause"
wait_focus "/PopupPause/Window/PlayButton" 5
shot 03-pause 0.3
key Return
for _ in $(seq 1 30); do [ -z "$(widget "/PopupPause/Window/PlayButton")" ] && break; sleep 0.1; done
[ -z "$(widget "/PopupPause/Window/PlayButton")" ] || fail "Enter on the pause popup did not resume"
sleep 3.5

echo "smoke-keys: play; a launch by keys"
sleep 0.5
launch_with_keys 0.7
changed=""
for _ in $(seq 1 60); do
  now=$(widget "UIRoot/GameUI/ScoreAndStageArea/ScoreLabel")
  if [ -n "$now" ] && [ "${now##* }" != "0" ]; then changed=$now; break; fi
  sleep 0.1
done
[ -n "$changed" ] || fail "the score did not change after the launch by keys"
shot 04-flight 0.2

echo "smoke-keys: waiting for the ship to fall"
# A flight may end in the next start ring: launched again by keys whenever the score stands still, the ship meets
# a fall sooner or later.
fell=""
last_score=""
still=0
for _ in $(seq 1 450); do
  if [ -n "$(widget "/PopupContinue/Window/ReviveButton")" ]; then fell=yes; break; fi
  now=$(widget "UIRoot/GameUI/ScoreAndStageArea/ScoreLabel")
  if [ "$now" = "$last_score" ]; then still=$((still + 1)); else still=0; last_score=$now; fi
  if [ "$still" -ge 15 ]; then launch_with_keys 0.7; still=0; fi
  sleep 0.2
done
[ -n "$fell" ] || fail "no continue popup after the fall"
wait_widget "/PopupContinue/Window/ReviveButton" 5 touch >/dev/null || fail "the continue popup went away"
sleep 0.6
shot 05-continue 0.2
focus_on "/PopupContinue/Window/NoThanksLabel" Tab
key Return
wait_widget "/PopupResult/Window/RetryButton" 8 touch >/dev/null || fail "declining by keys did not open the result"
wait_focus "/PopupResult/Window/RetryButton" 5
shot 06-result 1
focus_on "/PopupResult/Window/HomeButton" Left
key space
wait_widget "UIRoot/Title/StartButton" 10 touch >/dev/null || fail "home by keys did not bring the title back"
wait_focus "UIRoot/Title/StartButton" 5
shot 07-title-again 1

echo "smoke-keys: the settings by keys, left with Escape"
focus_on "/SettingButton" Tab 20
key Return
wait_widget "/PopupSetting/Window/TitleLabel" 5 >/dev/null || fail "the settings did not open by keys"
sleep 0.5
focused | grep -q "PopupSetting\|CoinBox" || fail "the focus is not in the settings ($(focused))"
shot 08-settings 0.3
key Escape
for _ in $(seq 1 30); do [ -z "$(widget "/PopupSetting/Window/TitleLabel")" ] && break; sleep 0.1; done
[ -z "$(widget "/PopupSetting/Window/TitleLabel")" ] || fail "Escape did not close the settings"
wait_focus "/SettingButton" 5
cp "$dump" "$out/smoke-keys-ui.json" 2>/dev/null || true

kill -TERM "$game_pid" 2>/dev/null || true
for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
game_pid=""
echo "smoke-keys: OK"
