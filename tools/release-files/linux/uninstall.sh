#!/bin/sh
# Removes what install.sh put in place: the installed game, the `broadside` command, the menu entry
# and the icons. Your progress and settings stay where the game keeps them, unless you pass --purge.
set -eu
case "${HOME:-}" in /*) ;; *) echo "uninstall.sh: HOME is not set to an absolute path" >&2; exit 1 ;; esac
purge=no
case "${1:-}" in
  "") ;;
  --purge) purge=yes ;;
  *) echo "usage: uninstall.sh [--purge]   (--purge also deletes your progress and settings)" >&2; exit 1 ;;
esac
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
prefix=$HOME/.local/lib/broadside
bin=$HOME/.local/bin

# The command only if it is our link, not another program of the same name.
if [ -L "$bin/broadside" ] && [ "$(readlink "$bin/broadside")" = "$prefix/broadside" ]; then rm -f "$bin/broadside"; fi
rm -f "$data/applications/broadside.desktop"
for icon in "$data"/icons/hicolor/*/apps/broadside.png; do [ -e "$icon" ] && rm -f "$icon"; done
rm -rf "$prefix"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi

if [ "$purge" = yes ]; then
  rm -rf "$data/broadside"
  echo "Broadside is removed, with your progress and settings."
else
  echo "Broadside is removed. Your progress and settings are kept in $data/broadside (uninstall.sh --purge removes them too)."
fi
