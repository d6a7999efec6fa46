#!/usr/bin/env bash
# Refreshes docs/arena.png, the README's picture: the solo arena in play, autopilot driving, on a virtual screen.
# Needs xvfb-run (apt-get install xvfb). Usage: scripts/screenshot.sh [frames] [output]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
frames="${1:-420}"
out="${2:-$root/docs/arena.png}"
settings="$(mktemp -d)"
trap 'rm -rf "$settings"' EXIT
dotnet build "$root/src/Zerin" -c Release -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$root/src/Zerin/bin/Release/net10.0/Zerin.dll" --scene Main --user-name Player --autopilot \
    --seed 1 --frames "$frames" --screenshot "$out" --settings "$settings/settings.json"
echo "written: $out"
