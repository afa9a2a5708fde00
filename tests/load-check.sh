#!/usr/bin/env bash
# Runs the full test suite three times in a row while one busy loop per core keeps the machine loaded, so a test
# that only passes on an idle machine (a frame budget, a sleep, a tight time-out) shows up. The loops are stopped by
# their process ids however the runs end. Extra arguments go to `dotnet test` (e.g. a filter).
set -uo pipefail
cd "$(dirname "$0")/.."

RUNS=${LOAD_CHECK_RUNS:-3}
CORES=$(nproc)
LOOPS=()
stop_loops() {
    for pid in "${LOOPS[@]}"; do kill "$pid" 2>/dev/null; done
    for pid in "${LOOPS[@]}"; do wait "$pid" 2>/dev/null; done
    LOOPS=()
}
trap stop_loops EXIT
trap 'stop_loops; exit 130' INT TERM

# Build first, unloaded: the check is about the tests, not the compiler.
dotnet build Nimbo.slnx || exit 1

for _ in $(seq "$CORES"); do
    ( while :; do :; done ) &
    LOOPS+=("$!")
done
echo "load-check: ${#LOOPS[@]} busy loops started (pids ${LOOPS[*]})"

RUNNER=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then RUNNER=(xvfb-run -a); fi

passed=0
for run in $(seq "$RUNS"); do
    start=$(date +%s)
    if "${RUNNER[@]}" dotnet test Nimbo.slnx --no-build "$@"; then
        passed=$((passed + 1))
        result=passed
    else
        result=FAILED
    fi
    echo "load-check: run $run of $RUNS $result in $(( $(date +%s) - start )) s (load: $(cut -d' ' -f1-3 /proc/loadavg))"
done

stop_loops
echo "load-check: $passed of $RUNS runs passed under $CORES busy loops"
[ "$passed" -eq "$RUNS" ]
