#!/bin/sh
# Installs this Starsling for the current user, or removes it again:
#
#   ./install.sh [--prefix DIR]               copy the game to DIR (default ~/.local/opt/starsling), add the
#                                              desktop menu entry and icons, link ~/.local/bin/starsling
#   ./install.sh --uninstall [--prefix DIR]   remove the copy, the entry, the icons and the link
#
# Installing over an earlier version replaces it. The player's data (preferences, the local server's database,
# logs: ~/.local/share/starsling) are never touched by either.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
prefix=$HOME/.local/opt/starsling
uninstall=false
while [ $# -gt 0 ]; do
  case "$1" in
    --uninstall) uninstall=true ;;
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift ;;
    --help|-h) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option '$1'" >&2; exit 2 ;;
  esac
  shift
done
case "$prefix" in /*) ;; *) prefix=$(pwd)/$prefix ;; esac

# A folder is only ever replaced or removed when an earlier run of this script made it.
marker=.starsling-install
applications=$data_home/applications
entry=$applications/starsling.desktop
link=$HOME/.local/bin/starsling
sizes="16 24 32 48 64 128 256"

refresh_menus() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
}

remove_program() {
  if [ -e "$prefix" ]; then
    if [ ! -f "$prefix/$marker" ]; then
      echo "install.sh: $prefix was not made by install.sh; leaving it alone" >&2
      exit 1
    fi
    rm -rf "$prefix"
  fi
}

if $uninstall; then
  remove_program
  rm -f "$entry"
  for size in $sizes; do rm -f "$data_home/icons/hicolor/${size}x${size}/apps/starsling.png"; done
  if [ -L "$link" ]; then rm -f "$link"; fi
  refresh_menus
  echo "Starsling is uninstalled. Your progress stays in $data_home/starsling."
  exit 0
fi

[ -x "$here/Starsling" ] || { echo "install.sh: run it from the unpacked archive (Starsling is missing beside it)" >&2; exit 1; }
if [ "$here" != "$prefix" ]; then
  remove_program
  mkdir -p "$(dirname "$prefix")"
  staging=$prefix.new.$$
  rm -rf "$staging"
  cp -R "$here" "$staging"
  touch "$staging/$marker"
  mv "$staging" "$prefix"
else
  touch "$prefix/$marker"
fi

for size in $sizes; do
  mkdir -p "$data_home/icons/hicolor/${size}x${size}/apps"
  cp "$prefix/icons/hicolor/${size}x${size}/apps/starsling.png" "$data_home/icons/hicolor/${size}x${size}/apps/starsling.png"
done
mkdir -p "$applications"
# The entry's Exec holds the path in double quotes, with \ " ` $ escaped inside them; every backslash is then
# doubled again as the format's strings ask, and % doubled. TryExec is a plain string (backslashes doubled).
exec_value=$(printf '%s' "$prefix/Starsling" | sed -e 's/[\\"`$]/\\&/g')
exec_value=$(printf '"%s"' "$exec_value" | sed -e 's/\\/\\\\/g' -e 's/%/%%/g')
try_value=$(printf '%s' "$prefix/Starsling" | sed -e 's/\\/\\\\/g')
{
  grep -v -e '^Exec=' -e '^TryExec=' "$prefix/starsling.desktop"
  printf 'Exec=%s\n' "$exec_value"
  printf 'TryExec=%s\n' "$try_value"
} >"$entry.tmp"
chmod 644 "$entry.tmp"
mv "$entry.tmp" "$entry"
mkdir -p "$(dirname "$link")"
if [ ! -e "$link" ] || [ -L "$link" ]; then ln -sfn "$prefix/Starsling" "$link"; fi
refresh_menus
echo "Starsling $(cat "$prefix/VERSION.txt" 2>/dev/null | head -n 1) is installed in $prefix"
echo "  menu entry: $entry"
echo "  command:    $link"
echo "Your progress stays in $data_home/starsling. ./install.sh --uninstall removes the game again."
