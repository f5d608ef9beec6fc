#!/usr/bin/env bash
# Release archives of the game (and, for linux-x64, of the standalone server) in artifacts/packages/:
#
#   tools/package.sh [linux-x64|win-x64|osx-arm64 ...]     (no argument: all three)
#
#   linux-x64  starsling-VERSION-linux-x64.tar.gz          the game, with install.sh (desktop entry and icons)
#              starsling-server-VERSION-linux-x64.tar.gz   the server, with its systemd unit
#   win-x64    starsling-VERSION-win-x64.zip               the game, Starsling.exe with its icon
#   osx-arm64  starsling-VERSION-osx-arm64.zip             Starsling.app
#   and for each: starsling[-server]-VERSION-RID-symbols.tar.gz, the debug symbols (.pdb) and the runtime's
#   debugger libraries, which players do not need.
#
# Every archive is self-contained (the .NET runtime is inside: no SDK or runtime to install) and holds the
# version (VERSION.txt), the licences (LICENSE.txt and licenses/) and the game's icon. Builds go to
# artifacts/package-build/RID (STARSLING_BUILD_DIR), so they never touch the checkout's own bin/ and obj/.
# Needs: dotnet, ImageMagick's convert (the icon sizes), python3 (zip archives, the macOS icon), tar, gzip.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out=artifacts/packages
work=artifacts/package-build
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "package: unknown runtime id '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done
for tool in dotnet convert python3 tar gzip; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing (ImageMagick gives convert)" >&2; exit 1; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
# The commit, as the build stamps it into the assemblies (and --version prints it).
revision=$(git rev-parse --short=7 HEAD 2>/dev/null || true)

# version_line PRODUCT RID: what PRODUCT's --version prints on RID.
version_line() { if [ -n "$revision" ]; then echo "$1 $version ($revision, $2)"; else echo "$1 $version ($2)"; fi; }
mkdir -p "$out" "$work"

# ---- Shared pieces: icons and licences. ----

# icons DIR: the game's icon in the sizes desktop menus use (hicolor theme layout), an .ico for Windows and an
# .icns for macOS.
icons() {
  local dir=$1 size
  mkdir -p "$dir"
  for size in 16 24 32 48 64 128 256; do
    mkdir -p "$dir/hicolor/${size}x${size}/apps"
    convert resources/Icon/icon.png -filter Lanczos -resize "${size}x${size}" -strip \
      "PNG32:$dir/hicolor/${size}x${size}/apps/starsling.png"
  done
  convert "$dir"/hicolor/{16x16,24x24,32x32,48x48,64x64,128x128,256x256}/apps/starsling.png "$dir/Starsling.ico"
  # An .icns is a list of (type, length, PNG) entries: ic07 is 128 px, ic08 256 px.
  python3 - "$dir/Starsling.icns" "$dir/hicolor/128x128/apps/starsling.png" "$dir/hicolor/256x256/apps/starsling.png" <<'PY'
import struct, sys
entries = b""
for kind, path in ((b"ic07", sys.argv[2]), (b"ic08", sys.argv[3])):
    data = open(path, "rb").read()
    entries += kind + struct.pack(">I", len(data) + 8) + data
open(sys.argv[1], "wb").write(b"icns" + struct.pack(">I", len(entries) + 8) + entries)
PY
}

# licences DIR PROJECT-ASSETS: licenses/ with the text of every licence of what the archive ships: the .NET
# runtime's notices and each NuGet package's licence file (or its licence expression).
licences() {
  local dir=$1 assets=$2
  mkdir -p "$dir/licenses"
  python3 - "$assets" "$dir/licenses" <<'PY'
import json, os, re, shutil, sys
assets_path, target = sys.argv[1], sys.argv[2]
assets = json.load(open(assets_path, encoding="utf-8"))
roots = assets.get("packageFolders", {}).keys()
# The packages that put files into the archive: runtime or native assets for the runtime id (build tools and
# reference-only packages ship nothing).
rid_target = next(v for k, v in assets["targets"].items() if "/" in k)
def ships(entry):
    return any(any(not f.endswith("_._") for f in entry.get(kind, {})) for kind in ("runtime", "native", "runtimeTargets"))
lines = ["Third-party software in this archive, with the licence each is used under (SPDX names).", ""]
for key, lib in sorted(assets["libraries"].items(), key=lambda kv: kv[0].lower()):
    if lib.get("type") != "package" or not ships(rid_target.get(key, {})):
        continue
    name, version = key.split("/", 1)
    folder = next((os.path.join(r, lib["path"]) for r in roots if os.path.isdir(os.path.join(r, lib["path"]))), None)
    if folder is None:
        continue
    nuspec = next((os.path.join(folder, f) for f in os.listdir(folder) if f.endswith(".nuspec")), None)
    text = open(nuspec, encoding="utf-8", errors="replace").read() if nuspec else ""
    m = re.search(r'<license\s+type="(expression|file)"\s*>([^<]+)</license>', text)
    url = re.search(r"<licenseUrl>([^<]+)</licenseUrl>", text)
    project = re.search(r"<projectUrl>([^<]+)</projectUrl>", text)
    copied = ""
    if m and m.group(1) == "file":
        src = os.path.join(folder, m.group(2).strip())
        if os.path.isfile(src):
            copied = f"{name}-{os.path.basename(src)}"
            shutil.copyfile(src, os.path.join(target, copied))
    else:
        for f in os.listdir(folder):
            if re.match(r"(LICEN[CS]E|COPYING|THIRD-PARTY-NOTICES)", f, re.I) and os.path.isfile(os.path.join(folder, f)):
                copied = f"{name}-{f}"
                shutil.copyfile(os.path.join(folder, f), os.path.join(target, copied))
                break
    licence = m.group(2).strip() if m and m.group(1) == "expression" else ("see " + copied if copied else ("see " + url.group(1) if url else
        "not stated by the package" + (", project " + project.group(1) if project else "")))
    if m and m.group(1) == "expression" and copied:
        licence += ", text in " + copied
    lines.append(f"{name} {version}: {licence}")
open(os.path.join(target, "THIRD-PARTY-NOTICES.txt"), "w", encoding="utf-8").write("\n".join(lines) + "\n")
PY
  # The runtime packs carry the .NET runtime's own licence and third-party notices.
  local pack
  for pack in "$HOME"/.nuget/packages/microsoft.netcore.app.runtime."$rid"/*/ "$HOME"/.nuget/packages/microsoft.aspnetcore.app.runtime."$rid"/*/; do
    [ -d "$pack" ] || continue
    local name
    name=$(basename "$(dirname "$pack")")
    [ -f "$pack/LICENSE.TXT" ] && cp "$pack/LICENSE.TXT" "$dir/licenses/$name-LICENSE.txt"
    [ -f "$pack/THIRD-PARTY-NOTICES.TXT" ] && cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/$name-THIRD-PARTY-NOTICES.txt"
  done
  if [ -f LICENSE ]; then cp LICENSE "$dir/LICENSE.txt"; fi
}

# split_symbols PUBLISH-DIR SYMBOLS-DIR: moves what only a debugger needs out of the player's folder: the .pdb
# files, the runtime's debugger and tracing libraries, and the garbage collectors the runtime does not load
# unless told to.
split_symbols() {
  local from=$1 to=$2 f
  mkdir -p "$to"
  find "$from" -name '*.pdb' -print0 | while IFS= read -r -d '' f; do
    mkdir -p "$to/$(dirname "${f#"$from"/}")"
    mv "$f" "$to/${f#"$from"/}"
  done
  for f in libmscordaccore.so libmscordbi.so libcoreclrtraceptprovider.so libclrgc.so libclrgcexp.so \
           libmscordaccore.dylib libmscordbi.dylib libclrgc.dylib libclrgcexp.dylib \
           mscordaccore.dll mscordbi.dll clrgc.dll clrgcexp.dll; do
    [ -f "$from/$f" ] && mv "$from/$f" "$to/$f"
  done
  # Windows names the debugger's data access library after the runtime's version.
  for f in "$from"/mscordaccore_*.dll; do [ -f "$f" ] && mv "$f" "$to/"; done
  # ASP.NET Core's module for running inside IIS: neither the game nor the server ever runs there.
  rm -f "$from/aspnetcorev2_inprocess.dll"
  return 0
}

# zip_dir ARCHIVE DIR NAME: DIR's contents under NAME/ in a zip that keeps the executable bits (for the .app).
zip_dir() {
  python3 - "$1" "$2" "$3" <<'PY'
import os, sys, zipfile
archive, base, name = sys.argv[1], sys.argv[2], sys.argv[3]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(base):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo.from_file(path, os.path.join(name, os.path.relpath(path, base)))
            info.compress_type = zipfile.ZIP_DEFLATED
            info.create_system = 3  # Unix, so that the mode bits below are read
            info.external_attr = (os.stat(path).st_mode & 0xFFFF) << 16
            with open(path, "rb") as src:
                z.writestr(info, src.read(), compresslevel=9)
PY
}

# tar_dir ARCHIVE DIR NAME: DIR's contents under NAME/ in a .tar.gz, owned by nobody in particular.
tar_dir() {
  tar --sort=name --owner=0 --group=0 --numeric-owner -C "$(dirname "$2")" \
    --transform "s:^$(basename "$2"):$3:" -cf - "$(basename "$2")" | gzip -9 >"$1"
}

# publish PROJECT RID DIR: a self-contained Release publish of PROJECT for RID into DIR.
publish() {
  local project=$1 rid=$2 dir=$3 log=$4
  shift 4
  rm -rf "$dir"
  if ! STARSLING_BUILD_DIR="$root/$work/$rid" dotnet publish "$project" -c Release -r "$rid" --self-contained \
      -p:StarslingPackage=true "$@" -o "$dir" -nologo -v quiet >"$log" 2>&1; then
    tail -n 40 "$log" >&2
    echo "package: publishing $project for $rid failed (log: $log)" >&2
    exit 1
  fi
}

# ---- One game archive (and the server for linux-x64). ----

package_game() {
  local rid=$1 stage="$work/$rid/stage" name="starsling-$version-$rid" app
  rm -rf "$stage"
  mkdir -p "$stage"
  icons "$stage/icons"
  echo "package: $rid: publishing the game"
  local icon_arg=()
  [ "$rid" = win-x64 ] && icon_arg=("-p:StarslingIcon=$root/$stage/icons/Starsling.ico")
  publish src/Starsling "$rid" "$stage/game" "$work/$rid/publish-game.log" "${icon_arg[@]}"
  split_symbols "$stage/game" "$stage/game-symbols"
  licences "$stage/game" "$work/$rid/obj/Starsling/project.assets.json"
  cp resources/Fonts/COPYRIGHT-*.txt "$stage/game/licenses/"
  version_line Starsling "$rid" >"$stage/game/VERSION.txt"
  cp tools/packaging/README-player.txt "$stage/game/README.txt"

  case "$rid" in
    linux-x64)
      mkdir -p "$stage/game/icons"
      cp -r "$stage/icons/hicolor" "$stage/game/icons/"
      cp tools/packaging/linux/starsling.desktop tools/packaging/linux/install.sh "$stage/game/"
      chmod 755 "$stage/game/install.sh" "$stage/game/Starsling"
      tar_dir "$out/$name.tar.gz" "$stage/game" "$name"
      ;;
    win-x64)
      cp "$stage/icons/Starsling.ico" "$stage/game/Starsling.ico"
      zip_dir "$out/$name.zip" "$stage/game" "$name"
      ;;
    osx-arm64)
      app="$stage/Starsling.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$stage/game/." "$app/MacOS/"
      rm -rf "$stage/game"
      cp "$stage/icons/Starsling.icns" "$app/Resources/Starsling.icns"
      sed "s/@VERSION@/$version/g" tools/packaging/macos/Info.plist >"$app/Info.plist"
      chmod 755 "$app/MacOS/Starsling"
      mkdir -p "$stage/bundle"
      mv "$stage/Starsling.app" "$stage/bundle/"
      zip_dir "$out/$name.zip" "$stage/bundle" "$name"
      ;;
  esac
  tar_dir "$out/$name-symbols.tar.gz" "$stage/game-symbols" "$name-symbols"
  echo "package: $rid: $(du -h "$out/$name".* | cut -f1 | head -n 1) $out/$(basename "$(ls "$out/$name".{tar.gz,zip} 2>/dev/null | head -n 1)")"
}

package_server() {
  local rid=$1 stage="$work/$rid/stage-server" name="starsling-server-$version-$rid"
  rm -rf "$stage"
  mkdir -p "$stage"
  echo "package: $rid: publishing the server"
  publish src/Starsling.Server "$rid" "$stage/server" "$work/$rid/publish-server.log"
  split_symbols "$stage/server" "$stage/server-symbols"
  licences "$stage/server" "$work/$rid/obj/Starsling.Server/project.assets.json"
  version_line "Starsling server" "$rid" >"$stage/server/VERSION.txt"
  cp tools/packaging/linux/starsling-server.service "$stage/server/"
  cp resources/CustomizeSpec_Skin.csv "$stage/server/"
  # The game's data, as the game's archive has them: the server checks timed runs by playing them again headless.
  cp -r resources "$stage/server/resources"
  find "$stage/server/resources" -name '*.md' -delete
  cp tools/packaging/README-server.txt "$stage/server/README.txt"
  tar_dir "$out/$name.tar.gz" "$stage/server" "$name"
  tar_dir "$out/$name-symbols.tar.gz" "$stage/server-symbols" "$name-symbols"
  echo "package: $rid: $(du -h "$out/$name.tar.gz" | cut -f1) $out/$name.tar.gz"
}

for rid in "${rids[@]}"; do
  rm -f "$out"/starsling-*"$rid"*
  package_game "$rid"
  [ "$rid" = linux-x64 ] && package_server "$rid"
done
echo "package: done:"
ls -l "$out"
