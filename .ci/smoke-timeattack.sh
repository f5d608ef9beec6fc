#!/usr/bin/env bash
# A time-attack run in the real window under Xvfb, from a fresh data folder: the first-start notice, the title
# with its time-attack and daily buttons (the daily one counting down to the next day's run from the built-in
# server), a time-attack run started by clicking its button found in the widget dump (--ui-dump) with one launch
# and its result (the ship lost, its height the first best), then the result's retry and a run with no launch
# until the clock runs out: the HUD's last seconds, a result saying the time is up, and the title showing the
# time-attack best. Then the title and a run's HUD at 1280x720. Screenshots go to artifacts/smoke-timeattack-*.png.
set -euo pipefail
cd "$(dirname "$0")/.."

. "$(dirname "${BASH_SOURCE[0]}")/window-lib.sh"
begin_check smoke-timeattack smoke-timeattack.log

echo "smoke-timeattack: building the game"
build_game "$out/smoke-timeattack-build.log"

dump="$play_dir/ui.json"
. "$(dirname "${BASH_SOURCE[0]}")/xvfb.sh"
start_xvfb 300 319 "$out/smoke-timeattack-xvfb.log"

shot() { sleep "${2:-0.4}"; import -window "$window" "$out/smoke-timeattack-$1.png"; }

# start_run: clicks the time-attack button until the HUD's clock shows (a click before the boot has finished is
# not taken).
start_run() {
  for _ in 1 2 3 4 5; do
    click_widget "/TimeAttackButton" 5
    wait_widget "UIRoot/GameUI/ScoreAndStageArea/TimeLabel" 4 >/dev/null && return 0
  done
  fail "the time-attack button did not start a run"
}

# text PATH-SUFFIX: the text of the widget, nothing when it is not there.
text() { local found; found=$(widget "$1"); read -r _ _ found <<<"$found"; echo "$found"; }

launch_game "$log" "$play_dir/data"
wait_widget "/PopupAndroidPermission/Window/AgreeButton" 30 touch >/dev/null || fail "no first-start notice on a fresh data folder"
click_widget "/PopupAndroidPermission/Window/AgreeButton" 5
wait_widget "/TimeAttackButton" 20 touch >/dev/null || fail "the title has no time-attack button"
wait_widget "/DailyButton" 5 touch >/dev/null || fail "the title has no daily button"
daily=""
for _ in $(seq 1 100); do
  daily=$(text "/DailyButton/DailyInfoLabel")
  [[ "$daily" =~ [0-9][0-9]:[0-9][0-9]:[0-9][0-9] ]] && break
  sleep 0.1
done
[[ "$daily" =~ [0-9][0-9]:[0-9][0-9]:[0-9][0-9] ]] || fail "the daily button shows no time left ('$daily')"
echo "smoke-timeattack: the daily button reads '$daily'"
[ "$(text "/TimeAttackButton/TimeAttackHighScoreLabel")" = "Best 0" ] || fail "a fresh player's time-attack best is not 0"
shot 01-title 1

echo "smoke-timeattack: the time-attack button starts a run against the clock"
start_run
sleep 2.5
clock=$(text "UIRoot/GameUI/ScoreAndStageArea/TimeLabel")
[[ "$clock" =~ ^TIME\ 1:[23][0-9]$ ]] || fail "the HUD's clock reads '$clock', not the 90 seconds' first"
echo "smoke-timeattack: the HUD reads '$clock'"
shot 02-hud 0

# result_of NAME: waits for the result (within WAIT seconds) and leaves its lines in end, mode, score and best.
result_of() {
  wait_widget "/PopupResult/Window/RetryButton" "$2" touch >/dev/null || fail "no result after the $1 run"
  sleep 1
  end=$(text "/PopupResult/Window/BannerAdsAreaSprite/EndLabel")
  mode=$(text "/PopupResult/Window/StageLabel")
  score=$(text "/PopupResult/Window/BannerAdsAreaSprite/ScoreLabel")
  best=$(text "/PopupResult/Window/BannerAdsAreaSprite/HighScoreLabel")
  echo "smoke-timeattack: $1 run's result '$mode': '$end', height $score, best $best"
  [ "$mode" = "TIME ATTACK" ] || fail "the result does not name the mode ('$mode')"
  [ -n "$score" ] && [ -n "$best" ] || fail "the result shows no height or best"
}

# A launch from the start area: the ship flies, and with no more launches it is lost before the time runs out
# (or, should it come to rest, the clock ends the run): either way the result says which.
xdotool mousemove --window "$window" 270 560; step
xdotool mousedown 1; step
for y in 580 600 620 640 660; do xdotool mousemove --window "$window" 271 "$y"; sleep 0.05; done
xdotool mouseup 1
sleep 0.8
shot 03-flight 0
result_of first 100
case "$end" in "Ship lost" | "TIME'S UP!") ;; *) fail "the result does not say how the run ended ('$end')" ;; esac
[ "$score" = "$best" ] || fail "the first run's height ($score) is not its best ($best)"
first_best=$best
shot 04-first-result 0

echo "smoke-timeattack: retry; no launch this time, waiting for the clock to run out"
click_widget "/PopupResult/Window/RetryButton" 5
wait_widget "UIRoot/GameUI/ScoreAndStageArea/TimeLabel" 15 >/dev/null || fail "retry did not start another timed run"
warned=""
for _ in $(seq 1 1300); do
  clock=$(text "UIRoot/GameUI/ScoreAndStageArea/TimeLabel")
  if [ -z "$warned" ] && [[ "$clock" =~ ^TIME\ 0:0[0-8]$ ]]; then warned=1; shot 05-last-seconds 0; fi
  [ -n "$(widget "/PopupResult/Window/RetryButton" touch)" ] && break
  kill -0 "$game_pid" 2>/dev/null || fail "the game died during the run"
  sleep 0.1
done
[ -n "$warned" ] || fail "the last seconds were never seen on the HUD"
result_of second 5
[ "$end" = "TIME'S UP!" ] || fail "the result does not say the time is up ('$end')"
[ "$best" = "$first_best" ] || fail "the best ($best) is not the first run's ($first_best)"
game_log=$(find "$play_dir/data" -name '*.log' | head -n 1)
[ -n "$game_log" ] && [ "$(grep -c "Timed run over (timeattack)" "$game_log")" = 2 ] || fail "the game's log does not hold both timed runs' ends"
shot 06-time-up 0.5
click_widget "/PopupResult/Window/HomeButton" 5
wait_widget "/TimeAttackButton" 10 touch >/dev/null || fail "home did not bring the title back"
sleep 0.5
[ "$(text "/TimeAttackButton/TimeAttackHighScoreLabel")" = "Best $best" ] || fail "the title does not show the time-attack best"
shot 07-title-best 0.5
cp "$dump" "$out/smoke-timeattack-ui.json" 2>/dev/null || true
kill -TERM "$game_pid" 2>/dev/null || true
for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
game_pid=""

echo "smoke-timeattack: the title and a run's HUD at 1280x720"
ALSOFT_DRIVERS=null "${game_cmd[@]}" --data-dir "$play_dir/data" --ui-dump "$dump" --ads instant --seed 7 \
  --window 1280x720 --log notice >"$out/smoke-timeattack-wide.log" 2>&1 &
game_pid=$!
log="$out/smoke-timeattack-wide.log"
window=$(find_window)
[ -n "$window" ] || fail "the wide window did not appear"
settle_window
wait_widget "/TimeAttackButton" 30 touch >/dev/null || fail "no time-attack button at 1280x720"
shot 08-wide-title 1.5
start_run
shot 09-wide-hud 2.5
kill -TERM "$game_pid" 2>/dev/null || true
for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
game_pid=""
echo "smoke-timeattack: OK"
