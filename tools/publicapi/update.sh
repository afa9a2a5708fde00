#!/usr/bin/env bash
# Rewrites PublicAPI.Shipped.txt of every guarded library in src from the public-surface analyzer's own view:
# both files of a project are emptied, the analyzer's code fix for undeclared symbols (RS0016) is applied through
# `dotnet format`, and what it wrote is moved, sorted and without duplicates, into PublicAPI.Shipped.txt, leaving
# PublicAPI.Unshipped.txt empty. Run it after a deliberate change to a public surface (or after merging branches
# that changed one), then build: a second run changes nothing.
#   tools/publicapi/update.sh            all guarded projects
#   tools/publicapi/update.sh Tempo FECS only those (names of folders under src)
set -euo pipefail
cd "$(dirname "$0")/../.."

PROJECTS=(Engine GameFramework NimboGameFramework Boot FECS BRG Main Tempo NativeCollection)
if [ "$#" -gt 0 ]; then PROJECTS=("$@"); fi
HEADER='#nullable enable'
export LC_ALL=C DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

for p in "${PROJECTS[@]}"; do
  [ -f "src/$p/$p.csproj" ] || { echo "no project src/$p/$p.csproj" >&2; exit 2; }
  printf '%s\n' "$HEADER" > "src/$p/PublicAPI.Shipped.txt"
  printf '%s\n' "$HEADER" > "src/$p/PublicAPI.Unshipped.txt"
done

# One project at a time: the fix writes only into the files of the project it is run on.
for p in "${PROJECTS[@]}"; do
  # Generated sources (*.g.cs) carry public types too, so they are not skipped.
  dotnet format analyzers "src/$p/$p.csproj" --diagnostics RS0016 --severity info --include-generated
  dir="src/$p"
  {
    printf '%s\n' "$HEADER"
    grep -v -x -F "$HEADER" "$dir/PublicAPI.Unshipped.txt" | sed 's/\r$//' | grep -v '^[[:space:]]*$' | sort -u
  } > "$dir/PublicAPI.Shipped.txt.new"
  mv "$dir/PublicAPI.Shipped.txt.new" "$dir/PublicAPI.Shipped.txt"
  printf '%s\n' "$HEADER" > "$dir/PublicAPI.Unshipped.txt"
  echo "$dir/PublicAPI.Shipped.txt: $(($(wc -l < "$dir/PublicAPI.Shipped.txt") - 1)) symbols"
done
