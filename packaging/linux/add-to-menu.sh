#!/bin/sh
# Puts Fletch into the desktop's application menu for this user: its entry (pointing at the
# fletch in this folder) and its icons. Run it again after moving the folder; with --remove it
# takes both out again. The game itself stays where it was unpacked.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
entry=$data/applications/fletch.desktop

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    find "$data/icons/hicolor" -path '*/apps/fletch.*' -exec rm -f {} + 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
    echo "Fletch is no longer in the menu."
    exit 0
fi
if [ $# -gt 0 ]; then
    echo "usage: $0 [--remove]" >&2
    exit 2
fi

mkdir -p "$data/applications"
# The entry's Exec and TryExec name this folder's launcher; a path with spaces is quoted as the
# desktop entry format wants.
launcher=$(printf '%s' "$here/fletch" | sed 's/[\\"`$]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$launcher\"|" -e "s|^TryExec=.*|TryExec=$here/fletch|" "$here/fletch.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
(cd "$here/icons" && find hicolor -type f) | while read -r icon; do
    mkdir -p "$data/icons/$(dirname "$icon")"
    cp "$here/icons/$icon" "$data/icons/$icon"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Fletch is in the menu (entry: $entry)."
