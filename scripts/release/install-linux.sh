#!/usr/bin/env bash
# Installs Nebulark for this user: the game in ~/.local/share/nebulark, a "nebulark" command in
# ~/.local/bin, the icon files and the menu entry. Run it again to update; remove those to uninstall.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
target="$data/nebulark"
rm -rf "$target"
mkdir -p "$target" "$HOME/.local/bin" "$data/applications" "$data/icons"
cp -r "$here"/. "$target"/
ln -sf "$target/Nebulark" "$HOME/.local/bin/nebulark"
cp -r "$here/icons/hicolor" "$data/icons/"
sed "s|^Exec=.*|Exec=$target/Nebulark|" "$here/nebulark.desktop" > "$data/applications/nebulark.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Nebulark is installed: start it from the menu or with $target/Nebulark"
