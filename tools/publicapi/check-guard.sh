#!/usr/bin/env bash
# Shows that the public-surface guard holds: in a copy of the native containers library (and the engine it
# references), one public method (Map<T, K>.Clear) is deleted, and the build must fail with RS0017 naming it.
# Exits 0 when the build failed that way, 1 otherwise. Not part of the test suite (it builds a copy: ~1 min).
set -euo pipefail
cd "$(dirname "$0")/../.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

COPY=$(mktemp -d)
trap 'rm -rf "$COPY"' EXIT
cp .editorconfig Directory.Build.props Directory.Packages.props "$COPY/"
mkdir -p "$COPY/src"
cp src/Directory.Build.props "$COPY/src/"
for p in Engine NativeCollection; do
  tar -C src --exclude="$p/bin" --exclude="$p/obj" -cf - "$p" | tar -C "$COPY/src" -xf -
done

MAP="$COPY/src/NativeCollection/Handles/Map.cs"
grep -q '^        public void Clear()$' "$MAP"
sed -i '/^        public void Clear()$/,/^        }$/d' "$MAP"

if dotnet build "$COPY/src/NativeCollection/NativeCollection.csproj" > "$COPY/build.log" 2>&1; then
  echo "FAIL: the build passed with a public member deleted"; exit 1
fi
if grep -q "error RS0017: Symbol 'NativeCollection.Map<T, K>.Clear() -> void'" "$COPY/build.log"; then
  echo "OK: deleting Map<T, K>.Clear fails the build with RS0017"; exit 0
fi
echo "FAIL: the build failed, but not with RS0017 for the deleted member:"; grep -E "error" "$COPY/build.log" | sort -u | head -20; exit 1
