# Sourced by the window checks: building and launching the game, finding and settling its window, the widget dump
# (--ui-dump) lookups, clicks with real mouse events, and waiting for a widget or a line of the game's output.
# Uses the caller's globals: window, WIDTH, HEIGHT (set here), game_pid, log, dump, game_cmd; needs a fail function
# (begin_check gives one, with the rest of a check's start).

# build_game BUILD-LOG: builds the game in Release and leaves the command that starts it in game_cmd (an array).
# STARSLING_BUILD_DIR moves the build out of the tree (see Directory.Build.props). With STARSLING_GAME_EXE set
# (the executable of an unpacked release archive) nothing is built and game_cmd is that executable.
build_game() {
  if [ -n "${STARSLING_GAME_EXE:-}" ]; then
    [ -x "$STARSLING_GAME_EXE" ] || fail "$STARSLING_GAME_EXE is not an executable"
    game_cmd=("$STARSLING_GAME_EXE")
    return 0
  fi
  dotnet build src/Starsling -c Release -v quiet -nologo >"$1" 2>&1 || { tail -n 30 "$1"; fail "build failed"; }
  game_dll=${STARSLING_BUILD_DIR:+$STARSLING_BUILD_DIR/bin/Starsling}
  game_dll=${game_dll:-src/Starsling/bin}/Release/net10.0/Starsling.dll
  [ -f "$game_dll" ] || fail "$game_dll was not built"
  game_cmd=(dotnet "$game_dll")
}

# MonoGame polls once a frame (20 ms): leave time between every state change.
step() { sleep 0.1; }

# Prints the id of the game window once it shows, nothing when it does not within 30 s.
find_window() { timeout 30 xdotool search --sync --name '^Starsling$' 2>/dev/null | head -n 1 || true; }

# The window first maps at MonoGame's default size and is then resized: waits until its size stops changing and
# leaves it in WIDTH and HEIGHT (the dump's rectangles hold only once the size has settled).
settle_window() {
  local last=""
  sleep 0.5
  for _ in $(seq 1 50); do
    eval "$(xdotool getwindowgeometry --shell "$window")"
    [ "$WIDTH x $HEIGHT" = "$last" ] && break
    last="$WIDTH x $HEIGHT"
    sleep 0.2
  done
}

# launch_game LOG DATA-DIR: starts the game with the widget dump in a 540x960 window, finds its window and waits
# for the size to settle.
launch_game() {
  log=$1
  ALSOFT_DRIVERS=null "${game_cmd[@]}" --data-dir "$2" --ui-dump "$dump" --ads instant --seed 7 \
    --window 540x960 --log notice >"$log" 2>&1 &
  game_pid=$!
  window=$(find_window)
  [ -n "$window" ] || fail "the game window did not appear within 30 s"
  settle_window
}

# wait_for_log PATTERN SECONDS: waits for the game to print a line matching PATTERN (the first build of a scene
# can take a moment); fails at once when the game has ended.
wait_for_log() {
  local tries=$(( $2 * 10 ))
  for _ in $(seq 1 "$tries"); do
    grep -q "$1" "$log" && return 0
    kill -0 "$game_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

# widget PATH-SUFFIX [touch]: prints "x y text" of the first widget whose path ends with PATH-SUFFIX (taking touches
# when asked), with x, y the middle of its rectangle in window pixels; nothing when there is none.
widget() {
  python3 - "$dump" "$1" "${2:-}" "$WIDTH" "$HEIGHT" <<'PY' 2>/dev/null || true
import json, sys
path, suffix, touch, size = sys.argv[1], sys.argv[2], sys.argv[3] == "touch", [int(sys.argv[4]), int(sys.argv[5])]
try:
    dump = json.load(open(path, encoding="utf-8"))
except (OSError, ValueError):
    sys.exit(0)
if dump.get("window") != size:
    sys.exit(0)  # written before the window took its size: its rectangles are stale
for w in dump.get("widgets", []):
    if w["path"].endswith(suffix) and (w["touch"] or not touch):
        x, y, wd, ht = w["rect"]
        print(x + wd // 2, y + ht // 2, w.get("text", "").replace("\n", " "))
        break
PY
}

# wait_widget PATH-SUFFIX SECONDS [touch]: waits until the dump lists the widget; prints what widget prints.
wait_widget() {
  local tries=$(( $2 * 10 )) found
  for _ in $(seq 1 "$tries"); do
    found=$(widget "$1" "${3:-}")
    if [ -n "$found" ]; then echo "$found"; return 0; fi
    kill -0 "$game_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

# click_widget PATH-SUFFIX SECONDS: waits for the button and clicks its middle with real mouse events.
click_widget() {
  local at cx cy
  at=$(wait_widget "$1" "$2" touch) || fail "no button '$1' within $2 s"
  read -r cx cy _ <<<"$at"
  xdotool mousemove --window "$window" "$cx" "$cy"; step
  xdotool mousedown 1; step
  xdotool mouseup 1; step
}

# begin_check NAME LOG-FILE: the common start of a window check run by its own script: the tools it needs, artifacts/
# cleared of the check's earlier files, a private play folder (play_dir), the game log (log, in artifacts/), and
# the check's cleanup on exit and its fail: a screenshot, the widget dump and the log's last lines.
begin_check() {
  check_name=$1
  for tool in Xvfb xdotool import python3; do
    command -v "$tool" >/dev/null || { echo "$check_name: $tool is missing"; exit 1; }
  done
  out=artifacts
  mkdir -p "$out"
  rm -f "$out/$check_name"*.png "$out/$check_name"*.log "$out/$check_name-ui.json"
  log="$out/$2"
  play_dir=$(mktemp -d)
  xvfb_pid=""
  game_pid=""
  window=""
  dump=""
  trap check_cleanup EXIT

  fail() {
    echo "$check_name: FAIL: $*"
    [ -n "${window:-}" ] && import -window "$window" "$out/$check_name-failed.png" 2>/dev/null || true
    [ -f "$dump" ] && cp "$dump" "$out/$check_name-ui.json" 2>/dev/null || true
    if [ -s "$log" ]; then tail -n 30 "$log" | sed 's/^/  | /'; fi
    exit 1
  }
}

check_cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$play_dir"
}

# The tutorial's text in the first game (empty while no step shows).
tutorial_text() {
  local found text
  found=$(widget "UIRoot/Tutorial/TutorialObject/TextArea/TutorialTextLabel")
  read -r _ _ text <<<"$found"
  echo "$text"
}

# wait_tutorial_step: waits for the last step's text to go (a second at most), then for the next step's to show
# (five seconds at most): the tutorial takes a touch only while its text shows. Fails (returns 1) when none shows.
wait_tutorial_step() {
  for _ in $(seq 1 10); do [ -z "$(tutorial_text)" ] && break; sleep 0.1; done
  for _ in $(seq 1 50); do
    [ -n "$(tutorial_text)" ] && return 0
    sleep 0.1
  done
  return 1
}
