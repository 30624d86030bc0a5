#!/bin/sh
# Installs a published Plumtide for the current user: the program under ~/.local/lib/plumtide,
# a `plumtide` command in ~/.local/bin, the desktop entry and the icons. Run it from the
# published folder's parent or pass the folder: packaging/install.sh artifacts/plumtide-linux-x64
# `install.sh --uninstall` removes all of it again (the saved game in ~/.local/share/plumtide stays).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib="$HOME/.local/lib/plumtide"
bin="$HOME/.local/bin"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib" "$bin/plumtide" "$data/applications/plumtide.desktop"
  for size in 48 64 128 256 512; do rm -f "$data/icons/hicolor/${size}x${size}/apps/plumtide.png"; done
  echo "Plumtide removed; the saved game in $data/plumtide is kept."
  exit 0
fi

published=${1:-"$here/../artifacts/plumtide-linux-x64"}
if [ ! -x "$published/Plumtide" ]; then
  echo "No published Plumtide in $published; make one with: dotnet publish src/Brackenfold.Desktop -p:PublishProfile=linux-x64" >&2
  exit 2
fi

mkdir -p "$lib" "$bin" "$data/applications"
rm -rf "$lib"
cp -R "$published" "$lib"
ln -sf "$lib/Plumtide" "$bin/plumtide"
sed "s|^Exec=plumtide|Exec=$bin/plumtide|" "$here/plumtide.desktop" > "$data/applications/plumtide.desktop"
for size in 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/hicolor/${size}x${size}/apps/plumtide.png" "$data/icons/hicolor/${size}x${size}/apps/plumtide.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Plumtide installed: start it from the desktop's menu, or run $bin/plumtide"
