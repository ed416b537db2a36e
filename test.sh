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
begun=$SECONDS
# Each project's output, time and failure mark go to a folder of this run's own.
run="$results/projects"
rm -rf "$run"
mkdir -p "$run"
timings="$run/timings.txt"

# Runs one test project; its output goes to RUN/NAME.log, its time to the timings file.
run_project() {
    local proj=$1 name started
    shift
    name=$(basename "$proj" .csproj)
    started=$SECONDS
    dotnet test "$proj" --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" \
        > "$run/$name.log" 2>&1 || touch "$run/$name.failed"
    printf '%6ds  %s\n' $((SECONDS - started)) "$name" >> "$timings"
}

# Runs projects one after another, printing each one's output when it is done.
run_lane() {
    local proj
    for proj in "${@:2}"; do
        run_project "$proj" "${extra[@]}"
        [ "$1" = print ] && cat "$run/$(basename "$proj" .csproj).log"
    done
}

dotnet build empinada.slnx || status=$?
if [ "$status" -eq 0 ]; then
    # One results file per test project (a project references the test SDK). A project says its kind in its
    # EmpinadaTestKind property: headless (the default; classes side by side), window (one window, one test at a
    # time) or realtime (real processes or devices on the real clock, one test at a time). Window projects run beside
    # the headless ones, as their frames are stepped, not timed; real-clock projects run last, alone, so that they get
    # the machine's real time rather than a share of it.
    headless=()
    window=()
    realtime=()
    for proj in $(grep -l --include='*.csproj' -r 'Microsoft.NET.Test.Sdk' tests | sort); do
        case "$(grep -o '<EmpinadaTestKind>[a-z]*</EmpinadaTestKind>' "$proj" | sed 's/<[^>]*>//g')" in
            window) window+=("$proj") ;;
            realtime) realtime+=("$proj") ;;
            *) headless+=("$proj") ;;
        esac
    done
    extra=("$@")
    run_lane quiet "${window[@]}" &
    windows=$!
    run_lane print "${headless[@]}"
    wait "$windows"
    for proj in "${window[@]}"; do cat "$run/$(basename "$proj" .csproj).log"; done
    run_lane print "${realtime[@]}"
    for f in "$run"/*.failed; do [ -e "$f" ] && status=1; done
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

if [ -s "$timings" ]; then
    echo "Time per test project:"
    cat "$timings"
    printf '%6ds  in all (build included)\n' $((SECONDS - begun))
fi
echo "$passed passed, $failed failed"
exit "$status"
