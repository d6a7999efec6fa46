#!/usr/bin/env bash
# CI's release check: builds the Linux game and server releases, unpacks them into a fresh folder and runs them there
# the way a player and an operator would, with no .NET SDK to lean on: a clean environment (no DOTNET_ROOT, a PATH
# without dotnet) and, when root may, the SDK's folder itself hidden by an empty mount in a private mount namespace.
#   the game: headless for 120 frames; the solo arena on autopilot (reflection-driven messages under the trim);
#             120 frames in a window on a virtual screen with a screenshot;
#   the server: the systemd unit's own command line for a second, then SIGTERM and a clean exit.
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
server_pid=
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "release check: $*" >&2; exit 1; }

bash scripts/release.sh 0.0.0-check "$work/dist" --linux-only

fresh=$work/fresh
mkdir -p "$fresh" "$work/empty" "$work/home"
tar -C "$fresh" -xzf "$work/dist/zerin-0.0.0-check-linux-x64.tar.gz"
tar -C "$fresh" -xzf "$work/dist/zerin-server-0.0.0-check-linux-x64.tar.gz"
game=$fresh/zerin-0.0.0-check-linux-x64
server=$fresh/zerin-server-0.0.0-check-linux-x64
for f in Zerin service.json README.md zerin.desktop zerin.png licenses/dotnet-runtime-LICENSE.txt licenses/raylib.txt; do
  [ -e "$game/$f" ] || fail "the game archive lacks $f"
done
for f in Zerin.Server zerin-server.service server.json README.md licenses/LiteNetLib.txt; do
  [ -e "$server/$f" ] || fail "the server archive lacks $f"
done

sdk=$(dirname "$(readlink -f "$(command -v dotnet)")")
hide=no
if [ "$(id -u)" = 0 ] && unshare -m --propagation private true 2>/dev/null; then hide=yes; fi
# A prefix that runs a command with the SDK out of reach (a plain command, so `&` leaves $! on the program itself).
nosdk=()
if [ "$hide" = yes ]; then
  nosdk=(unshare -m --propagation private /bin/sh -c 'mount --bind "$0" "$1" && shift && exec "$@"' "$work/empty" "$sdk")
fi
clean=(env -i "HOME=$work/home" "PATH=$work/empty" "XDG_CONFIG_HOME=$work/home/config")
"${nosdk[@]}" "${clean[@]}" /bin/sh -c 'command -v dotnet' >/dev/null && fail "dotnet is still on the path"
if [ "$hide" = yes ]; then
  "${nosdk[@]}" /bin/sh -c "test -e '$sdk/dotnet'" && fail "the SDK folder $sdk is still visible"
  echo "release check: the SDK folder $sdk is hidden, PATH=$work/empty, DOTNET_ROOT unset"
else
  echo "release check: cannot hide $sdk (not root or no mount namespace); PATH=$work/empty, DOTNET_ROOT unset"
fi

version=$("${nosdk[@]}" "${clean[@]}" "$game/Zerin" --version)
[ "$version" = "Zerin 0.0.0-check" ] || fail "the game's --version says '$version'"
version=$("${nosdk[@]}" "${clean[@]}" "$server/Zerin.Server" --version)
[ "$version" = "Zerin room server 0.0.0-check" ] || fail "the server's --version says '$version'"

# An error line means a hook or routine threw: under a trim, a method found by name that was cut away.
check_log() { # label log
  if grep -qiE '^error|exception' "$2"; then cat "$2" >&2; fail "$1: the game logged an error"; fi
  echo "release check: $1 ok"
}
run_game() { # label, then the game's arguments
  local label=$1 status=0; shift
  (cd "$game" && "${nosdk[@]}" timeout -k 10 300 "${clean[@]}" ./Zerin "$@") > "$work/$label.log" 2>&1 || status=$?
  [ "$status" = 0 ] || { cat "$work/$label.log" >&2; fail "$label: the game exited with $status"; }
  check_log "$label" "$work/$label.log"
}
run_game headless --headless --frames 120
run_game solo --headless --scene Main --autopilot --user-name Check --frames 1800

# A window on a virtual screen: xvfb-run keeps its own tools on the path, the game inside gets the clean environment.
shot=$work/window.png status=0
(cd "$game" && "${nosdk[@]}" timeout -k 10 300 xvfb-run -a -s "-screen 0 1280x720x24" /bin/sh -c \
  'exec env -i "HOME=$0" "PATH=$1" "XDG_CONFIG_HOME=$0/config" "DISPLAY=$DISPLAY" "XAUTHORITY=$XAUTHORITY" ./Zerin --frames 120 --screenshot "$2"' \
  "$work/home" "$work/empty" "$shot") > "$work/window.log" 2>&1 || status=$?
[ "$status" = 0 ] || { cat "$work/window.log" >&2; fail "window: the game exited with $status"; }
[ -s "$shot" ] || { cat "$work/window.log" >&2; fail "window: no screenshot"; }
check_log window "$work/window.log"

# The server under its unit's command line, the install folder swapped for the unpacked one. The port is the
# system's pick and the address loopback, so the check neither collides with another server nor listens outward.
exec_start=$(sed -n 's/^ExecStart=//p' "$server/zerin-server.service")
[ -n "$exec_start" ] || fail "the unit has no ExecStart line"
command_line=${exec_start//\/opt\/zerin-server/$server}
sed -e 's/"bind": *"[^"]*"/"bind": "127.0.0.1"/' -e 's/"statsIntervalSeconds": *[0-9.]*/"statsIntervalSeconds": 0.25/' \
  "$server/server.json" > "$work/server.json"
log=$work/server.log
# The unit's variables, expanded as systemd would (no shell involved in the command line itself).
read -r -a argv <<< "$(ZERIN_PORT=0 ZERIN_SETTINGS=$work/server.json; eval "echo $command_line")"
"${nosdk[@]}" "${clean[@]}" "${argv[@]}" > "$log" 2>&1 &
server_pid=$!
for _ in $(seq 1 200); do grep -q "stats:" "$log" && break; kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
grep -q "room server listening on 127.0.0.1:" "$log" || { cat "$log" >&2; fail "the server did not report listening within 20 s"; }
grep -q "stats: 0 rooms, 0 peers" "$log" || { cat "$log" >&2; fail "the server wrote no stats line within 20 s"; }
sleep 1
kill -TERM "$server_pid"
status=0
for _ in $(seq 1 150); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$server_pid" 2>/dev/null; then kill -KILL "$server_pid"; fail "the server did not stop within 15 s of SIGTERM"; fi
wait "$server_pid" || status=$?
server_pid=
[ "$status" = 0 ] || { cat "$log" >&2; fail "the server exited with $status after SIGTERM"; }
grep -q "room server stopped" "$log" || { cat "$log" >&2; fail "the server did not say it stopped"; }
echo "release check: server ok ($(head -n 1 "$log"))"
echo "release check: passed"
