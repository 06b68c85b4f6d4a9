#!/bin/sh
# Installs Meadow Colours from this folder into your own ~/.local (no administrator rights needed):
#   ./install.sh               install (or update) for this user
#   ./install.sh --uninstall   remove it again; your pictures and the game's data folder stay (an installed game
#                              keeps a copy: ~/.local/lib/meadow-colours/install.sh --uninstall)
# PREFIX=/some/folder ./install.sh installs there instead.
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
prefix="${PREFIX:-$HOME/.local}"
id=org.meadowcolours.MeadowColours
game="$prefix/lib/meadow-colours"
entry="$prefix/share/applications/$id.desktop"
metainfo="$prefix/share/metainfo/$id.metainfo.xml"

refresh() {
    # The menus notice new entries on their own; these make it immediate where the tools are installed.
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
    rm -rf "$game"
    rm -f "$prefix/bin/meadow-colours" "$entry" "$metainfo"
    find "$prefix/share/icons/hicolor" -path '*/apps/meadow-colours.png' -delete 2>/dev/null || true
    refresh
    echo "Meadow Colours removed from $prefix (your pictures and the game's data folder are kept)."
    exit 0
fi

mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
rm -rf "$game"
cp -R "$here/lib/meadow-colours" "$game"
cp "$here/install.sh" "$game/install.sh"
ln -sf "$game/MeadowColours" "$prefix/bin/meadow-colours"
cp -R "$here/share/icons" "$prefix/share/"
cp "$here/share/metainfo/$id.metainfo.xml" "$metainfo"

# ~/.local/bin is not on every PATH: the menu entry names the program by its full path.
sed -e "s|^Exec=.*|Exec=$prefix/bin/meadow-colours|" -e "s|^TryExec=.*|TryExec=$prefix/bin/meadow-colours|" \
    "$here/share/applications/$id.desktop" >"$entry"
refresh
echo "Meadow Colours installed in $prefix: start it from the menu (Games or Education), or run $prefix/bin/meadow-colours"
