#!/usr/bin/env bash
# Installs Spectrascan for the current user, like any desktop application, without root:
#   the program           ~/.local/lib/spectrascan/
#   the launcher          ~/.local/bin/spectrascan
#   the menu entry        ~/.local/share/applications/spectrascan.desktop
#   the icon              ~/.local/share/icons/hicolor/NxN/apps/spectrascan.png
# (the last two under $XDG_DATA_HOME when it is set).
#
#   scripts/install.sh              build, publish and install (again: replaces the old install)
#   scripts/install.sh --uninstall  remove all of it again (the Ghostdex and the settings stay)
set -euo pipefail

usage() { sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; }

mode=install
case "${1:-}" in
  "") ;;
  --uninstall) mode=uninstall ;;
  -h|--help) usage; exit 0 ;;
  *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "install.sh: one option at most" >&2; exit 2; }

if [ -z "${HOME:-}" ] || [ ! -d "$HOME" ]; then
  echo "install.sh: HOME is not set to a folder; it is needed to know where to install" >&2
  exit 1
fi

data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac
lib_dir="$HOME/.local/lib/spectrascan"
bin_dir="$HOME/.local/bin"
launcher="$bin_dir/spectrascan"
apps_dir="$data_home/applications"
desktop_file="$apps_dir/spectrascan.desktop"
icon_theme="$data_home/icons/hicolor"
# A line only our launcher carries: another program called spectrascan is never touched.
marker="# Spectrascan launcher, written by scripts/install.sh"
icon_sizes=(16 22 24 32 48 64 128 256 512)

refresh_menus() {
  # The desktop's caches of menu entries and icons, where it keeps them; failures do not matter.
  if command -v update-desktop-database >/dev/null && [ -d "$apps_dir" ]; then
    update-desktop-database -q "$apps_dir" 2>/dev/null || true
  fi
  if command -v gtk-update-icon-cache >/dev/null && [ -f "$icon_theme/index.theme" ]; then
    gtk-update-icon-cache -q -t "$icon_theme" 2>/dev/null || true
  fi
}

# Folders this script made (so that an uninstall takes away exactly those, when they are empty again),
# one a line, kept in the install itself.
manifest="$lib_dir/.installed-folders"
made=()

make_dir() {
  local d="$1" new=()
  while [ ! -e "$d" ] && [ "$d" != / ]; do new=("$d" "${new[@]}"); d="$(dirname "$d")"; done
  mkdir -p -- "$1"
  made+=("${new[@]}")
}

remove_install() {
  local folders=()
  # Children sort after their parents: in reverse order every folder comes before its parent.
  if [ -f "$manifest" ]; then mapfile -t folders < <(LC_ALL=C sort -r -u "$manifest"); fi
  rm -rf -- "$lib_dir"
  if [ -f "$launcher" ] && grep -qxF "$marker" "$launcher"; then rm -f -- "$launcher"; fi
  rm -f -- "$desktop_file"
  for size in "${icon_sizes[@]}"; do rm -f -- "$icon_theme/${size}x${size}/apps/spectrascan.png"; done
  # The desktop's caches written for our entry and icon go when nothing else is described by them.
  if [ -d "$apps_dir" ] && [ -z "$(find "$apps_dir" -name '*.desktop' -print -quit)" ]; then
    rm -f -- "$apps_dir/mimeinfo.cache"
  fi
  if [ -d "$icon_theme" ] && [ -z "$(find "$icon_theme" -name '*.png' -print -quit)" ]; then
    rm -f -- "$icon_theme/icon-theme.cache"
  fi
  # Deepest first: a folder goes only when it is empty and this script made it.
  local f
  for f in "${folders[@]}"; do
    case "$f" in "$HOME"/*) rmdir -- "$f" 2>/dev/null || true ;; esac
  done
}

if [ "$mode" = uninstall ]; then
  if [ -f "$launcher" ] && ! grep -qxF "$marker" "$launcher"; then
    echo "install.sh: $launcher was not written by this script; left as it is" >&2
  fi
  remove_install
  refresh_menus
  echo "Spectrascan is uninstalled. Your Ghostdex and settings are kept in ${XDG_DATA_HOME:-$HOME/.local/share}/spectrascan and ${XDG_CONFIG_HOME:-$HOME/.config}/spectrascan."
  exit 0
fi

if [ -e "$launcher" ] && ! grep -qxF "$marker" "$launcher" 2>/dev/null; then
  echo "install.sh: $launcher exists and is not Spectrascan's launcher; move it away first" >&2
  exit 1
fi

repo="$(cd "$(dirname "$0")/.." && pwd)"
"$repo/scripts/prepare.sh"

# Folders made by an earlier install still count as ours.
if [ -f "$manifest" ]; then mapfile -t made < "$manifest"; fi

# Published next to the old install, then swapped in: a failed build leaves the old one working.
make_dir "$HOME/.local/lib"
make_dir "$lib_dir"
staging="$(mktemp -d "$HOME/.local/lib/.spectrascan-new.XXXXXX")"
trap 'rm -rf -- "$staging" "$lib_dir.old"' EXIT
echo "Building and publishing Spectrascan..."
dotnet publish "$repo/src/Spectrascan.Desktop" -c Release -o "$staging" -v quiet -nologo >/dev/null
[ -x "$staging/spectrascan" ] || { echo "install.sh: the publish made no spectrascan program" >&2; exit 1; }
chmod -R go-w -- "$staging"
mv -- "$lib_dir" "$lib_dir.old"
mv -- "$staging" "$lib_dir"
rm -rf -- "$lib_dir.old"
chmod 755 -- "$lib_dir"

make_dir "$bin_dir"
{
  echo '#!/bin/sh'
  echo "$marker"
  printf 'exec %q "$@"\n' "$lib_dir/spectrascan"
} > "$launcher.tmp"
chmod 755 -- "$launcher.tmp"
mv -f -- "$launcher.tmp" "$launcher"

for size in "${icon_sizes[@]}"; do make_dir "$icon_theme/${size}x${size}/apps"; done
"$lib_dir/spectrascan" icons "$icon_theme" >/dev/null

# The Exec key quotes its program; inside the quotes \ " ` $ are escaped, and a desktop file's
# own escaping doubles every backslash on top of that. A % is written twice.
exec_path="$launcher"
exec_path="${exec_path//\\/\\\\\\\\}"
exec_path="${exec_path//\"/\\\\\"}"
exec_path="${exec_path//\`/\\\\\`}"
exec_path="${exec_path//\$/\\\\\$}"
exec_path="${exec_path//%/%%}"
version="$("$lib_dir/spectrascan" --version | awk '{print $2}')"
make_dir "$apps_dir"
cat > "$desktop_file.tmp" <<EOF
[Desktop Entry]
Type=Application
Version=1.4
Name=Spectrascan
GenericName=Ghost hunt
Comment=A ghost hunt all around you: keep ghosts in view to capture them into your Ghostdex
Exec="$exec_path"
Icon=spectrascan
Terminal=false
Categories=Game;AdventureGame;
Keywords=ghost;hunt;radar;camera;
X-Spectrascan-Version=$version
EOF
mv -f -- "$desktop_file.tmp" "$desktop_file"
refresh_menus
printf '%s\n' "${made[@]}" | awk 'NF && !seen[$0]++' > "$manifest"

echo "Spectrascan $version is installed:"
echo "  program   $lib_dir"
echo "  launcher  $launcher"
echo "  menu      $desktop_file"
case ":$PATH:" in
  *":$bin_dir:"*) echo "Start it from your application menu, or with: spectrascan" ;;
  *) echo "Start it from your application menu, or with: $launcher  ($bin_dir is not on your PATH)" ;;
esac
