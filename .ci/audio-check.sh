#!/usr/bin/env bash
# Optional check that the game's sound reaches a real sound device (not part of .ci/run).
# It starts a private PulseAudio server with a null sink as the default output, runs the game under Xvfb WITHOUT
# ALSOFT_DRIVERS=null, opens the test browser's audio page with xdotool, plays a track and an effect, and records
# the sink's monitor with parecord; sox measures the recording:
#   - playing: the recording has samples and an RMS level clearly above silence;
#   - the page's Pause button (the global pause) and its Stop button make the device silent, and a track started
#     during the pause is heard when it ends;
#   - with --no-sound the game keeps running and the device stays silent.
# With --levels it also plays every effect and track alone and compares each recording with its file: RMS level
# (within LEVEL_TOLERANCE_DB), peak (a clipped recording fails) and audible length (a cut-short clip fails).
# Needs root or sudo for apt-get when pulseaudio, parecord or sox is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

levels=0
for arg in "$@"; do
  case "$arg" in
    --levels) levels=1 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "audio-check: unknown option '$arg' (try --help)"; exit 2 ;;
  esac
done

LEVEL_TOLERANCE_DB=${LEVEL_TOLERANCE_DB:-4}
PLAYING_MIN_DB=-40     # what "clearly above silence" means for a track with an effect over it
SILENT_MAX_DB=-70      # what "silent" means (an idle sink records no samples at all)

say() { echo "audio-check: $*"; }

# --- tools -----------------------------------------------------------------------------------------------------
need_apt=0
for tool in pulseaudio pactl parecord sox; do command -v "$tool" >/dev/null || need_apt=1; done
if [ "$need_apt" = 1 ]; then
  while pgrep -x apt-get >/dev/null || pgrep -x dpkg >/dev/null; do say "waiting for another apt-get"; sleep 5; done
  sudo_cmd=""
  [ "$(id -u)" = 0 ] || sudo_cmd="sudo"
  say "installing pulseaudio pulseaudio-utils sox"
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y pulseaudio pulseaudio-utils sox >/dev/null
fi
for tool in Xvfb xdotool pulseaudio pactl parecord sox; do
  command -v "$tool" >/dev/null || { say "$tool is missing (apt-get install xvfb xdotool pulseaudio pulseaudio-utils sox)"; exit 1; }
done

out=artifacts/audio-check
mkdir -p "$out"
rm -f "$out"/*.wav "$out"/*.log
work=$(mktemp -d)
runtime=$(mktemp -d)
chmod 700 "$runtime"
xvfb_pid=""
game_pid=""
pulse_up=0
log=""

cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  # Only the server of this run: it is found through this run's own runtime folder.
  [ "$pulse_up" = 1 ] && XDG_RUNTIME_DIR="$runtime" pulseaudio --kill 2>/dev/null || true
  rm -rf "$work" "$runtime"
}
trap cleanup EXIT

fail() {
  say "FAIL: $*"
  if [ -n "$log" ] && [ -s "$log" ]; then say "game output:"; tail -n 30 "$log" | sed 's/^/  | /'; fi
  exit 1
}

say "building the game"
dotnet build src/Starsling -c Release -v quiet -nologo >"$out/build.log" 2>&1 || { tail -n 30 "$out/build.log"; fail "build failed"; }
# STARSLING_BUILD_DIR moves the build out of the tree (see Directory.Build.props).
game_dll=${STARSLING_BUILD_DIR:+$STARSLING_BUILD_DIR/bin/Starsling}
game_dll=${game_dll:-src/Starsling/bin}/Release/net10.0/Starsling.dll

# --- sound server ----------------------------------------------------------------------------------------------
export XDG_RUNTIME_DIR="$runtime"
unset PULSE_SERVER PULSE_SINK ALSOFT_DRIVERS
pulseaudio -D --exit-idle-time=-1 --log-target=file:"$work/pulse.log" 2>/dev/null || fail "pulseaudio did not start"
pulse_up=1
for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl load-module module-null-sink sink_name=test >/dev/null || fail "the null sink could not be made"
pactl set-default-sink test
say "PulseAudio $(pulseaudio --version | awk '{print $2}') with the null sink 'test' as default ($XDG_RUNTIME_DIR)"

# --- display ---------------------------------------------------------------------------------------------------
. "$(dirname "${BASH_SOURCE[0]}")/xvfb.sh"
. "$(dirname "${BASH_SOURCE[0]}")/window-lib.sh"
start_xvfb 161 230 "$out/xvfb.log"
display=${DISPLAY#:}

# --- helpers ---------------------------------------------------------------------------------------------------
window=""
WIDTH=0
HEIGHT=0

alive() { kill -0 "$game_pid" 2>/dev/null || fail "the game died ($1)"; }

# Waits up to $2 seconds for the $3-th line (default: any new one past $4 lines) matching $1 in the game's output.
count_log() { grep -c -- "$1" "$log" 2>/dev/null || true; }
wait_for_count() {
  local pattern=$1 want=$2 seconds=$3
  for _ in $(seq 1 $((seconds * 10))); do
    [ "$(count_log "$pattern")" -ge "$want" ] && return 0
    kill -0 "$game_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

# Starts the game with the extra arguments given and waits for its window to settle.
start_game() {
  log="$out/game$1.log"
  shift
  dotnet "$game_dll" --data-dir "$work/data" --test-browser "$@" >"$log" 2>&1 &
  game_pid=$!
  window=$(find_window)
  alive "before its window appeared"
  [ -n "$window" ] || fail "the game window did not appear within 30 s"
  settle_window
  sleep 0.5
}

stop_game() {
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
}

# Clicks a canvas point (1024 units wide, the height following the window, letterboxed like the smoke test).
click() {
  local x y
  read -r x y < <(awk -v w="$WIDTH" -v h="$HEIGHT" -v x="$1" -v y="$2" 'BEGIN {
    ch = 1024 * h / w; if (ch > 2218) ch = 2218; if (ch < 1365) ch = 1365
    s = w / 1024; if (h / ch < s) s = h / ch
    ox = int((w - 1024 * s) / 2); oy = int((h - ch * s) / 2)
    printf "%d %d\n", ox + x * s, oy + y * s }')
  xdotool mousemove --window "$window" "$x" "$y"; sleep 0.08
  xdotool mousedown 1; sleep 0.08
  xdotool mouseup 1; sleep 0.08
}

# Opens the audio page: tries the list rows until the browser says it opened it.
open_audio_page() {
  for row in $(seq 0 11); do
    local before
    before=$(count_log "test-browser: opened")
    click 400 $((306 + row * 130))
    wait_for_count "test-browser: opened" $((before + 1)) 10 || fail "clicking list row $row opened nothing"
    if tail -n 3 "$log" | grep -q "test-browser: opened 'Audio: effects and music'"; then
      sleep 0.5
      return 0
    fi
    xdotool keydown Escape; sleep 0.1; xdotool keyup Escape; sleep 0.4
  done
  fail "the audio page is not in the first rows of the test browser"
}

# The audio page's layout in canvas units from the top (buttons three to a row, 86 units apart).
effect_at() { echo "$((192 + ($1 % 3) * 320)) $((519 + ($1 / 3) * 86))"; }
track_at() { echo "$((192 + ($1 % 3) * 320)) $((1535 + ($1 / 3) * 86))"; }
STOP_AT="342 360"
PAUSE_AT="682 360"

# Plays effect/track number $2 ("effect" or "track" in $1) and waits until the page reports it.
play() {
  local before
  before=$(count_log "audio-page: plays")
  # shellcheck disable=SC2046
  click $("$1_at" "$2")
  wait_for_count "audio-page: plays" $((before + 1)) 10 || fail "clicking $1 $2 played nothing"
}

press() {
  local before
  before=$(count_log "audio-page: $2")
  # shellcheck disable=SC2086
  click $1
  wait_for_count "audio-page: $2" $((before + 1)) 5 || fail "the '$2' button did nothing"
}

# Records the sink for $2 seconds into $1.
record() {
  parecord -d test.monitor --file-format=wav "$1" &
  local rec=$!
  sleep "$2"
  kill -INT "$rec" 2>/dev/null || true
  wait "$rec" 2>/dev/null || true
}

# Prints "samples rms_db peak_db seconds" of sound file $1 after the sox effects that follow it (sox's stat; -inf
# for digital silence).
measure() {
  sox "$1" -n "${@:2}" stat 2>&1 | awk '
    function db(v) { return v > 0 ? sprintf("%.1f", 20 * log(v) / log(10)) : "-inf" }
    /^Samples read/ { n = $3 } /^RMS +amplitude/ { r = $3 } /^Maximum amplitude/ { mx = $3 } /^Minimum amplitude/ { mn = -$3 }
    /^Length/ { len = $3 }
    END { if (n == "") n = 0; p = mx > mn ? mx : mn; printf "%d %s %s %.3f\n", n, db(r + 0), db(p + 0), len + 0 }'
}

below() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a == "-inf" || a + 0 < b + 0) }'; }

# --- 1. the device plays -----------------------------------------------------------------------------------------
say "starting the game on :$display with the sound device"
start_game "" 
alive "after start"
open_audio_page
say "window ${WIDTH}x${HEIGHT}; the audio page is open"
play track 0
play effect 0
record "$out/playing.wav" 2
read -r n rms peak _ < <(measure "$out/playing.wav")
# sox's flat factor counts runs of samples held at the peak: above 0 the mix was clipped, not only loud.
flat=$(sox "$out/playing.wav" -n stats 2>&1 | awk '/^Flat factor/ { print $3 }')
say "playing a track and an effect: $n samples in 2 s, RMS $rms dBFS, peak $peak dBFS, flat factor ${flat:-?}"
[ "$n" -gt 44100 ] || fail "the recording has only $n samples: nothing reached the device"
below "$rms" "$PLAYING_MIN_DB" && fail "the recording is at $rms dBFS, not clearly above silence ($PLAYING_MIN_DB)"
alive "while playing"

press "$PAUSE_AT" paused
# A track started during the pause starts held, and must be heard once the pause ends.
play track 1
sleep 0.3
record "$out/paused.wav" 1
read -r pn prms _ _ < <(measure "$out/paused.wav")
say "paused (and another track started): $pn samples, RMS $prms dBFS"
[ "$pn" -eq 0 ] || below "$prms" "$SILENT_MAX_DB" || fail "the global pause left the device at $prms dBFS"

press "$PAUSE_AT" resumed
sleep 0.3
record "$out/resumed.wav" 1
read -r rn rrms _ _ < <(measure "$out/resumed.wav")
say "resumed: $rn samples, RMS $rrms dBFS"
[ "$rn" -gt 0 ] && ! below "$rrms" "$PLAYING_MIN_DB" || fail "after the pause the track did not come back ($rrms dBFS)"

press "$STOP_AT" stopped
sleep 0.3
record "$out/stopped.wav" 1
read -r sn srms _ _ < <(measure "$out/stopped.wav")
say "stopped: $sn samples, RMS $srms dBFS"
[ "$sn" -eq 0 ] || below "$srms" "$SILENT_MAX_DB" || fail "Stop left the device at $srms dBFS"

# --- 2. every clip against its file ----------------------------------------------------------------------------
if [ "$levels" = 1 ]; then
  say "levels through the device against the files (RMS and peak in dBFS, audible seconds down to 40 dB under the peak)"
  printf 'audio-check: %-26s %7s %7s %7s %7s %7s %7s %6s  %s\n' clip file_rms rec_rms diff file_pk rec_pk file_s rec_s verdict
  problems=0
  mapfile -t effects < <(find resources/Sounds -name '*.wav' -printf '%f\n' | LC_ALL=C sort)
  mapfile -t tracks < <(find resources/Music -name '*.ogg' -printf '%f\n' | LC_ALL=C sort)
  check_clip() {
    local kind=$1 index=$2 file=$3 seconds=$4 span=$5
    local rec="$out/$(basename "${file%.*}").wav"
    parecord -d test.monitor --file-format=wav "$rec" &
    local rec_pid=$!
    sleep 0.4
    play "$kind" "$index"
    sleep "$seconds"
    kill -INT "$rec_pid" 2>/dev/null || true
    wait "$rec_pid" 2>/dev/null || true
    [ "$kind" = track ] && press "$STOP_AT" stopped
    # Both sides from their first sound on, over the same span; the audible length runs from the first to the last
    # sound above 40 dB under that side's own peak, so a level difference alone does not shorten it.
    local fr fp fs rr rp rs _n ft rt
    read -r _n _ fp _ < <(measure "$file" silence 1 0.002 -60d trim 0 "$span")
    read -r _n _ rp _ < <(measure "$rec" silence 1 0.002 -60d trim 0 "$span")
    ft=$(awk -v p="$fp" 'BEGIN { printf "%.1fd", p - 40 }')
    rt=$(awk -v p="$rp" 'BEGIN { printf "%.1fd", (p == "-inf" ? -60 : p - 40) }')
    read -r _n fr _ _ < <(measure "$file" silence 1 0.002 "$ft" trim 0 "$span")
    read -r _n rr _ _ < <(measure "$rec" silence 1 0.002 "$rt" trim 0 "$span")
    read -r _n _ _ fs < <(measure "$file" silence 1 0.002 "$ft" trim 0 "$span" reverse silence 1 0.002 "$ft" reverse)
    read -r _n _ _ rs < <(measure "$rec" silence 1 0.002 "$rt" trim 0 "$span" reverse silence 1 0.002 "$rt" reverse)
    local verdict
    verdict=$(awk -v fr="$fr" -v rr="$rr" -v rp="$rp" -v fs="$fs" -v rs="$rs" -v tol="$LEVEL_TOLERANCE_DB" 'BEGIN {
      if (rr == "-inf") { print "SILENT"; exit }
      v = ""
      d = rr - fr; if (d < -tol || d > tol) v = v sprintf("LEVEL %+.1f dB ", d)
      if (rp + 0 > -0.1) v = v "CLIPPED "
      if (rs < fs * 0.9 - 0.03) v = v "CUT SHORT "
      print v == "" ? "ok" : v }')
    local diff
    diff=$(awk -v a="$rr" -v b="$fr" 'BEGIN { if (a == "-inf" || b == "-inf") print "-"; else printf "%+.1f", a - b }')
    printf 'audio-check: %-26s %7s %7s %7s %7s %7s %7.3f %6.3f  %s\n' "$(basename "${file%.*}")" "$fr" "$rr" "$diff" "$fp" "$rp" "$fs" "$rs" "$verdict"
    [ "$verdict" = ok ] || problems=$((problems + 1))
  }
  for i in "${!effects[@]}"; do
    f="resources/Sounds/${effects[$i]}"
    len=$(soxi -D "$f")
    check_clip effect "$i" "$f" "$(awk -v l="$len" 'BEGIN { printf "%.2f", l + 0.5 }')" "$len"
  done
  for i in "${!tracks[@]}"; do
    check_clip track "$i" "resources/Music/${tracks[$i]}" 4.6 4
  done
  alive "after playing every clip"
  say "levels: $problems clip(s) out of line out of $(( ${#effects[@]} + ${#tracks[@]} ))"
fi
stop_game

# --- 3. --no-sound stays silent and the game runs ----------------------------------------------------------------
say "starting the game with --no-sound"
start_game "-nosound" --no-sound
open_audio_page
play track 0
play effect 0
record "$out/nosound.wav" 2
read -r qn qrms _ _ < <(measure "$out/nosound.wav")
say "--no-sound: $qn samples in 2 s, RMS $qrms dBFS"
[ "$qn" -eq 0 ] || below "$qrms" "$SILENT_MAX_DB" || fail "with --no-sound the device plays at $qrms dBFS"
alive "with --no-sound"
press "$STOP_AT" stopped
alive "after Stop with --no-sound"
stop_game

[ "$levels" = 1 ] && [ "$problems" -gt 0 ] && fail "$problems clip(s) came out wrong through the device"
say "ok (recordings in $out/)"
