#!/bin/sh
# Adds Pit Lark to the desktop's application menu for this user, run from where the game was unpacked.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/pitlark.png" "$data/icons/hicolor/$size/apps/pitlark.png"
done
sed -e "s|^Exec=.*|Exec=\"$here/PitLark\"|" -e "s|^TryExec=.*|TryExec=$here/PitLark|" \
  "$here/pitlark.desktop" > "$data/applications/pitlark.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Pit Lark is in the application menu (remove $data/applications/pitlark.desktop to take it out)."
