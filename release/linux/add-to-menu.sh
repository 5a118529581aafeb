#!/bin/sh
# Adds Dockyard Shuffle to the desktop's application menu, for this user, from wherever this folder lies;
# "./add-to-menu.sh --remove" takes it out again. Moving the folder later needs the script run again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
entry=$apps/dockyard-shuffle.desktop
if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icons/dockyard-shuffle.png"
    echo "Dockyard Shuffle is no longer in the menu (this folder and your progress are left as they are)."
    exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/dockyard-shuffle.png" "$icons/dockyard-shuffle.png"
sed -e "s|^Exec=.*|Exec=\"$here/DockyardShuffle\"|" -e "s|^Icon=.*|Icon=$icons/dockyard-shuffle.png|" \
    "$here/dockyard-shuffle.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database > /dev/null 2>&1 && update-desktop-database "$apps" > /dev/null 2>&1 || true
echo "Dockyard Shuffle is in the menu ($entry)."
