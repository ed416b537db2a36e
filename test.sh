#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line: "N passed, N failed".
# Exits non-zero when a test fails or a project does not build or run. Extra arguments go to dotnet test.
# Window tests need a display: run under `xvfb-run -a` on a machine without one; with EMPINADA_REQUIRE_WINDOW=1
# a missing window fails them instead of letting them return early.
set -uo pipefail
cd "$(dirname "$0")"

results="${EMPINADA_TEST_RESULTS:-artifacts/test-results}"
# Only the old results go: the caller may keep its own files (a log) in the same folder.
mkdir -p "$results"
rm -f "$results"/*.trx

status=0
timings=()
begun=$SECONDS
dotnet build empinada.slnx || status=$?
if [ "$status" -eq 0 ]; then
    # One results file per test project (a project references the test SDK).
    for proj in $(grep -l --include='*.csproj' -r 'Microsoft.NET.Test.Sdk' tests | sort); do
        name=$(basename "$proj" .csproj)
        started=$SECONDS
        dotnet test "$proj" --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" || status=1
        timings+=("$(printf '%6ds  %s' $((SECONDS - started)) "$name")")
    done
fi

passed=0
failed=0
files=0
for trx in "$results"/*.trx; do
    [ -e "$trx" ] || continue
    files=$((files + 1))
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
    attr() { printf '%s' "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
    passed=$((passed + $(attr passed)))
    failed=$((failed + $(attr failed) + $(attr error) + $(attr timeout) + $(attr aborted)))
done

if [ "$files" -eq 0 ]; then
    echo "test.sh: no test results were written (did the build fail?)" >&2
    [ "$status" -eq 0 ] && status=1
fi
if [ "$failed" -gt 0 ] && [ "$status" -eq 0 ]; then status=1; fi

if [ "${#timings[@]}" -gt 0 ]; then
    echo "Time per test project:"
    printf '%s\n' "${timings[@]}"
    printf '%6ds  in all (build included)\n' $((SECONDS - begun))
fi
echo "$passed passed, $failed failed"
exit "$status"
