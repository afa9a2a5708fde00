#!/usr/bin/env bash
# Shows a content update as a player sees it: packs a newer remote content set (a bigger text pack), serves it
# from a throttled local content server, runs the game windowed against that server on a temporary data folder,
# and stops the server when the game ends. Extra arguments go to the game (e.g. --frames 900 --screenshot a.png).
# Settings: CONFIGURATION (Debug), THROTTLE bytes per second (256000), PORT (18480).
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
CONFIGURATION=${CONFIGURATION:-Debug}
THROTTLE=${THROTTLE:-256000}
PORT=${PORT:-18480}
case "$(uname -s)" in
  Darwin) PLATFORM=MacOS ;;
  MINGW*|MSYS*|CYGWIN*) PLATFORM=Windows ;;
  *) PLATFORM=Linux ;;
esac

dotnet build "$ROOT/src/Game" -c "$CONFIGURATION" -v quiet -nologo
dotnet build "$ROOT/tools/ContentServer" -c "$CONFIGURATION" -v quiet -nologo

BIN=net10.0
PACKER="$ROOT/tools/ContentPacker/bin/$CONFIGURATION/$BIN/ContentPacker.dll"
SERVER_DLL="$ROOT/tools/ContentServer/bin/$CONFIGURATION/$BIN/ContentServer.dll"
GAME_DLL="$ROOT/src/Game/bin/$CONFIGURATION/$BIN/Game.dll"
STAGE_SOURCE="$ROOT/src/Game/obj/$CONFIGURATION/ContentStage"

WORK=$(mktemp -d "${TMPDIR:-/tmp}/nimbo-demo-update.XXXXXX")
SERVER_PID=
cleanup() {
  if [ -n "$SERVER_PID" ]; then kill "$SERVER_PID" 2>/dev/null || true; wait "$SERVER_PID" 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT

# The newer set: the game's own content with a welcome text of about 3 MB, so there is something to download.
cp -r "$STAGE_SOURCE" "$WORK/stage"
head -c 2400000 /dev/urandom | base64 > "$WORK/stage/Text/welcome.txt"
dotnet "$PACKER" "$WORK/stage" "$WORK/stage/content.json" "$WORK/packed" --resource-version 2 --remote "$WORK/remote" --platform "$PLATFORM"

dotnet "$SERVER_DLL" --content "$WORK/remote" --port "$PORT" --throttle "$THROTTLE" --lifetime 900 > "$WORK/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 100); do
  grep -q "serving" "$WORK/server.log" 2>/dev/null && break
  if ! kill -0 "$SERVER_PID" 2>/dev/null; then cat "$WORK/server.log"; exit 1; fi
  sleep 0.1
done
echo "demo-update: content server at http://127.0.0.1:$PORT (throttled to $THROTTLE B/s)"

set +e
dotnet "$GAME_DLL" --data-dir "$WORK/data" --ver-server "http://127.0.0.1:$PORT/Ver.ashx" "$@"
CODE=$?
set -e
echo "demo-update: the game exited with $CODE"
exit "$CODE"
