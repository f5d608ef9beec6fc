#!/usr/bin/env bash
# The packaging stage: builds the release archives (tools/package.sh), then checks them as a player and an
# operator would get them.
# - The Linux game: unpacked into an empty folder and started there under Xvfb with nothing of .NET around it
#   (no dotnet on the PATH, no DOTNET_ROOT, an empty environment): --version, then the window from a fresh data
#   folder up to the title (found through the widget dump, --ui-dump) and a clean quit from the quit popup (exit 0,
#   no crash report); its install.sh installs the desktop entry and icons for a user, again over itself, and
#   uninstalls them, leaving the player's data alone.
# - The Linux server: unpacked the same way, started, /ready answers, SIGTERM ends it with 0.
# - The Windows and macOS archives: they cannot run here, so their layout is checked (the executable, the
#   resources, the icon, the licences; Info.plist of the .app).
# STARSLING_PACKAGES_BUILT=1 checks the archives already in artifacts/packages/ without building them again.
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in Xvfb xdotool python3 tar; do
  command -v "$tool" >/dev/null || { echo "package-check: $tool is missing (apt-get install xvfb xdotool python3)"; exit 1; }
done

out=artifacts/package-check
mkdir -p "$out"
work=$(mktemp -d)
xvfb_pid=""
game_pid=""
server_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
log="$out/game.log"
fail() {
  echo "package-check: FAIL: $*"
  if [ -s "$log" ]; then echo "package-check: game output:"; tail -n 30 "$log" | sed 's/^/  | /'; fi
  exit 1
}

started=$SECONDS
if [ "${STARSLING_PACKAGES_BUILT:-}" != 1 ]; then
  tools/package.sh linux-x64 win-x64 osx-arm64 || fail "tools/package.sh failed"
fi
echo "package-check: archives built in $((SECONDS - started)) s"

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
packages=artifacts/packages
game_tgz=$packages/starsling-$version-linux-x64.tar.gz
server_tgz=$packages/starsling-server-$version-linux-x64.tar.gz
win_zip=$packages/starsling-$version-win-x64.zip
mac_zip=$packages/starsling-$version-osx-arm64.zip
for f in "$game_tgz" "$server_tgz" "$win_zip" "$mac_zip"; do [ -f "$f" ] || fail "$f was not made"; done
for f in "$packages"/*; do printf 'package-check: %6.1f MB %s\n' "$(($(stat -c %s "$f") / 1000))e-3" "$(basename "$f")"; done
size=$(stat -c %s "$game_tgz")
[ "$size" -le 45000000 ] || echo "package-check: WARNING: the Linux game archive is over its 45 MB goal ($size bytes)"

# An environment without .NET: an empty PATH (Debian's /usr/bin holds dotnet), no DOTNET_ROOT, nothing inherited.
mkdir -p "$work/empty-path" "$work/home"
clean_env=(env -i "HOME=$work/home" "PATH=$work/empty-path" "ALSOFT_DRIVERS=null" "LANG=C.UTF-8")
"${clean_env[@]}" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the clean PATH"

# ---- The Linux game. ----
mkdir -p "$work/game"
tar -xzf "$game_tgz" -C "$work/game"
game_dir=$work/game/starsling-$version-linux-x64
for f in Starsling install.sh starsling.desktop README.txt VERSION.txt licenses/THIRD-PARTY-NOTICES.txt \
         resources/ConstString_Data.csv resources/Icon/icon.png icons/hicolor/48x48/apps/starsling.png \
         icons/hicolor/256x256/apps/starsling.png libSDL2-2.0.so.0 libopenal.so; do
  [ -e "$game_dir/$f" ] || fail "the Linux game archive lacks $f"
done
[ -x "$game_dir/Starsling" ] && [ -x "$game_dir/install.sh" ] || fail "the Linux executables lost their executable bit"
[ -z "$(find "$game_dir" -name '*.pdb' -o -name 'libmscordbi.so' | head -n 1)" ] || fail "debug symbols are in the player's archive"
[ ! -e "$game_dir/Starsling.Server" ] || fail "the standalone server's launcher is in the game's archive"

version_line=$("${clean_env[@]}" "$game_dir/Starsling" --version) || fail "Starsling --version failed"
[ "$version_line" = "$(head -n 1 "$game_dir/VERSION.txt")" ] || fail "--version says '$version_line', VERSION.txt '$(head -n 1 "$game_dir/VERSION.txt")'"
case "$version_line" in "Starsling $version ("*"linux-x64)") ;; *) fail "unexpected version line '$version_line'" ;; esac
echo "package-check: $version_line"

. .ci/window-lib.sh
. .ci/xvfb.sh
start_xvfb 261 290 "$out/xvfb.log"
dump="$work/ui.json"
game_cmd=("${clean_env[@]}" "DISPLAY=$DISPLAY" "$game_dir/Starsling")
launch_game "$log" "$work/data"
# The process is the packaged executable itself, with no .NET of the machine loaded into it.
tr '\0' '\n' <"/proc/$game_pid/environ" | grep -q '^DOTNET_ROOT=' && fail "the game sees DOTNET_ROOT"
grep -q '/usr/share/dotnet\|/usr/lib/dotnet' "/proc/$game_pid/maps" && fail "the game loaded the machine's .NET"
grep -q "$game_dir/libcoreclr.so" "/proc/$game_pid/maps" || fail "the game does not run on its own runtime"
wait_widget "/PopupAndroidPermission/Window/AgreeButton" 30 touch >/dev/null || fail "no first-start notice on a fresh data folder"
click_widget "/PopupAndroidPermission/Window/AgreeButton" 5
wait_widget "UIRoot/Title/StartButton" 30 touch >/dev/null || fail "the title did not show"
import -window "$window" "$out/title.png" 2>/dev/null || true
echo "package-check: the unpacked game reached the title with no .NET installed"
for _ in 1 2 3; do
  xdotool keydown Escape; sleep 0.15; xdotool keyup Escape
  wait_widget "/PopupQuit/Window/QuitButton" 2 touch >/dev/null && break
done
click_widget "/PopupQuit/Window/QuitButton" 5
code=""
for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game_pid" 2>/dev/null && fail "the game did not quit"
wait "$game_pid" && code=0 || code=$?
game_pid=""
[ "$code" = 0 ] || fail "the game quit with exit code $code"
[ ! -d "$work/data/CrashReports" ] || fail "the game wrote a crash report: $(cat "$work"/data/CrashReports/* | head -n 20)"
grep -q "DIAGNOSTICS game build: $version" "$work/data/starsling.log" || fail "the log has no DIAGNOSTICS line naming the build"
echo "package-check: it quit cleanly (exit 0)"

# install.sh for a user, into a folder with a space in its name; again over itself (an upgrade); then removed.
# The script needs the usual tools (still without dotnet): a PATH of links to just those.
mkdir -p "$work/tools-path"
for t in sh dirname cp mkdir rm mv ln sed grep touch chmod cat head; do ln -s "$(command -v "$t")" "$work/tools-path/$t"; done
install_env=(env -i "HOME=$work/home" "PATH=$work/tools-path")
home=$work/home
prefix="$home/My Games/starsling"
mkdir -p "$home/.local/share/starsling"
echo keep >"$home/.local/share/starsling/preferences.json"
for round in 1 2; do
  "${install_env[@]}" /bin/sh "$game_dir/install.sh" --prefix "$prefix" >"$out/install-$round.log" 2>&1 \
    || { cat "$out/install-$round.log"; fail "install.sh failed (round $round)"; }
done
entry=$home/.local/share/applications/starsling.desktop
[ -f "$entry" ] || fail "install.sh made no desktop entry"
grep -qxF "Exec=\"$prefix/Starsling\"" "$entry" || fail "the desktop entry does not start the installed game: $(grep '^Exec' "$entry")"
grep -qx "Icon=starsling" "$entry" || fail "the desktop entry names no icon"
for s in 16 32 48 64 128 256; do [ -f "$home/.local/share/icons/hicolor/${s}x${s}/apps/starsling.png" ] || fail "no ${s}px icon installed"; done
[ -x "$prefix/Starsling" ] && [ -L "$home/.local/bin/starsling" ] || fail "the game or its link is missing after install"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$entry" || fail "the desktop entry does not validate"; fi
[ "$("${clean_env[@]}" "$home/.local/bin/starsling" --version)" = "$version_line" ] || fail "the installed game's link does not run it"
"${install_env[@]}" /bin/sh "$game_dir/install.sh" --uninstall --prefix "$prefix" >"$out/uninstall.log" 2>&1 || { cat "$out/uninstall.log"; fail "install.sh --uninstall failed"; }
[ ! -e "$prefix" ] && [ ! -e "$entry" ] && [ ! -e "$home/.local/bin/starsling" ] \
  && [ ! -e "$home/.local/share/icons/hicolor/48x48/apps/starsling.png" ] || fail "--uninstall left the game behind"
[ "$(cat "$home/.local/share/starsling/preferences.json")" = keep ] || fail "--uninstall touched the player's data"
mkdir -p "$work/not-ours"
"${install_env[@]}" /bin/sh "$game_dir/install.sh" --uninstall --prefix "$work/not-ours" >/dev/null 2>&1 && fail "--uninstall removed a folder it did not make"
[ -d "$work/not-ours" ] || fail "--uninstall removed a folder it did not make"
echo "package-check: install.sh installs, upgrades and uninstalls for the user"

# ---- The Linux server. ----
mkdir -p "$work/server"
tar -xzf "$server_tgz" -C "$work/server"
server_dir=$work/server/starsling-server-$version-linux-x64
for f in Starsling.Server starsling-server.service CustomizeSpec_Skin.csv README.txt VERSION.txt licenses/THIRD-PARTY-NOTICES.txt \
         resources/StageSpec_Data.csv resources/Patterns; do
  [ -e "$server_dir/$f" ] || fail "the server archive lacks $f"
done
server_version=$("${clean_env[@]}" "$server_dir/Starsling.Server" --version) || fail "Starsling.Server --version failed"
[ "$server_version" = "$(head -n 1 "$server_dir/VERSION.txt")" ] || fail "the server's --version says '$server_version'"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
"${clean_env[@]}" "$server_dir/Starsling.Server" --urls "http://127.0.0.1:$port" --data-dir "$work/server-data" \
  --skin-table "$server_dir/CustomizeSpec_Skin.csv" >"$out/server.log" 2>&1 &
server_pid=$!
ready=""
for _ in $(seq 1 100); do
  if python3 -c "import urllib.request, sys; sys.exit(0 if urllib.request.urlopen('http://127.0.0.1:$port/ready', timeout=2).status == 200 else 1)" 2>/dev/null; then ready=1; break; fi
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
[ -n "$ready" ] || { cat "$out/server.log"; fail "the packaged server did not answer /ready"; }
kill -TERM "$server_pid"
wait "$server_pid" && code=0 || code=$?
server_pid=""
[ "$code" = 0 ] || { cat "$out/server.log"; fail "the server ended with $code on SIGTERM"; }
grep -q "ExecStart=/opt/starsling-server/Starsling.Server" "$server_dir/starsling-server.service" || fail "the unit does not start the server"
echo "package-check: $server_version answered /ready and stopped on SIGTERM"
# The packaged server plays a run recorded by this checkout's build again (the same commit and runtime: the same
# build name), from its own resources folder, as its run checks do.
dotnet run --project tools/Starsling.Bot -c Release -- --runs 1 --seed 3 --record "$work/run.txt" >"$out/bot.log" 2>&1 \
  || { tail -n 20 "$out/bot.log"; fail "the bot did not record a run"; }
"${clean_env[@]}" "$server_dir/Starsling.Server" --check-run "$work/run.txt" >"$out/check-run.log" 2>&1 \
  || { cat "$out/check-run.log"; fail "the packaged server did not verify a run recorded by the same build"; }
grep -q "^verified: " "$out/check-run.log" || { cat "$out/check-run.log"; fail "the packaged server's run check printed no verdict"; }
echo "package-check: the packaged server verified a recorded run: $(grep '^verified: ' "$out/check-run.log")"

# ---- Windows and macOS: their layout. ----
python3 - "$win_zip" "$mac_zip" "$version" <<'PY' || fail "the Windows or macOS archive is incomplete"
import plistlib, struct, sys, zipfile
win, mac, version = sys.argv[1], sys.argv[2], sys.argv[3]
problems = []

def need(names, path):
    if path not in names:
        problems.append("missing " + path)

with zipfile.ZipFile(win) as z:
    base = f"starsling-{version}-win-x64/"
    names = set(z.namelist())
    for f in ("Starsling.exe", "SDL2.dll", "Starsling.dll", "resources/ConstString_Data.csv", "resources/Icon/icon.png",
              "Starsling.ico", "VERSION.txt", "README.txt", "licenses/THIRD-PARTY-NOTICES.txt"):
        need(names, base + f)
    if any(n.endswith(".pdb") for n in names):
        problems.append("the Windows archive holds .pdb files")
    if base + "Starsling.exe" in names and base + "Starsling.ico" in names:
        exe, ico = z.read(base + "Starsling.exe"), z.read(base + "Starsling.ico")
        if exe[:2] != b"MZ":
            problems.append("Starsling.exe is not a Windows executable")
        # Every image of the icon file is a resource of the executable.
        count = struct.unpack_from("<H", ico, 4)[0]
        for i in range(count):
            size, offset = struct.unpack_from("<II", ico, 6 + 16 * i + 8)
            if ico[offset:offset + size] not in exe:
                problems.append(f"Starsling.exe lacks icon image {i}")

with zipfile.ZipFile(mac) as z:
    app = f"starsling-{version}-osx-arm64/Starsling.app/Contents/"
    names = set(z.namelist())
    for f in ("Info.plist", "MacOS/Starsling", "MacOS/Starsling.dll", "MacOS/resources/ConstString_Data.csv",
              "Resources/Starsling.icns", "MacOS/VERSION.txt", "MacOS/licenses/THIRD-PARTY-NOTICES.txt"):
        need(names, app + f)
    if not any(n.startswith(app + "MacOS/libSDL2") for n in names):
        problems.append("no SDL2 library in the .app")
    if app + "Info.plist" in names:
        plist = plistlib.loads(z.read(app + "Info.plist"))
        for key, want in (("CFBundleExecutable", "Starsling"), ("CFBundleIconFile", "Starsling"),
                          ("CFBundleShortVersionString", version), ("CFBundlePackageType", "APPL")):
            if plist.get(key) != want:
                problems.append(f"Info.plist {key} is {plist.get(key)!r}, not {want!r}")
    if app + "MacOS/Starsling" in names:
        info = z.getinfo(app + "MacOS/Starsling")
        if not (info.external_attr >> 16) & 0o111:
            problems.append("the .app's executable lost its executable bit")
        if z.read(app + "MacOS/Starsling")[:4] != b"\xcf\xfa\xed\xfe":
            problems.append("the .app's executable is not a 64-bit Mach-O file")
    if app + "Resources/Starsling.icns" in names and z.read(app + "Resources/Starsling.icns")[:4] != b"icns":
        problems.append("Starsling.icns is not an icon file")

for p in problems:
    print("package-check:", p)
sys.exit(1 if problems else 0)
PY
echo "package-check: the Windows and macOS archives hold the executable, the resources and the icon (not run here)"
echo "package-check: ok in $((SECONDS - started)) s"
