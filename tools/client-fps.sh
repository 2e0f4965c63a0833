#!/usr/bin/env bash
# Client frame rate with a crowd in view: a `server` on 127.0.0.1 (free ports, fresh data folder),
# BOTS walking load-test bots kept within RADIUS units of the spawn, then a `client` window under
# Xvfb that signs up through the sign-in dialog, creates a character, enters the world and counts
# frames for SECONDS (the script's `fps` step logs "fps ..." lines and one "fps total" line).
# Everything is bounded in time and every process started here is stopped at the end.
# With MONSTERS above 0 the run uses a copy of the game whose map starts every character in the
# fields and keeps MONSTERS slimes within RADIUS of that start: they fight the bots and the
# watcher, so the window also shows their name plates, health bars and floating numbers.
#   bash tools/client-fps.sh [BOTS=200] [SECONDS=20] [RADIUS=5] [MONSTERS=0]
set -euo pipefail
cd "$(dirname "$0")/.."
BOTS=${1:-200}
SECONDS_IN_WORLD=${2:-20}
RADIUS=${3:-5}
MONSTERS=${4:-0}
WORK=$(mktemp -d /tmp/quorvale-fps.XXXXXX)
SERVER_PID=""
BOTS_PID=""

cleanup() {
    for pid in $BOTS_PID $SERVER_PID; do
        if kill -0 "$pid" 2>/dev/null; then
            kill "$pid" 2>/dev/null || true
        fi
    done
    sleep 1
    for pid in $BOTS_PID $SERVER_PID; do
        if kill -0 "$pid" 2>/dev/null; then
            kill -9 "$pid" 2>/dev/null || true
        fi
    done
    rm -rf "$WORK"
}
trap cleanup EXIT

# Waits up to $2 seconds for the pattern $3 in file $1.
wait_for() {
    local file=$1 limit=$2 pattern=$3
    for _ in $(seq 1 $((limit * 4))); do
        if grep -q -E "$pattern" "$file" 2>/dev/null; then
            return 0
        fi
        sleep 0.25
    done
    echo "timed out waiting for '$pattern' in $file" >&2
    tail -20 "$file" >&2
    return 1
}

dotnet build src/Quorvale/Quorvale.csproj -c Release -nologo -v quiet >/dev/null
dotnet build tools/LoadTest -c Release -nologo -v quiet >/dev/null
GAME=src/Quorvale/bin/Release/net10.0/Quorvale.dll
BOTDLL=tools/LoadTest/bin/Release/net10.0/Quorvale.LoadTest.dll
if [ "$MONSTERS" -gt 0 ]; then
    cp -r src/Quorvale/bin/Release/net10.0 "$WORK/game"
    GAME="$WORK/game/Quorvale.dll"
    python3 - "$WORK/game/content/maps/world.tmj" "$MONSTERS" "$RADIUS" <<'PY'
import json, sys
path, monsters, radius = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
m = json.load(open(path))
# The fields west of the town, in the map's pixels (y down).
x, y = 14 * 16, (m["height"] - 50) * 16
for layer in m["layers"]:
    if layer.get("type") != "objectgroup":
        continue
    for o in layer["objects"]:
        if o.get("type") == "spawn":
            o["x"], o["y"] = x, y
    layer["objects"].append({"id": 9000, "name": "crowd", "type": "spawner", "x": x, "y": y, "width": 0, "height": 0,
        "rotation": 0, "visible": True, "point": True, "properties": [
            {"name": "monster", "type": "string", "value": "Slime"}, {"name": "count", "type": "int", "value": monsters},
            {"name": "radius", "type": "int", "value": radius}]})
    break
json.dump(m, open(path, "w"))
PY
fi

env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$GAME" server --data "$WORK/data" --address 127.0.0.1 --port 0 \
    --http-address 127.0.0.1 --http-port 0 --quit-after 600 >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
wait_for "$WORK/server.log" 60 "server running"
GAME_PORT=$(grep -oE "game port [0-9]+ open" "$WORK/server.log" | grep -oE "[0-9]+" | head -1)
WEB=$(grep -oE "web services on http://127\.0\.0\.1:[0-9]+" "$WORK/server.log" | grep -oE "http://.*" | head -1)
HTTP_PORT=${WEB##*:}
echo "server pid $SERVER_PID, game port $GAME_PORT, web $WEB"

# The bots walk well beyond the client's stay; they are stopped when it is done.
dotnet "$BOTDLL" --attach "$SERVER_PID" --port "$GAME_PORT" --http-port "$HTTP_PORT" --bots "$BOTS" \
    --seconds 300 --join-seconds 180 --radius "$RADIUS" >"$WORK/bots.log" 2>&1 &
BOTS_PID=$!
wait_for "$WORK/bots.log" 200 "^walk "
grep -E "^join|bots against" "$WORK/bots.log" | tail -1 || true

cat >"$WORK/script.txt" <<SCRIPT
waitfor SignIn 60
click SignIn
waitfor Email 30
click Email
type watcher@fps.invalid
click Password
type watcher password 1
click Sign up
waitfor CreationPanel 60
click NameInput
type Watcher
wait 0.2
click CreateButton
wait 3
fps $SECONDS_IN_WORLD
screenshot $WORK/world.png
wait 0.5
quit
SCRIPT

# The client: its own preferences folder, the server's ports; stops by itself after 180 s at most.
set +e
XDG_CONFIG_HOME="$WORK/config" timeout 200 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$GAME" client --address 127.0.0.1 --port "$GAME_PORT" --web "$WEB" \
    --script "$WORK/script.txt" --quit-after 180 >"$WORK/client.log" 2>&1
CODE=$?
set -e
grep -E "script failed|entered the world|created character|fps|floating numbers" "$WORK/client.log" || true
grep -E "^walk " "$WORK/bots.log" | tail -1
if [ "$CODE" -ne 0 ] || ! grep -q "fps total" "$WORK/client.log"; then
    echo "client exited $CODE without a figure; last lines:" >&2
    tail -30 "$WORK/client.log" >&2
    exit 1
fi
if [ -n "${KEEP_SHOT:-}" ]; then
    cp "$WORK/world.png" "$KEEP_SHOT"
fi
