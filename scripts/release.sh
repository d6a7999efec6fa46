#!/usr/bin/env bash
# Builds the player and server releases: scripts/release.sh VERSION [OUT_DIR] [--linux-only]
#   OUT_DIR/zerin-VERSION-linux-x64.tar.gz         the game, self-contained, with icon and .desktop entry
#   OUT_DIR/zerin-VERSION-win-x64.zip              the game for Windows, self-contained
#   OUT_DIR/zerin-server-VERSION-linux-x64.tar.gz  the room server, self-contained, with its systemd unit
# Needs the .NET SDK, Xvfb (the icon is a frame the game draws of itself) and zip. Prints `release.*.mb` figures.
set -euo pipefail
cd "$(dirname "$0")/.."

windows=yes
args=()
for a in "$@"; do
  case $a in
    --linux-only) windows=no ;;
    *) args+=("$a") ;;
  esac
done
set -- "${args[@]}"
version=${1:?usage: scripts/release.sh VERSION [OUT_DIR] [--linux-only]}
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.+][0-9A-Za-z.-]+)?$ ]] || { echo "release: '$version' is not a version like 1.2.3" >&2; exit 2; }
out=$(mkdir -p "${2:-dist}" && cd "${2:-dist}" && pwd)
repo=$PWD
scripts=$repo/scripts
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

publish() { # project rid folder
  timeout -k 10 900 dotnet publish "src/$1" -c Release -r "$2" -p:PublishProfileFullPath="$scripts/release.pubxml" \
    -p:Version="$version" -o "$3" -nologo -v quiet
}

# The licence texts of what a folder ships: the packages' own files where they carry them, ours for the rest.
licences() { # folder rid with-desktop
  local dir=$1/licenses rid=$2 runtime
  mkdir -p "$dir"
  runtime=$(sed -n 's/.*"version": *"\([^"]*\)".*/\1/p' "$1"/*.runtimeconfig.json | head -n 1)
  cp "$nuget/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" "$dir/dotnet-runtime-LICENSE.txt"
  cp "$nuget/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT" "$dir/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  cp "$scripts/licenses/System.CommandLine.txt" "$scripts/licenses/LiteNetLib.txt" "$dir/"
  if [ "$3" = yes ]; then
    local jitter
    # The version the folder ships, as its deps.json records it.
    jitter=$nuget/jitter2/$(grep -o '"Jitter2/[^"]*"' "$1"/*.deps.json | head -n 1 | tr -d '"' | cut -d/ -f2)
    [ -f "$jitter/LICENSE" ] || { echo "release: no Jitter2 licence at $jitter" >&2; exit 1; }
    cp "$jitter/LICENSE" "$dir/Jitter2-LICENSE.txt"
    cp "$jitter/THIRD-PARTY-NOTICES.txt" "$dir/Jitter2-THIRD-PARTY-NOTICES.txt"
    cp "$scripts/licenses/Raylib-cs.txt" "$scripts/licenses/raylib.txt" "$dir/"
  fi
}

player_readme() { # folder platform
  sed -e "s/@VERSION@/$version/g" "$scripts/README.player.md" > "$1/README.md"
}

mb() { awk -v b="$(stat -c %s "$1")" 'BEGIN { printf "%.1f", b / 1048576 }'; }

# --- the game, Linux
game=$work/zerin-$version-linux-x64
publish Zerin linux-x64 "$game"
cp "$scripts/service.json" "$game/"
cp "$scripts/zerin.desktop" "$scripts/install-desktop-entry.sh" "$game/"
player_readme "$game"
licences "$game" linux-x64 yes
# The icon: a start-screen frame drawn by the release itself under a virtual screen, the player's tank cut out.
shot=$work/start.png
timeout -k 10 180 xvfb-run -a -s "-screen 0 1280x720x24" "$game/Zerin" --frames 30 --screenshot "$shot" \
  --settings "$work/icon-settings/settings.json" > "$work/icon.log" 2>&1 || { cat "$work/icon.log" >&2; exit 1; }
timeout -k 10 300 dotnet run "$scripts/make-icon.cs" -- "$shot" "$game/zerin.png" 256
tar -C "$work" -czf "$out/zerin-$version-linux-x64.tar.gz" "zerin-$version-linux-x64"

# --- the game, Windows
if [ "$windows" = yes ]; then
wgame=$work/zerin-$version-win-x64
publish Zerin win-x64 "$wgame"
cp "$scripts/service.json" "$wgame/"
player_readme "$wgame"
licences "$wgame" win-x64 yes
cp "$game/zerin.png" "$wgame/"
(cd "$work" && rm -f "$out/zerin-$version-win-x64.zip" && zip -qr -9 "$out/zerin-$version-win-x64.zip" "zerin-$version-win-x64")
fi

# --- the room server, Linux
server=$work/zerin-server-$version-linux-x64
publish Zerin.Server linux-x64 "$server"
cp "$scripts/zerin-server.service" "$scripts/server.json" "$server/"
cp "$scripts/README.server.md" "$server/README.md"
licences "$server" linux-x64 no
if ls "$server" | grep -qi raylib; then echo "release: the server folder carries raylib" >&2; exit 1; fi
tar -C "$work" -czf "$out/zerin-server-$version-linux-x64.tar.gz" "zerin-server-$version-linux-x64"

echo "release.game.mb $(mb "$out/zerin-$version-linux-x64.tar.gz") MB"
if [ "$windows" = yes ]; then echo "release.game.win.mb $(mb "$out/zerin-$version-win-x64.zip") MB"; fi
echo "release.server.mb $(mb "$out/zerin-server-$version-linux-x64.tar.gz") MB"
