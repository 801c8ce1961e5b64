#!/bin/sh
# Puts Larkmoor into the desktop's menu for the current user (files under ~/.local), running it
# from this folder. "./install.sh --remove" takes the menu entry, the icons and the command out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
id=org.larkmoor.Larkmoor
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml" "$bin/larkmoor"
  for d in "$here"/share/icons/hicolor/*/; do rm -f "$data/icons/hicolor/$(basename "$d")/apps/$id.png"; done
  echo "Larkmoor is out of the menu (your progress in $data/larkmoor is kept)."
  exit 0
fi
case "$here" in
  *[\"\`\$\\\|\&%]*) echo "install.sh: the launcher entry cannot name $here; move the folder to a path without \" \` \$ \\ | & % first." >&2; exit 1 ;;
esac
mkdir -p "$data/applications" "$data/metainfo" "$bin"
for d in "$here"/share/icons/hicolor/*/; do
  mkdir -p "$data/icons/hicolor/$(basename "$d")/apps"
  cp "$d/apps/$id.png" "$data/icons/hicolor/$(basename "$d")/apps/"
done
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
ln -sf "$here/larkmoor" "$bin/larkmoor"
# The entry starts this folder's program by its full path, so ~/.local/bin need not be on PATH.
sed "s|^Exec=larkmoor|Exec=\"$here/larkmoor\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Larkmoor is in the menu (and ~/.local/bin/larkmoor starts it)."
