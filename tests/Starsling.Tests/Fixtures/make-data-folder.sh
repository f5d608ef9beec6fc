#!/usr/bin/env bash
# Makes a player's data folder with a released game, for the upgrade test (Release/DataFolderUpgradeTests.cs):
#
#   tests/Starsling.Tests/Fixtures/make-data-folder.sh GAME-EXECUTABLE OUT-FOLDER
#
# GAME-EXECUTABLE is the Starsling executable of an unpacked release archive (or any build of that release).
# Under Xvfb it starts the game on a fresh data folder with the built-in server, agrees to the first-start notice,
# takes the free coins of the title's video (--ads instant) and quits from the quit popup, then keeps what the
# game wrote that a later release must read: preferences.json and the built-in server's folder (its database and
# signing key). Logs are left out.
set -euo pipefail
cd "$(dirname "$0")/../../.."
[ $# -eq 2 ] || { echo "usage: $0 GAME-EXECUTABLE OUT-FOLDER" >&2; exit 2; }
export STARSLING_GAME_EXE=$(readlink -f "$1")
target=$2
work=$(mktemp -d)
dump="$work/ui.json"
log="$work/game.log"
xvfb_pid=""
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "make-data-folder: FAIL: $*" >&2; tail -n 20 "$log" >&2 || true; exit 1; }
. .ci/window-lib.sh
. .ci/xvfb.sh
build_game /dev/null
start_xvfb 300 320 "$work/xvfb.log"
launch_game "$log" "$work/data"
wait_widget "/PopupAndroidPermission/Window/AgreeButton" 30 touch >/dev/null || fail "no first-start notice"
click_widget "/PopupAndroidPermission/Window/AgreeButton" 5
wait_widget "UIRoot/Title/StartButton" 20 touch >/dev/null || fail "the title did not show"
sleep 1
click_widget "/RewardAdsButton" 5
wait_widget "/RewardAdsButton/RewardAdsRemainTimeLabel" 5 >/dev/null || fail "the free-coin video did not start the cool-down"
sleep 1
for _ in 1 2 3; do
  xdotool keydown Escape; sleep 0.15; xdotool keyup Escape
  wait_widget "/PopupQuit/Window/QuitButton" 2 touch >/dev/null && break
done
click_widget "/PopupQuit/Window/QuitButton" 5
for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not quit"
game_pid=""
rm -rf "$target"
mkdir -p "$target"
cp "$work/data/preferences.json" "$target/"
cp -r "$work/data/server" "$target/server"
rm -f "$target"/server/*-shm
find "$target" -type f | sort
