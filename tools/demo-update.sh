#!/usr/bin/env bash
# Shows a content update as a player sees it: packs a newer remote content set (a bigger text pack), serves it
# from a throttled local content server, runs the game windowed against that server on a temporary data folder,
# and stops the server when the game ends, however the script ends. Extra arguments go to the game (e.g. --frames 900
# --screenshot a.png). Settings: CONFIGURATION (Debug), THROTTLE bytes per second (256000), PORT (0: a free one).
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
CONFIGURATION=${CONFIGURATION:-Debug}
THROTTLE=${THROTTLE:-256000}
PORT=${PORT:-0}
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
GAME_PID=
# SIGTERM first; a process still there after ten seconds is killed, so the server's port is free again.
stop() {
  if [ -n "$1" ] && kill -0 "$1" 2>/dev/null; then
    kill -TERM "$1" 2>/dev/null || true
    for _ in $(seq 1 100); do kill -0 "$1" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$1" 2>/dev/null || true
  fi
  if [ -n "$1" ]; then wait "$1" 2>/dev/null || true; fi
}
cleanup() {
  stop "$GAME_PID"
  stop "$SERVER_PID"
  rm -rf "$WORK"
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# The newer set: the game's own content with a welcome text of about 3 MB, so there is something to download.
cp -r "$STAGE_SOURCE" "$WORK/stage"
head -c 2400000 /dev/urandom | base64 > "$WORK/stage/Text/welcome.txt"
dotnet "$PACKER" "$WORK/stage" "$WORK/stage/content.json" "$WORK/packed" --resource-version 2 --remote "$WORK/remote" --platform "$PLATFORM"

dotnet "$SERVER_DLL" --content "$WORK/remote" --port "$PORT" --throttle "$THROTTLE" --lifetime 900 > "$WORK/server.log" 2>&1 &
SERVER_PID=$!
# The server prints its address once it listens; with port 0 that line is the only place the port is found.
URL=
for _ in $(seq 1 300); do
  URL=$(sed -n 's|^ContentServer: serving .* at \(http://127\.0\.0\.1:[0-9]*\)/cdn/ .*|\1|p' "$WORK/server.log" 2>/dev/null | head -n 1)
  [ -n "$URL" ] && break
  if ! kill -0 "$SERVER_PID" 2>/dev/null; then cat "$WORK/server.log"; exit 1; fi
  sleep 0.1
done
if [ -z "$URL" ]; then cat "$WORK/server.log"; echo "demo-update: the content server did not start" >&2; exit 1; fi
echo "demo-update: content server at $URL (throttled to $THROTTLE B/s)"

# The game runs as a job the script waits for, so an interrupted script stops it and the server at once.
set +e
dotnet "$GAME_DLL" --data-dir "$WORK/data" --loopback-only --ver-server "$URL/Ver.ashx" "$@" &
GAME_PID=$!
wait "$GAME_PID"
CODE=$?
GAME_PID=
set -e
echo "demo-update: the game exited with $CODE"
exit "$CODE"
