# Sourced by the window checks: start_xvfb FIRST LAST LOG starts Xvfb on the first free display number in
# FIRST..LAST, sets xvfb_pid and exports DISPLAY. Each check uses its own range, so they can run side by side.
# Needs a fail function from the caller.
# STARSLING_DISPLAYS="FIRST LAST" overrides the range, for running a check beside others on one machine.
start_xvfb() {
  local first=$1 last=$2 log=$3 display="" n
  if [ -n "${STARSLING_DISPLAYS:-}" ]; then read -r first last <<<"$STARSLING_DISPLAYS"; fi
  for n in $(seq "$first" "$last"); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=$n; break; fi
  done
  [ -n "$display" ] || fail "no free X display number"
  Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >"$log" 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
  [ -e "/tmp/.X11-unix/X$display" ] || fail "Xvfb did not start on :$display"
  export DISPLAY=":$display"
}
