#!/usr/bin/env bash
# A time-attack run in the real window under Xvfb, from a fresh data folder: the first-start notice, the title
# with its time-attack and daily buttons (the daily one counting down to the next day's run from the built-in
# server), a time-attack run started by clicking its button found in the widget dump (--ui-dump) with one launch
# and its result (the ship lost, its height the first best), then the result's retry and a run with no launch
# until the clock runs out: the HUD's last seconds, a result saying the time is up, and the title showing the
# time-attack best. A player signed in on the built-in server first (the settings' sign-in popup, real key presses):
# each result's line goes from checking to the score the server verified by playing the recording again, the
# board's time-attack tab holds the player's row marked verified with that score, and its watch button plays the
# run in the window until Escape brings the title back. Then the title and a run's HUD at 1280x720, whose
# recording (of another view shape) must verify too. Screenshots go to artifacts/smoke-timeattack-*.png.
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

back() { xdotool keydown Escape; sleep 0.15; xdotool keyup Escape; sleep 0.4; }
type_text() { xdotool type --delay 60 "$1"; sleep 0.2; }
digits() { echo "${1//[^0-9]/}"; }

# verified_line SECONDS: waits for the result's check line to give the verified score (passing "checking" on the
# way at most) and leaves the score in checked; fails on any other line.
verified_line() {
  local line=""
  for _ in $(seq 1 $(( $1 * 10 ))); do
    line=$(text "/PopupResult/Window/RunCheckLabel")
    case "$line" in
      Verified:*) checked=$(digits "${line%%·*}"); echo "smoke-timeattack: the result's line reads '$line'"; return 0 ;;
      "" | "Checking your run…") ;;
      *) fail "the result's line reads '$line', not a verified score" ;;
    esac
    sleep 0.1
  done
  fail "the result's line still reads '$line' after $1 s"
}

# logged PATTERN SECONDS: waits for the game's own log (in the data folder) to hold a line matching PATTERN.
logged() {
  for _ in $(seq 1 $(( $2 * 10 ))); do
    grep -q "$1" "$play_dir/data/starsling.log" 2>/dev/null && return 0
    kill -0 "$game_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

# own_row: prints "verified score row-path" of the player's row on the board shown (the highlighted one).
own_row() {
  python3 - "$dump" <<'PY' 2>/dev/null || true
import json, sys
widgets = json.load(open(sys.argv[1], encoding="utf-8")).get("widgets", [])
paths = {w["path"]: w for w in widgets}
for w in widgets:
    if "/PopupLeaderboard/" in w["path"] and w["path"].endswith("/Highlight"):
        row = w["path"][: -len("/Highlight")]
        score = paths.get(row + "/Score", {}).get("text", "")
        print("yes" if row + "/Verified" in paths else "no", score.replace(",", "").replace(".", ""), row)
        break
PY
}

# sign_in: an account created through the settings' sign-in popup, as a player does.
sign_in() {
  click_widget "/SettingButton" 5
  click_widget "/PopupSetting/Window/SocialConnectButton" 5
  click_widget "/PopupSignIn/Window/CreateTabButton" 5
  click_widget "/PopupSignIn/Window/LoginNameField" 5
  type_text "clock_pilot"
  click_widget "/PopupSignIn/Window/PasswordField" 5
  type_text "clock-pass-1"
  click_widget "/PopupSignIn/Window/DisplayNameArea/DisplayNameField" 5
  type_text "Clock Pilot"
  click_widget "/PopupSignIn/Window/SubmitButton" 5
  for _ in $(seq 1 150); do
    [ "$(text "/PopupSetting/Window/AccountNameLabel")" = "Clock Pilot" ] && break
    sleep 0.1
  done
  [ "$(text "/PopupSetting/Window/AccountNameLabel")" = "Clock Pilot" ] || fail "the account was not created"
  back
}

launch_game "$log" "$play_dir/data"
wait_widget "/PopupAndroidPermission/Window/AgreeButton" 30 touch >/dev/null || fail "no first-start notice on a fresh data folder"
click_widget "/PopupAndroidPermission/Window/AgreeButton" 5
wait_widget "/TimeAttackButton" 20 touch >/dev/null || fail "the title has no time-attack button"
echo "smoke-timeattack: an account on the built-in server"
sign_in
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
verified_line 30
[ "$checked" = "$(digits "$score")" ] || fail "the server verified $checked, the window's run reached $score"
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
ends=$(grep -c "Timed run over (timeattack)" "$play_dir/data/starsling.log" || true)
[ "$ends" = 2 ] || fail "the game's log holds $ends timed runs' ends, not both"
verified_line 30
[ "$checked" = "$(digits "$score")" ] || fail "the server verified $checked, the window's run reached $score"
shot 06-time-up 0.5

echo "smoke-timeattack: the board's time-attack tab, the player's verified row, and watching it"
click_widget "/PopupResult/Window/LeaderboardButton" 5
click_widget "/PopupLeaderboard/Window/TimeAttackTab" 5
row=""
for _ in $(seq 1 100); do row=$(own_row); [ -n "$row" ] && break; sleep 0.1; done
[ -n "$row" ] || fail "the time-attack board shows no row of the player"
read -r marked board_score row_path <<<"$row"
echo "smoke-timeattack: the player's row: verified $marked, score $board_score"
[ "$marked" = yes ] || fail "the player's row on the time-attack board is not marked verified"
[ "$board_score" = "$(digits "$best")" ] || fail "the board holds $board_score, the player's best is $best"
shot 07-board 0.6
click_widget "${row_path#UIRoot}/WatchButton" 5
logged "Watching a run from the board" 15 || fail "the watch button did not start the run"
wait_widget "UIRoot/GameUI/ScoreAndStageArea/TimeLabel" 10 >/dev/null || fail "the watched run shows no clock"
shot 08-watch 2
# The watched run is the player's best, a few seconds long: Escape leaves it, unless it has played out already.
if grep -q "The watched run ends" "$play_dir/data/starsling.log"; then
  echo "smoke-timeattack: the watched run played out"
else
  back
  logged "The watched run ends" 5 || fail "Escape did not end the watch"
fi
wait_widget "/TimeAttackButton" 10 touch >/dev/null || fail "leaving the watch did not bring the title back"
# A watched run's end opens no result, also after the wait a played run's result takes.
sleep 1.5
[ -z "$(widget "/PopupResult/Window/RetryButton")" ] || fail "a result opened after the watched run"
[ "$(text "/TimeAttackButton/TimeAttackHighScoreLabel")" = "Best $best" ] || fail "the title does not show the time-attack best"
shot 09-title-best 0.5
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
shot 10-wide-title 1.5
start_run
shot 11-wide-hud 2.5
# One launch from the start area (in the middle of the portrait field, which the wide window letterboxes): the
# recording holds the wide view, and the server's replay must come to the same height.
cx=$(( WIDTH / 2 )); cy=$(( HEIGHT * 560 / 960 ))
xdotool mousemove --window "$window" "$cx" "$cy"; step
xdotool mousedown 1; step
for d in 20 40 60 80 100; do xdotool mousemove --window "$window" $(( cx + 1 )) $(( cy + d * HEIGHT / 960 )); sleep 0.05; done
xdotool mouseup 1
result_of wide 100
verified_line 30
[ "$checked" = "$(digits "$score")" ] || fail "the server verified $checked, the wide window's run reached $score"
shot 12-wide-result 0
kill -TERM "$game_pid" 2>/dev/null || true
for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
game_pid=""
echo "smoke-timeattack: OK"
