#!/bin/sh
# Installs Broadside for you alone (no root needed): the game into ~/.local/lib/broadside, the
# `broadside` command into ~/.local/bin, the menu entry and the icons under ~/.local/share.
# Run it from the unpacked folder: ./install.sh. Running it again updates the installed copy.
set -eu
case "${HOME:-}" in /*) ;; *) echo "install.sh: HOME is not set to an absolute path" >&2; exit 1 ;; esac
here=$(cd "$(dirname "$0")" && pwd)
[ -x "$here/Broadside" ] || { echo "install.sh: run it from the unpacked Broadside folder" >&2; exit 1; }
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
prefix=$HOME/.local/lib/broadside
bin=$HOME/.local/bin

if [ "$here" != "$prefix" ]; then
  # Copy beside the old installation, then swap, so a failed copy leaves the old one working.
  rm -rf "$prefix.new"
  mkdir -p "$prefix.new"
  cp -R "$here/." "$prefix.new/"
  rm -rf "$prefix"
  mv "$prefix.new" "$prefix"
fi
mkdir -p "$bin" "$data/applications"
ln -sfn "$prefix/broadside" "$bin/broadside"

# The menu entry names the installed launcher by its full path (quoted, as the entry format asks).
escaped=$(printf '%s' "$prefix" | sed -e 's/[\\&|]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$escaped/broadside\"|" -e "s|^TryExec=.*|TryExec=$escaped/broadside|" \
  "$prefix/broadside.desktop" >"$data/applications/broadside.desktop"
for dir in "$prefix"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/broadside.png" "$data/icons/hicolor/$size/apps/broadside.png"
done
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" || true; fi

echo "Broadside is installed in $prefix."
echo "Start it from your desktop's menu (Games), or type: broadside"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: the menu entry works all the same.)" ;; esac
echo "To remove it: $prefix/uninstall.sh"
