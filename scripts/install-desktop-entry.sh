#!/bin/sh
# Adds Zerin to your application menu, pointing at this folder (run it again after moving the folder).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$apps"
sed -e "s|/opt/zerin|$here|g" "$here/zerin.desktop" > "$apps/zerin.desktop"
chmod 644 "$apps/zerin.desktop"
echo "added $apps/zerin.desktop"
